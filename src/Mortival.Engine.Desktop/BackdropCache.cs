using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>One sprite as the batch draws it.</summary>
internal readonly record struct SpriteDraw(Texture2D Texture, Vector2 Position, Rectangle Source, XColor Color,
    float Rotation, Vector2 Origin, Vector2 Scale, SpriteEffects Effects)
{
    public void DrawTo(SpriteBatch batch) =>
        batch.Draw(Texture, Position, Source, Color, Rotation, Origin, Scale, Effects, 0f);
}

/// <summary>
/// The first sprite of a frame over the frame's clear colour (a scene's backdrop: most often a large image scaled to
/// the window), kept in a render target once it has come two frames running and from then on copied to the screen
/// pixel for pixel, neither filtered nor blended, in place of the clear and the draw. On a software rasteriser,
/// filtering a scaled image over the whole window is about a third of a frame's work; the copy is what the draw
/// would have made, to the bit. Any change of the sprite, the clear colour or the window's size draws it afresh.
/// </summary>
internal sealed class BackdropCache(GraphicsDevice device, SpriteBatch batch, Action<SpriteBatch> beginSprites) : IDisposable
{
    private RenderTarget2D? _target;
    private Key _last;
    private Key _kept;

    private readonly record struct Key(SpriteDraw Sprite, XColor Clear, int Width, int Height);

    /// <summary>
    /// Puts the backdrop on the screen from the render target when <paramref name="sprite"/> over
    /// <paramref name="clear"/> is what the last frame began with too; false when it is to be drawn as usual.
    /// </summary>
    public bool TryCopy(in SpriteDraw sprite, XColor clear, int width, int height)
    {
        var key = new Key(sprite, clear, width, height);
        var again = key == _last;
        _last = key;
        if (!again)
            return false;
        if (_target is null || key != _kept)
            Render(key);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None,
            RasterizerState.CullNone);
        batch.Draw(_target, Vector2.Zero, XColor.White);
        batch.End();
        return true;
    }

    private void Render(Key key)
    {
        if (_target is null || _target.Width != key.Width || _target.Height != key.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, key.Width, key.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(_target);
        device.Clear(key.Clear);
        beginSprites(batch);
        key.Sprite.DrawTo(batch);
        batch.End();
        device.SetRenderTarget(null);
        _kept = key;
    }

    public void Dispose() => _target?.Dispose();
}
