using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The server client's calls into widgets that live elsewhere (the notice bar). A widget that exists registers
/// its handler; until then a call is skipped with a debug line. Main thread only; one set per client.
/// </summary>
public static class GameUiHooks
{
    private static readonly ContextLocal<Action<string, float>?> s_showNotice = new();

    /// <summary>Shows a brief notice (text, seconds); set by the notice bar when it is created.</summary>
    public static Action<string, float>? ShowNoticeHandler
    {
        get => s_showNotice.Value;
        set => s_showNotice.Value = value;
    }

    internal static void ShowNotice(string text, float time)
    {
        if (ShowNoticeHandler is { } show)
            show(text, time);
        else
            Log.Debug($"[notice] {text}");
    }
}
