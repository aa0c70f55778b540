using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Match configuration. The writable fields belong to the current client (host context).</summary>
public static class GameConfig
{
    public const float GameTime = 90.0f;
    public const float TimeOut = 25.0f;
    public const byte MAXPLAYER = 2;
    public const string UID_GAME = "2";

    private const string JoystickControlKey = "JoystickControl";

    private static readonly ContextLocal<bool> s_autoPlay = new();
    private static readonly ContextLocal<float?> s_tokenPerMatch = new();
    private static readonly ContextLocal<string?> s_gameTypeId = new();
    private static readonly ContextLocal<string?> s_gameServerToken = new();

    /// <summary>When true as the match flow is set up, it presses play by itself and clears the flag.</summary>
    public static bool autoPlay
    {
        get => s_autoPlay.Value;
        set => s_autoPlay.Value = value;
    }

    /// <summary>Stake of one match in tokens.</summary>
    public static float TOKEN_PER_MATCH
    {
        get => s_tokenPerMatch.Value ?? 100f;
        set => s_tokenPerMatch.Value = value;
    }

    /// <summary>The game server's identifier of this game type.</summary>
    public static string GAMETYPE_ID
    {
        get => s_gameTypeId.Value ?? "1c13f0c52036ca6bd14463a9";
        set => s_gameTypeId.Value = value;
    }

    /// <summary>Access token issued by the game server at login; null until then. Never logged.</summary>
    public static string? GAMESERVER_TOKEN
    {
        get => s_gameServerToken.Value;
        set => s_gameServerToken.Value = value;
    }

    /// <summary>Control mode: true = on-screen joystick and shoot button, false = drag. Persisted at once.</summary>
    public static bool JoystickControl
    {
        get => EngineContext.Current.Settings.GetInt(JoystickControlKey, 0) > 0;
        set
        {
            var settings = EngineContext.Current.Settings;
            settings.SetInt(JoystickControlKey, value ? 1 : 0);
            settings.Save();
        }
    }
}
