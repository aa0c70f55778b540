namespace Mortival.Game;

/// <summary>A message of the login page to the game: a path ("login") and its arguments ("token").</summary>
public sealed record WebViewMessage(string Path, IReadOnlyDictionary<string, string> Args);
