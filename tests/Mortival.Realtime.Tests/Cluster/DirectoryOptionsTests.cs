using Mortival.Relay.Directory;

namespace Mortival.Realtime.Tests.Cluster;

public sealed class DirectoryOptionsTests
{
    [Theory]
    [InlineData("redis://10.0.0.5:6380", "10.0.0.5:6380")]
    [InlineData("redis://cache.internal", "cache.internal:6379")]
    [InlineData("redis://cache.internal/", "cache.internal:6379")]
    [InlineData("http://10.0.0.5:6379", null)]
    [InlineData("redis://:secret@10.0.0.5:6379", null)] // a password on the command line would show in every process list
    [InlineData("redis://10.0.0.5:6379/2", null)]
    [InlineData("10.0.0.5:6379", null)]
    [InlineData("redis://", null)]
    public void A_directory_url_is_redis_host_and_port(string url, string? endpoint)
    {
        Assert.Equal(endpoint, DirectoryOptions.ParseUrl(url, out var error));
        // An error comes back exactly when the endpoint is null.
        Assert.Equal(endpoint is null, error is not null);
    }
}
