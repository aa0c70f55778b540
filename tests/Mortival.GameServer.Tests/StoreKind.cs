using Mortival.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mortival.GameServer.Tests;

/// <summary>The engines the game server's store runs on; every server test class runs once on each.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Marks the PostgreSQL variant of a test class: its tests are skipped with the reason where PostgreSQL is not
/// installed outside CI (see <see cref="PostgresCluster.SkipReason"/>).
/// </summary>
public interface IOnPostgres;

/// <summary>A fact of a test class that runs on both stores.</summary>
[XunitTestCaseDiscoverer("Mortival.GameServer.Tests.StoreFactDiscoverer", "Mortival.GameServer.Tests")]
public class StoreFactAttribute : FactAttribute;

/// <summary>A theory of a test class that runs on both stores.</summary>
[XunitTestCaseDiscoverer("Mortival.GameServer.Tests.StoreTheoryDiscoverer", "Mortival.GameServer.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

internal static class StoreSkip
{
    public static IXunitTestCase[]? Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options,
        ITestMethod method, IAttributeInfo attribute)
    {
        if (PostgresCluster.SkipReason is not { } reason || attribute.GetNamedArgument<string>("Skip") is not null
            || !typeof(IOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()))
            return null;
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(),
            options.MethodDisplayOptionsOrDefault(), method, reason)];
    }
}

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method,
        IAttributeInfo attribute) =>
        StoreSkip.Skipped(DiagnosticMessageSink, options, method, attribute) ?? base.Discover(options, method, attribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method,
        IAttributeInfo attribute) =>
        StoreSkip.Skipped(DiagnosticMessageSink, options, method, attribute) ?? base.Discover(options, method, attribute);
}
