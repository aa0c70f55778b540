namespace Mortival.Realtime.Tests.Cluster;

/// <summary>
/// The cluster tests start relay processes and dozens of clients with threads of their own: they run alone, after
/// the others, so their burst of work does not stall the timing-sensitive transport tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
