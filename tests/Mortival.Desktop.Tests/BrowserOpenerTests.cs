using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

/// <summary>The browser opener tells its caller when the browser did not open: the opener cannot start, it ends
/// with an error, or the address is no web address.</summary>
public sealed class BrowserOpenerTests
{
    [Theory]
    [InlineData("/nonexistent/opener", "http://127.0.0.1:9/login", "/nonexistent/opener could not be started.")]
    [InlineData("false", "http://127.0.0.1:9/login", "false ended with code 1.")]
    [InlineData("true", "file:///etc/hostname", "The address is not a web address.")]
    public async Task A_browser_that_does_not_open_is_told_with_the_address_and_why(string opener, string url, string reason)
    {
        var failed = new TaskCompletionSource<(string Url, string Reason)>(TaskCreationOptions.RunContinuationsAsynchronously);
        BrowserOpener.Open(url, (u, r) => failed.TrySetResult((u, r)), opener);
        Assert.Equal((url, reason), await failed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
