/*
 * Draws the app icon in two sizes from one set of coordinates. Write calls Draw for both, and Draw
 * scales a 256 unit space to the size asked for. Sky, moon and head are painted inside a clip of
 * the rounded tile, then the crosshair and border go on top without it. Colours come from the
 * first ZombieLook and from HudArt.Local, so changes there show up in the icon.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>The app icon: a zombie head under a crosshair on a night-sky tile, at 256 and 64 pixels.</summary>
public static class IconArt
{
    public static void Write(AssetOutput output)
    {
        Picture.Write(output, "icon.png", 256, 256, c => Draw(c, 256));
        Picture.Write(output, "icon_64.png", 64, 64, c => Draw(c, 64));
    }

    private static void Draw(SKCanvas c, int size)
    {
        // Must come before any drawing. At 64 the factor is 0.25, so strokes shrink as well: the
        // head's outline of 7 becomes 1.75 pixels.
        c.Scale(size / 256f);
        using var tile = new SKPath();
        tile.AddRoundRect(new SKRect(8, 8, 248, 248), 52, 52);
        c.DrawPath(tile, Linear(0, 8, 0, 248, Hex("#2A1E4A"), Hex("#101632")));
        c.Save();
        // The moon's halo reaches x 278 and y -20, so without the clip it would spill over the
        // tile's rounded corner.
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        c.DrawCircle(188, 70, 90, Radial(188, 70, 90, Alpha(Hex("#FFF2C0"), 0.55f), Alpha(Hex("#FFF2C0"), 0)));
        c.DrawCircle(188, 70, 34, Radial(180, 62, 40, Hex("#FFFBE8"), Hex("#E8DCA8")));
        // The head of the first zombie kind, drawn on a larger scale.
        var look = ZombieLook.All[0];
        using var face = new SKPath();
        face.AddOval(new SKRect(54, 66, 186, 214));
        using var jaw = new SKPath();
        jaw.AddRoundRect(new SKRect(80, 150, 190, 236), 30, 30);
        // One joined path, so the outline does not run between face and jaw.
        using var head = face.Op(jaw, SKPathOp.Union);
        FillOutlined(c, head, Linear(54, 0, 190, 0, Shade(look.Skin, 0.7f), look.Skin, Shade(look.Skin, 1.1f)), Hex("#1B1714"), 7);
        using var socket = Fill(Hex("#231A14"));
        c.DrawOval(new SKRect(88, 118, 122, 148), socket);
        c.DrawOval(new SKRect(138, 116, 170, 146), socket);
        using var glow = Blurred(Alpha(look.Eyes, 0.9f), 6);
        c.DrawCircle(105, 133, 11, glow);
        c.DrawCircle(154, 131, 10, glow);
        using var eye = Fill(look.Eyes);
        c.DrawCircle(105, 133, 7, eye);
        c.DrawCircle(154, 131, 6.5f, eye);
        using var mouth = Poly(true, 100, 178, 130, 172, 166, 176, 162, 200, 130, 208, 104, 200);
        c.DrawPath(mouth, Fill(Hex("#3A0C0C")));
        using var teeth = Fill(Hex("#E8DFC2"));
        c.DrawRect(112, 178, 8, 9, teeth);
        c.DrawRect(130, 176, 8, 10, teeth);
        c.DrawRect(148, 178, 8, 8, teeth);
        using var hair = Poly(true, 56, 120, 60, 86, 84, 64, 120, 56, 160, 60, 184, 84, 170, 92, 150, 76, 138, 92, 118, 72, 100, 92, 84, 78, 70, 104);
        FillOutlined(c, hair, Fill(look.Hair), Hex("#1B1714"), 5);
        // Ends the clip, which would otherwise cut off the outer half of the border stroke.
        c.Restore();
        // The crosshair over the forehead.
        using var shadow = Stroke(Alpha(SKColors.Black, 0.6f), 16);
        using var line = Stroke(HudArt.Local, 9);
        // Shadow first, then the narrower line, leaving 3.5 pixels of dark on either side. The
        // arms stop 40 units from the centre, so both eyes, about 25 away, stay clear of them.
        foreach (var p in new[] { shadow, line })
        {
            c.DrawCircle(130, 132, 58, p);
            c.DrawLine(130, 46, 130, 92, p);
            c.DrawLine(130, 172, 130, 218, p);
            c.DrawLine(44, 132, 90, 132, p);
            c.DrawLine(170, 132, 216, 132, p);
        }
        using var border = Stroke(Hex("#0E1016"), 8);
        c.DrawPath(tile, border);
    }
}
