using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Draws the engine's draw commands with MonoGame's sprite batch in the order given, in one premultiplied-alpha
/// batch (additive light is premultiplied colour with zero alpha, so it needs no batch of its own); textures come
/// from the <see cref="TextureCache"/>, text through FontStashSharp. A frame's first sprite that stays the same
/// (the backdrop) is copied from a <see cref="BackdropCache"/>. Graphics thread only.
/// </summary>
public sealed class MonoGameDrawBackend : IDrawBackend, IDisposable
{
    private const int DotSize = 64;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureRegion _white;
    private readonly TextureRegion _dot;
    private readonly FontSystem? _fonts;
    private readonly Dictionary<int, SpriteFontBase> _fontsBySize = new();
    private readonly Dictionary<(string, int, int), string> _wrapped = new();
    private readonly BackdropCache _backdrop;
    private XColor _clear;
    private bool _started;

    public MonoGameDrawBackend(GraphicsDevice device, TextureCache textures, string? fontPath)
        : this(device, textures, fontPath == null ? null : LoadFont(fontPath))
    {
    }

    /// <param name="fonts">The text's font (<see cref="LoadFont"/>), owned by the backend from now on; null: no text.</param>
    public MonoGameDrawBackend(GraphicsDevice device, TextureCache textures, FontSystem? fonts)
    {
        _device = device;
        Textures = textures;
        _batch = new SpriteBatch(device);
        _backdrop = new BackdropCache(device, _batch, BeginSprites);
        // The shapes live in the atlas too, so rectangles and dots batch with the sprites around them.
        var white = new XColor[16];
        Array.Fill(white, XColor.White);
        var whiteBlock = textures.AddGenerated("#white", white, 4, 4);
        // Sampling the middle of a 4x4 block reads pure white even with filtering.
        _white = whiteBlock with { Bounds = new Rectangle(whiteBlock.Bounds.X + 1, whiteBlock.Bounds.Y + 1, 2, 2) };
        _dot = textures.AddGenerated("#dot", MakeDot(), DotSize, DotSize);
        _fonts = fonts;
    }

