using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The login screen's pictures: the text field with the keyboard focus (the field's frame lit in the gold of the
/// titles), the person and padlock marks inside the name and password fields, and the browser mark of the web-login
/// button.
/// </summary>
public static class LoginArt
{
    private static readonly SKColor Ink = Hex("#0E1016");
    private static readonly SKColor Mark = Hex("#C9D4EA");

    public static void Write(AssetOutput output)
    {
        Picture.Write(output, "ui/input_focus.png", 320, 80, DrawFocusedInput, Picture.Slice(24, 24, 24, 24));
        Picture.Write(output, "ui/icon_user.png", 64, 64, DrawUser);
        Picture.Write(output, "ui/icon_lock.png", 64, 64, DrawLock);
        Picture.Write(output, "ui/icon_browser.png", 96, 96, DrawBrowser);
    }

    private static SKPath Rounded(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    // The plain field's body under a warm glow and a gold frame.
    private static void DrawFocusedInput(SKCanvas c)
    {
        using var glow = Blurred(Alpha(Hex("#FFD561"), 0.55f), 3);
        using var glowPath = Rounded(3, 3, 317, 77, 19);
        c.DrawPath(glowPath, glow);
        using var body = Rounded(5, 5, 315, 75, 17);
        c.DrawPath(body, Linear(0, 5, 0, 75, Hex("#10141F"), Hex("#232B3F")));
        using var inset = Rounded(9, 9, 311, 40, 13);
        c.DrawPath(inset, Fill(Alpha(SKColors.Black, 0.22f)));
        using var border = Stroke(Hex("#FFD561"), 3);
        c.DrawPath(body, border);
        using var lower = Stroke(Alpha(Hex("#FFF1BF"), 0.45f), 2);
        c.DrawLine(22, 72, 298, 72, lower);
    }

    private static void DrawUser(SKCanvas c)
    {
        using var person = Fill(Mark);
        c.DrawCircle(32, 22, 11, person);
        using var shoulders = new SKPath();
        shoulders.MoveTo(11, 56);
        shoulders.CubicTo(12, 36, 52, 36, 53, 56);
        shoulders.Close();
        c.DrawPath(shoulders, person);
    }

    private static void DrawLock(SKCanvas c)
    {
        using var shackle = Stroke(Mark, 6);
        using var arc = new SKPath();
        arc.MoveTo(20, 30);
        arc.LineTo(20, 22);
        arc.ArcTo(new SKRect(20, 10, 44, 34), 180, 180, false);
        arc.LineTo(44, 30);
        c.DrawPath(arc, shackle);
        using var body = Rounded(12, 28, 52, 56, 6);
        c.DrawPath(body, Fill(Mark));
        c.DrawCircle(32, 40, 4.5f, Fill(Hex("#1A2030")));
        c.DrawRect(30, 40, 4, 9, Fill(Hex("#1A2030")));
    }

    // A globe, the mark of the web page.
    private static void DrawBrowser(SKCanvas c)
    {
        using var body = Radial(42, 38, 52, Hex("#7CC4FF"), Hex("#1F5AA6"));
        c.DrawCircle(48, 48, 36, body);
        using var lines = Stroke(Alpha(SKColors.White, 0.85f), 3);
        c.DrawCircle(48, 48, 36, lines);
        c.DrawOval(48, 48, 15, 36, lines);
        c.DrawLine(12, 48, 84, 48, lines);
        using var thin = Stroke(Alpha(SKColors.White, 0.6f), 2.5f);
        c.DrawLine(18, 30, 78, 30, thin);
        c.DrawLine(18, 66, 78, 66, thin);
        using var outline = Stroke(Ink, 3);
        c.DrawCircle(48, 48, 38, outline);
    }
}
