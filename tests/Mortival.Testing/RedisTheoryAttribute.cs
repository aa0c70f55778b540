using Xunit;

namespace Mortival.Testing;

/// <summary>A table of cases that needs <see cref="RedisServer"/>, skipped as <see cref="RedisFactAttribute"/> is.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.SkipReason is { } reason)
            Skip = reason;
    }
}
