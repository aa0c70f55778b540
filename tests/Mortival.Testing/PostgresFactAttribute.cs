using Xunit;

namespace Mortival.Testing;

/// <summary>A test that needs PostgreSQL: skipped where it is not installed outside CI (see <see cref="PostgresCluster"/>).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason)
            Skip = reason;
    }
}
