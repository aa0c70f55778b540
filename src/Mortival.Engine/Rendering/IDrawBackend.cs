namespace Mortival.Engine;

/// <summary>
/// What a windowed host implements to show a frame: the engine's <see cref="DrawList"/> calls it in drawing order,
/// once per frame after the frame loop, on the host's thread.
/// </summary>
public interface IDrawBackend
{
    /// <summary>Starts a frame, clearing the screen to <paramref name="clear"/>.</summary>
    void BeginFrame(Color clear);

    void DrawSprite(in DrawCommand sprite);

    void DrawText(in DrawCommand text);

    /// <summary>Ends the frame (flushes what is batched).</summary>
    void EndFrame();
}
