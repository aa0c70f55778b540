using Xunit;

namespace Mortival.Testing;

/// <summary>A test that needs <see cref="SecretServiceSession"/>: skipped where its programs are not installed, outside CI.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    public SecretServiceFactAttribute()
    {
        if (SecretServiceSession.SkipReason is { } reason)
            Skip = reason;
    }
}
