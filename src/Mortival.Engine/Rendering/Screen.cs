namespace Mortival.Engine;

/// <summary>The size of the client's screen (window) in pixels; the host keeps it current. Per client.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>The current client's screen.</summary>
    public static Screen Current => EngineContext.Current.Service<Screen>();
}
