namespace Mortival.Game.Tests.Server;

/// <summary>One request as it reached the wire: method, raw target, form fields in order, headers.</summary>
public sealed record RecordedRequest(
    string Method,
    string Target,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    IReadOnlyDictionary<string, string> Headers,
    string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
