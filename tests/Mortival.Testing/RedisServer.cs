using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// A throw-away <c>redis-server</c> of Debian's on a free loopback port, its files in a temporary folder,
/// stopped and removed on dispose. Tests that need it are <see cref="RedisFactAttribute"/>s: skipped where
/// redis-server is not installed, except in CI (CI set), where it must be.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private ConnectionMultiplexer? _client;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public static string? Program { get; } = Xvfb.FindOnPath("redis-server");

    /// <summary>Why Redis tests are skipped here; null when they run.</summary>
    public static string? SkipReason { get; } = Program is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
        ? "redis-server is not installed (apt-get install redis-server)"
        : null;

    public int Port { get; }

    /// <summary>"127.0.0.1:PORT".</summary>
    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>"redis://127.0.0.1:PORT", as <c>mortival relay --directory</c> takes it.</summary>
    public string Url => "redis://" + Endpoint;

    /// <summary>A client of this server, for looking at what was written.</summary>
    public IDatabase Database => (_client ??= ConnectionMultiplexer.Connect(Endpoint + ",allowAdmin=true")).GetDatabase();

    /// <summary>Starts a server and waits until it answers.</summary>
    public static RedisServer Start()
    {
        Assert.True(Program is not null, "redis-server is not on the PATH; CI must install it (apt-get install redis-server)");
        var folder = Path.Combine(Path.GetTempPath(), "mortival-redis-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var port = FreePort();
        var psi = new ProcessStartInfo(Program!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in (string[])["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "no",
                     "--daemonize", "no", "--protected-mode", "yes"])
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, folder, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!server.Answers())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                server.Dispose();
                Assert.Fail($"redis-server did not start on port {port}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    private bool Answers()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, Port);
            socket.Send("PING\r\n"u8);
            var buffer = new byte[16];
            socket.ReceiveTimeout = 1000;
            return socket.Receive(buffer) >= 5 && buffer.AsSpan(0, 5).SequenceEqual("+PONG"u8);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A TCP port of loopback that nothing listens on (at the moment it is asked for).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        _client?.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
