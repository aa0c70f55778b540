namespace Mortival.Engine;

// The UI half of the draw list: canvases in their order, each tree parent first and children in index order.
public sealed partial class DrawList
{
    private void CollectUi(SceneObject obj, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        // A canvas nested in another tree is drawn in its own turn.
        if (!isRoot && obj.GetComponent<Canvas>() != null)
            return;
        if (obj.GetComponent<GroupOpacity>() is { Enabled: true, Alpha: <= 0f })
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } image:
                    EmitImage(image);
                    break;
                case Label { Enabled: true } label when label.Text.Length > 0:
                    EmitLabel(label);
                    break;
            }
        }
        for (var i = 0; i < obj.ChildCount; i++)
            CollectUi(obj.GetChild(i), isRoot: false);
    }

    private void EmitLabel(Label label)
    {
        var color = label.DrawColor;
        if (color.A <= 0)
            return;
        var ui = UiFrame.Of(label.RectTransform.SceneObject);
        var rect = ui.ScreenRect;
        var size = ui.Size;
        // Font size is in canvas units; the element's height in pixels over its height in units converts it.
        var pixelsPerUnit = size.Y != 0 ? MathF.Abs(rect.Height / size.Y) : 1f;
        var text = label.Text;
        var fontSize = label.FontSize * pixelsPerUnit;
        var shrink = label.ShrinkToFit;
        if (label.Ellipsis && _measure != null && !label.WordWrap)
        {
            int fitted;
            (text, fitted) = TextFit.Fit(_measure, text, fontSize, MathF.Abs(rect.Width), label.KeepEnd, label.LeastScale);
            fontSize = fitted;
            shrink = false;
        }
        else
        {
            shrink |= label.Ellipsis;
        }
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            FontSize = fontSize,
            Position = new Vec2(MathF.Min(rect.X, rect.Right), MathF.Min(rect.Y, rect.Bottom)),
            BoxSize = new Vec2(MathF.Abs(rect.Width), MathF.Abs(rect.Height)),
            Alignment = label.Alignment,
            WordWrap = label.WordWrap,
            ShrinkToFit = shrink,
            Color = color,
            Source = label,
        });
    }

    private void EmitImage(Image image)
    {
        var color = image.DrawColor;
        if (color.A <= 0)
            return;
        // One walk up to the canvas serves the rectangle, the pivot, the rotation and the size.
        var ui = UiFrame.Of(image.RectTransform.SceneObject);
        var rect = ui.ScreenRect;
        if (rect.Width == 0 || rect.Height == 0)
            return;
        var frame = new UiQuadFrame(ui.ToScreen(ui.Origin), rect, -ui.Rotation * (MathF.PI / 180f));
        var sprite = image.Sprite;
        if (sprite == null)
        {
            AddUiQuad(frame, null, 0, 0, 1, 1, 0, 0, rect.Width, rect.Height, color, image);
            return;
        }

        float w = sprite.Width, h = sprite.Height;
        switch (image.Type)
        {
            case ImageType.Sliced when image.Border != SliceBorder.None:
                EmitSliced(image, frame, ui.Size, sprite, color);
                return;
            case ImageType.Filled when image.FillMethod == FillMethod.Horizontal:
                var fx = image.FillAmount;
                if (fx > 0)
                    AddUiQuad(frame, sprite.Texture, sprite.X, sprite.Y, w * fx, h, 0, 0, rect.Width * fx, rect.Height, color, image);
                return;
            case ImageType.Filled when image.FillMethod == FillMethod.Vertical:
                var fy = image.FillAmount;
                if (fy > 0)
                    AddUiQuad(frame, sprite.Texture, sprite.X, sprite.Y + h * (1 - fy), w, h * fy,
                        0, rect.Height * (1 - fy), rect.Width, rect.Height * fy, color, image);
                return;
            case ImageType.Filled when image.FillAmount <= 0:
                return;
        }

        if (image.PreserveAspect)
        {
            // Fit inside the rectangle, centred, keeping the sprite's proportions.
            var k = MathF.Min(MathF.Abs(rect.Width) / w, MathF.Abs(rect.Height) / h);
            var fw = w * k * MathF.Sign(rect.Width);
            var fh = h * k * MathF.Sign(rect.Height);
            AddUiQuad(frame, sprite.Texture, sprite.X, sprite.Y, w, h, (rect.Width - fw) / 2, (rect.Height - fh) / 2, fw, fh, color, image);
            return;
        }
        AddUiQuad(frame, sprite.Texture, sprite.X, sprite.Y, w, h, 0, 0, rect.Width, rect.Height, color, image);
    }

    private void EmitSliced(Image image, UiQuadFrame frame, Vec2 size, Sprite sprite, Color color)
    {
        var b = image.Border;
        var rect = frame.Rect;
        // Borders are in sprite pixels = canvas units; convert with the element's pixels per unit.
        var kx = size.X != 0 ? MathF.Abs(rect.Width / size.X) : 1f;
        var ky = size.Y != 0 ? MathF.Abs(rect.Height / size.Y) : 1f;
        float dw = MathF.Abs(rect.Width), dh = MathF.Abs(rect.Height);
        float l = b.Left * kx, r = b.Right * kx, t = b.Top * ky, bo = b.Bottom * ky;
        // Borders wider than the element shrink together, as far as it needs.
        if (l + r > dw && l + r > 0)
        {
            var f = dw / (l + r);
            l *= f;
            r *= f;
        }
        if (t + bo > dh && t + bo > 0)
        {
            var f = dh / (t + bo);
            t *= f;
            bo *= f;
        }
        Span<float> srcX = [0, b.Left, sprite.Width - b.Right, sprite.Width];
        Span<float> srcY = [0, b.Top, sprite.Height - b.Bottom, sprite.Height];
        Span<float> dstX = [0, l, dw - r, dw];
        Span<float> dstY = [0, t, dh - bo, dh];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var sw = srcX[col + 1] - srcX[col];
                var sh = srcY[row + 1] - srcY[row];
                var ww = dstX[col + 1] - dstX[col];
                var hh = dstY[row + 1] - dstY[row];
                if (sw <= 0 || sh <= 0 || ww <= 0 || hh <= 0)
                    continue;
                AddUiQuad(frame, sprite.Texture, sprite.X + srcX[col], sprite.Y + srcY[row], sw, sh,
                    dstX[col], dstY[row], ww, hh, color, image);
            }
    }

    /// <summary>
    /// Adds a quad of the element: the source region (image pixels; a 1x1 rectangle when <paramref name="texture"/>
    /// is null) drawn over the part of the element's rectangle at (<paramref name="x"/>, <paramref name="y"/>) from
    /// its top-left corner, <paramref name="w"/> by <paramref name="h"/> pixels, turned with the element about its pivot.
    /// </summary>
    private void AddUiQuad(in UiQuadFrame frame, string? texture, float sx, float sy, float sw, float sh,
        float x, float y, float w, float h, Color color, object source)
    {
        // The part's top-left corner relative to the pivot, turned with the element.
        var ox = frame.Rect.X + x - frame.Pivot.X;
        var oy = frame.Rect.Y + y - frame.Pivot.Y;
        var (sin, cos) = MathF.SinCos(frame.Rotation);
        var position = new Vec2(frame.Pivot.X + ox * cos - oy * sin, frame.Pivot.Y + ox * sin + oy * cos);
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Shape = texture != null ? DrawShape.Image : DrawShape.Rectangle,
            Texture = texture,
            SourceX = (int)sx,
            SourceY = (int)sy,
            SourceWidth = Math.Max(1, (int)MathF.Round(sw)),
            SourceHeight = Math.Max(1, (int)MathF.Round(sh)),
            Position = position,
            Origin = Vec2.Zero,
            Scale = new Vec2(w / MathF.Max(1, MathF.Round(sw)), h / MathF.Max(1, MathF.Round(sh))),
            Rotation = frame.Rotation,
            Color = color,
            Source = source,
        });
    }

    private readonly record struct UiQuadFrame(Vec2 Pivot, UiRect Rect, float Rotation);
}
