using Xunit;

namespace Mortival.Testing;

/// <summary>A test that needs a virtual screen: skipped where <c>xvfb-run</c> is not on the PATH.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Xvfb.IsAvailable)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}
