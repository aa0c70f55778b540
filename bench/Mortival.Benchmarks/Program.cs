using BenchmarkDotNet.Running;

namespace Mortival.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == RoomStarts.Mode)
            return RoomStarts.Run(RelayLoad.Option(args, "--count", 100), RelayLoad.Option(args, "--parallel", 20));
        if (args.Length > 0 && ServerFloors.Modes.Contains(args[0]))
            return ServerFloors.Run(args);
        if (args.Length > 0 && RelayLoad.Modes.Contains(args[0]))
            return RelayLoad.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