    /// <summary>The font system of a TTF/OTF file, on any thread: it makes no texture before the text is drawn
    /// (making one took 20-30 ms, which the desktop host spends beside the window's own start).</summary>
    public static FontSystem LoadFont(string fontPath)
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(fontPath));
        return fonts;
    }

    public TextureCache Textures { get; }

    /// <summary>Sprites drawn in the last frame (for the frame statistics).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Copies an unchanged first sprite from the <see cref="BackdropCache"/>; off: drawn every frame.</summary>
    public bool KeepBackdrop { get; init; } = true;

    /// <summary>The last frame's backdrop was copied, not drawn.</summary>
    public bool BackdropCopied { get; private set; }

    public void BeginFrame(Engine.Color clear)
    {
        SpritesDrawn = 0;
        // A mode change (full screen, resize) can leave the viewport at the old size; draw over the whole buffer.
        var pp = _device.PresentationParameters;
        if (_device.Viewport.Width != pp.BackBufferWidth || _device.Viewport.Height != pp.BackBufferHeight)
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // The clear waits for the frame's first command: a backdrop copied whole makes it needless.
        _clear = ToXna(clear with { A = 1f });
        _started = false;
        BackdropCopied = false;
    }

    /// <summary>Clears and opens the frame's batch, or copies the backdrop when <paramref name="first"/> is it.</summary>
    private void Start(in SpriteDraw? first)
    {
        _started = true;
        var pp = _device.PresentationParameters;
        if (KeepBackdrop && first is { } sprite && _backdrop.TryCopy(sprite, _clear, pp.BackBufferWidth, pp.BackBufferHeight))
        {
            BackdropCopied = true;
            SpritesDrawn++;
            BeginSprites(_batch);
            return;
        }
        _device.Clear(_clear);
        BeginSprites(_batch);
        if (first is { } direct)
            Draw(direct);
    }

    private static void BeginSprites(SpriteBatch batch) => batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend,
        SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    private void Draw(in SpriteDraw sprite)
    {
        sprite.DrawTo(_batch);
        SpritesDrawn++;
    }

    public void DrawSprite(in DrawCommand c)
    {
        TextureRegion region;
        Rectangle source;
        switch (c.Shape)
        {
            case DrawShape.Image:
                if (c.Texture == null || Textures.Get(c.Texture) is not { } image)
                    return;
                region = image;
                var b = image.Bounds;
                source = c.SourceWidth > 0
                    ? new Rectangle(b.X + c.SourceX, b.Y + c.SourceY, c.SourceWidth, c.SourceHeight)
                    : b;
                break;
            case DrawShape.Dot:
                region = _dot;
                source = _dot.Bounds;
                break;
            default:
                region = _white;
                source = _white.Bounds;
                break;
        }

        // Shapes have a 1x1 source in the command; map it onto the real texture.
        Vector2 origin, scale;
        if (c.Shape == DrawShape.Image)
        {
            origin = new Vector2(c.Origin.X, c.Origin.Y);
            scale = new Vector2(c.Scale.X, c.Scale.Y);
        }
        else
        {
            origin = new Vector2(c.Origin.X * source.Width, c.Origin.Y * source.Height);
            scale = new Vector2(c.Scale.X / source.Width, c.Scale.Y / source.Height);
        }

        // The batch mirrors a sprite inside its box; mirroring about the origin needs the origin mirrored too.
        var effects = SpriteEffects.None;
        if (scale.X < 0)
        {
            effects |= SpriteEffects.FlipHorizontally;
            scale.X = -scale.X;
            origin.X = source.Width - origin.X;
        }
        if (scale.Y < 0)
        {
            effects |= SpriteEffects.FlipVertically;
            scale.Y = -scale.Y;
            origin.Y = source.Height - origin.Y;
        }

        var sprite = new SpriteDraw(region.Texture, new Vector2(c.Position.X, c.Position.Y), source, Premultiplied(c.Color, c.Blend),
            c.Rotation, origin, scale, effects);
        if (!_started)
            Start(sprite);
        else
            Draw(sprite);
    }

    public void DrawText(in DrawCommand c)
    {
        if (_fonts == null || string.IsNullOrEmpty(c.Text) || c.Color.A <= 0)
            return;
        if (!_started)
            Start(null);
        var size = Math.Clamp((int)MathF.Round(c.FontSize), 4, 400);
        var font = FontOf(size);
        var text = c.WordWrap && c.BoxSize.X > 0 ? Wrap(font, c.Text, c.BoxSize.X, size) : c.Text;
        var measured = font.MeasureString(text);
        if (c.ShrinkToFit && !c.WordWrap && c.BoxSize.X > 0 && measured.X > c.BoxSize.X)
        {
            // Text width follows the size nearly in proportion: start there and step down until it fits.
            var least = Math.Max(4, size / 2);
            for (size = Math.Max(least, (int)(size * c.BoxSize.X / measured.X)); ; size--)
            {
                font = FontOf(size);
                measured = font.MeasureString(text);
                if (measured.X <= c.BoxSize.X || size <= least)
                    break;
            }
        }
        var (ax, ay) = Anchor(c.Alignment);
        var position = new Vector2(
            c.Position.X + (c.BoxSize.X - measured.X) * ax,
            c.Position.Y + (c.BoxSize.Y - measured.Y) * ay);
        font.DrawText(_batch, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), Premultiplied(c.Color, BlendMode.Alpha));
    }

    private SpriteFontBase FontOf(int size)
    {
        if (!_fontsBySize.TryGetValue(size, out var font))
            _fontsBySize[size] = font = _fonts!.GetFont(size);
        return font;
    }

    // Wrapped lines are kept per text, width and size: labels rarely change, and wrapping is not free.
    private string Wrap(SpriteFontBase font, string text, float width, int size)
    {
        var key = (text, (int)width, size);
        if (_wrapped.TryGetValue(key, out var wrapped))
            return wrapped;
        if (_wrapped.Count > 512)
            _wrapped.Clear();
        var lines = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureString(candidate).X > width)
                {
                    lines.Append(line).Append('\n');
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Append(line).Append('\n');
        }
        return _wrapped[key] = lines.ToString(0, lines.Length - 1);
    }

    public void EndFrame()
    {
        if (!_started)
            Start(null);
        _batch.End();
    }

    private static (float X, float Y) Anchor(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.Top => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private static XColor Premultiplied(Engine.Color c, BlendMode blend)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        // Zero alpha under premultiplied blending adds the colour and keeps what is behind.
        return new XColor(c.R * a, c.G * a, c.B * a, blend == BlendMode.Additive ? 0f : a);
    }

    private static XColor ToXna(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static XColor[] MakeDot()
    {
        var pixels = new XColor[DotSize * DotSize];
        var r = DotSize / 2f;
        for (var y = 0; y < DotSize; y++)
            for (var x = 0; x < DotSize; x++)
            {
                var dx = (x + 0.5f - r) / r;
                var dy = (y + 0.5f - r) / r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // A soft edge: full inside half the radius, fading to nothing at the rim.
                var a = Math.Clamp((1f - d) * 2f, 0f, 1f);
                a *= a;
                pixels[y * DotSize + x] = new XColor(a, a, a, a);
            }
        return pixels;
    }

    public void Dispose()
    {
        _backdrop.Dispose();
        _batch.Dispose();
        _fonts?.Dispose();
        Textures.Dispose();
    }
}
