namespace Mortival.Game.Tests.Server;

/// <summary>
/// The reply the recording server gives to one request, with <paramref name="Headers"/> added; with a gate, only
/// once the gate opens. With <paramref name="Stream"/> the body is whatever it writes (given the body stream and
/// the request's abort token) instead of <paramref name="Body"/>.
/// </summary>
public sealed record CannedReply(
    int Status = 200, string Body = """{"error":false,"data":"ok"}""", Task? Gate = null,
    IReadOnlyDictionary<string, string>? Headers = null, Func<Stream, CancellationToken, Task>? Stream = null);
