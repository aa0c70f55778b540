using Xunit;

namespace Mortival.Testing;

/// <summary>A test that needs <see cref="RedisServer"/>: skipped where redis-server is not installed, outside CI.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.SkipReason is { } reason)
            Skip = reason;
    }
}
