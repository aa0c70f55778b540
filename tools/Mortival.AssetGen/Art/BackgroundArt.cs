using System.Text.Json.Nodes;
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The match scene's backdrop (backgrounds/night.png): a moonlit sky over a city skyline, a churchyard hill behind
/// an iron fence, a graveyard, and a street in front. Three ground bands at different depths are where zombies
/// stand; the manifest gives their feet lines (pixels from the top) and the scale that suits each depth.
/// </summary>
public static class BackgroundArt
{
    public const int Width = 3840;
    public const int Height = 1080;
    public const int PixelsPerUnit = 108;

    /// <summary>Feet lines of the three ground bands, far to near, with a figure scale for each.</summary>
    public static readonly (string name, int y, float scale)[] StandLines = [("far", 742, 0.5f), ("middle", 872, 0.75f), ("near", 1032, 1f)];

    public static void Write(AssetOutput output)
    {
        var bands = new JsonArray();
        foreach (var (name, y, scale) in StandLines)
            bands.Add(new JsonObject { ["name"] = name, ["y"] = y, ["scale"] = scale });
        var extra = new JsonObject { ["pixelsPerUnit"] = PixelsPerUnit, ["standLines"] = bands };
        Picture.Write(output, "backgrounds/night.png", Width, Height, Draw, extra);
    }

    private static void Draw(SKCanvas c)
    {
        var rnd = new Random(1080);
        Sky(c, rnd);
        Skyline(c, rnd);
        Hill(c, rnd);
        Fog(c, 690, 90, 0.22f);
        Graveyard(c, rnd);
        Fog(c, 860, 70, 0.16f);
        Street(c, rnd);
        // Darker corners pull the eye to the middle.
        using var vignette = RadialStops(Width / 2f, Height * 0.45f, Width * 0.62f, [Alpha(SKColors.Black, 0), Alpha(SKColors.Black, 0), Alpha(SKColors.Black, 0.45f)], [0, 0.7f, 1]);
        c.DrawRect(0, 0, Width, Height, vignette);
    }

    private static void Sky(SKCanvas c, Random rnd)
    {
        using var sky = LinearStops(0, 0, 0, 720, [Hex("#070A1E"), Hex("#141A3E"), Hex("#2C2456"), Hex("#4A3464")], [0, 0.45f, 0.8f, 1]);
        c.DrawRect(0, 0, Width, 720, sky);
        using var star = Fill(SKColors.White);
        for (var i = 0; i < 420; i++)
        {
            var x = (float)rnd.NextDouble() * Width;
            var y = (float)Math.Pow(rnd.NextDouble(), 1.6) * 560;
            var r = 0.6f + (float)rnd.NextDouble() * (i % 17 == 0 ? 2.2f : 1.1f);
            star.Color = Alpha(i % 5 == 0 ? Hex("#FFE8C0") : SKColors.White, 0.35f + 0.6f * (float)rnd.NextDouble());
            c.DrawCircle(x, y, r, star);
        }
        // The moon with its halo and craters.
        const float mx = 2860, my = 230, mr = 110;
        c.DrawCircle(mx, my, 520, RadialStops(mx, my, 520, [Alpha(Hex("#C8D2FF"), 0.32f), Alpha(Hex("#8A8AD8"), 0.1f), Alpha(Hex("#8A8AD8"), 0)], [0, 0.4f, 1]));
        c.DrawCircle(mx, my, mr, Radial(mx - 30, my - 30, mr * 1.4f, Hex("#FFFCEB"), Hex("#F0E6BE"), Hex("#C8BC96")));
        using var crater = Fill(Alpha(Hex("#B4A882"), 0.5f));
        foreach (var (dx, dy, r) in new[] { (-40f, -20f, 22f), (30f, 30f, 16f), (10f, -50f, 10f), (-20f, 50f, 12f), (52f, -10f, 9f) })
            c.DrawCircle(mx + dx, my + dy, r, crater);
        // Long clouds drifting in front of the moon and elsewhere.
        foreach (var (cx, cy, w, h) in new[] { (2700f, 300f, 700f, 50f), (3150f, 200f, 520f, 36f), (900f, 170f, 800f, 60f), (1700f, 380f, 900f, 46f), (350f, 420f, 600f, 40f) })
        {
            using var cloud = Blurred(Alpha(Hex("#1C1838"), 0.85f), 18);
            c.DrawOval(new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2), cloud);
            using var lit = Blurred(Alpha(Hex("#9C98D8"), 0.25f), 8);
            c.DrawOval(new SKRect(cx - w * 0.4f, cy - h / 2 - 6, cx + w * 0.4f, cy - h / 2 + 8), lit);
        }
    }

    private static void Skyline(SKCanvas c, Random rnd)
    {
        // Two rows of buildings: a paler far row and a darker near row with lit windows.
        foreach (var (baseY, color, minH, maxH, windows) in new[] { (650f, Hex("#1E1F44"), 120f, 300f, 0.05), (660f, Hex("#121430"), 70f, 240f, 0.12) })
        {
            var x = -40f;
            using var fill = Fill(color);
            using var lit = Fill(Hex("#F4D27A"));
            while (x < Width + 40)
            {
                var w = 70 + (float)rnd.NextDouble() * 150;
                var h = minH + (float)rnd.NextDouble() * (maxH - minH);
                var top = baseY - h;
                c.DrawRect(x, top, w, h + 10, fill);
                if (rnd.NextDouble() < 0.3)
                    c.DrawRect(x + w * 0.45f, top - 30, 4, 30, fill);
                if (rnd.NextDouble() < 0.2)
                    c.DrawRect(x + w * 0.2f, top - 16, w * 0.3f, 16, fill);
                for (var wy = top + 14; wy < baseY - 16; wy += 22)
                {
                    for (var wx = x + 10; wx < x + w - 14; wx += 18)
                    {
                        if (rnd.NextDouble() < windows)
                        {
                            lit.Color = Alpha(rnd.NextDouble() < 0.7 ? Hex("#F4D27A") : Hex("#9AD0F0"), 0.45f + 0.45f * (float)rnd.NextDouble());
                            c.DrawRect(wx, wy, 8, 11, lit);
                        }
                    }
                }
                x += w + (float)rnd.NextDouble() * 12;
            }
        }
    }

    private static void Hill(SKCanvas c, Random rnd)
    {
        // Rolling hill with the far path along its foot.
        using var hill = new SKPath();
        hill.MoveTo(0, 720);
        for (var x = 0; x <= Width; x += 40)
            hill.LineTo(x, 640 - 40 * MathF.Sin(x / 520f) - 22 * MathF.Sin(x / 170f + 1));
        hill.LineTo(Width, 800);
        hill.LineTo(0, 800);
        hill.Close();
        c.DrawPath(hill, Linear(0, 580, 0, 760, Hex("#2A2240"), Hex("#1A1526")));
        // A chapel on the hill, its window lit.
        using var dark = Fill(Hex("#120E1C"));
        c.DrawRect(560, 470, 220, 190, dark);
        using (var roof = Poly(true, 540, 480, 670, 390, 800, 480))
            c.DrawPath(roof, dark);
        c.DrawRect(620, 300, 60, 180, dark);
        using (var spire = Poly(true, 610, 305, 650, 200, 690, 305))
            c.DrawPath(spire, dark);
        using (var cross = Stroke(Hex("#120E1C"), 7, SKStrokeCap.Butt))
        {
            c.DrawLine(650, 150, 650, 205, cross);
            c.DrawLine(632, 168, 668, 168, cross);
        }
        using var window = Radial(650, 540, 40, Hex("#FFD27A"), Hex("#C8702A"));
        c.DrawRoundRect(new SKRect(635, 510, 665, 570), 14, 14, window);
        c.DrawCircle(650, 540, 120, Radial(650, 540, 120, Alpha(Hex("#FFB060"), 0.25f), Alpha(Hex("#FFB060"), 0)));
        // Dead trees.
        foreach (var tx in new[] { 240f, 1500f, 2300f, 3500f })
            Tree(c, tx, 650 - 30 * MathF.Sin(tx / 520f), 150 + (float)rnd.NextDouble() * 60, rnd);
        // Tombstones on the hillside.
        for (var i = 0; i < 40; i++)
        {
            var x = (float)rnd.NextDouble() * Width;
            var y = 672 + (float)rnd.NextDouble() * 22;
            Tombstone(c, x, y, 0.45f + (float)rnd.NextDouble() * 0.2f, Hex("#3A3452"), rnd);
        }
        // Iron fence along the far path.
        using var bar = Stroke(Hex("#0C0A14"), 5, SKStrokeCap.Butt);
        using var rail = Stroke(Hex("#0C0A14"), 6, SKStrokeCap.Butt);
        c.DrawLine(0, 660, Width, 660, rail);
        c.DrawLine(0, 700, Width, 700, rail);
        using var tip = Fill(Hex("#0C0A14"));
        for (var x = 10f; x < Width; x += 26)
        {
            c.DrawLine(x, 646, x, 722, bar);
            using var spear = Poly(true, x - 6, 648, x, 632, x + 6, 648);
            c.DrawPath(spear, tip);
        }
        // The far path (band 1).
        using var path = Linear(0, 712, 0, 760, Hex("#4A3E54"), Hex("#2E2638"));
        c.DrawRect(0, 712, Width, 48, path);
        using var edge = Stroke(Alpha(Hex("#8A7EA8"), 0.5f), 3);
        c.DrawLine(0, 713, Width, 713, edge);
        Pebbles(c, rnd, 716, 756, 260, Hex("#5E5270"));
    }

    private static void Tree(SKCanvas c, float x, float groundY, float height, Random rnd)
    {
        using var trunk = Stroke(Hex("#0E0A14"), 16);
        c.DrawLine(x, groundY, x + 6, groundY - height, trunk);
        void Branch(float bx, float by, float angle, float len, float width, int depth)
        {
            if (depth == 0 || len < 8)
                return;
            var ex = bx + MathF.Cos(angle) * len;
            var ey = by - MathF.Sin(angle) * len;
            using var p = Stroke(Hex("#0E0A14"), width);
            c.DrawLine(bx, by, ex, ey, p);
            Branch(ex, ey, angle + 0.5f + (float)rnd.NextDouble() * 0.3f, len * 0.68f, width * 0.65f, depth - 1);
            Branch(ex, ey, angle - 0.5f - (float)rnd.NextDouble() * 0.3f, len * 0.66f, width * 0.65f, depth - 1);
        }
        Branch(x + 6, groundY - height, MathF.PI / 2, height * 0.45f, 10, 5);
        Branch(x + 3, groundY - height * 0.6f, MathF.PI * 0.2f, height * 0.35f, 7, 4);
    }

    private static void Tombstone(SKCanvas c, float x, float baseY, float scale, SKColor stone, Random rnd)
    {
        var w = 46 * scale;
        var h = 64 * scale;
        var kind = rnd.Next(3);
        using var shape = new SKPath();
        if (kind == 0)
        {
            shape.AddRoundRect(new SKRect(x - w / 2, baseY - h, x + w / 2, baseY), w / 2, w / 2);
            shape.AddRect(new SKRect(x - w / 2, baseY - h / 2, x + w / 2, baseY));
        }
        else if (kind == 1)
        {
            shape.AddRect(new SKRect(x - w * 0.12f, baseY - h * 1.2f, x + w * 0.12f, baseY));
            shape.AddRect(new SKRect(x - w * 0.42f, baseY - h * 0.95f, x + w * 0.42f, baseY - h * 0.75f));
        }
        else
        {
            shape.AddRect(new SKRect(x - w / 2, baseY - h * 0.8f, x + w / 2, baseY));
            using var top = Poly(true, x - w / 2, baseY - h * 0.8f, x, baseY - h, x + w / 2, baseY - h * 0.8f);
            shape.AddPath(top);
        }
        using var simple = shape.Simplify() ?? new SKPath(shape);
        var tilt = (float)rnd.NextDouble() * 14 - 7;
        c.Save();
        c.RotateDegrees(tilt, x, baseY);
        c.DrawPath(simple, Linear(x - w / 2, 0, x + w / 2, 0, Shade(stone, 1.25f), stone, Shade(stone, 0.6f)));
        using var outline = Stroke(Alpha(Hex("#0C0A14"), 0.9f), MathF.Max(1.5f, 3 * scale));
        c.DrawPath(simple, outline);
        if (kind != 1 && scale > 0.7f)
        {
            using var text = Stroke(Alpha(Hex("#0C0A14"), 0.5f), 2 * scale);
            c.DrawLine(x - w * 0.25f, baseY - h * 0.55f, x + w * 0.25f, baseY - h * 0.55f, text);
            c.DrawLine(x - w * 0.3f, baseY - h * 0.4f, x + w * 0.3f, baseY - h * 0.4f, text);
            c.DrawLine(x - w * 0.2f, baseY - h * 0.27f, x + w * 0.2f, baseY - h * 0.27f, text);
        }
        c.Restore();
    }

    private static void Pebbles(SKCanvas c, Random rnd, float top, float bottom, int count, SKColor color)
    {
        using var p = Fill(color);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rnd.NextDouble() * Width;
            var y = top + (float)rnd.NextDouble() * (bottom - top);
            var r = 1 + (float)rnd.NextDouble() * 3;
            p.Color = Alpha(color, 0.3f + 0.5f * (float)rnd.NextDouble());
            c.DrawOval(new SKRect(x - r * 1.6f, y - r, x + r * 1.6f, y + r), p);
        }
    }

    private static void Fog(SKCanvas c, float y, float height, float alpha)
    {
        using var fog = LinearStops(0, y - height, 0, y + height,
            [Alpha(Hex("#A8A0D0"), 0), Alpha(Hex("#A8A0D0"), alpha), Alpha(Hex("#A8A0D0"), 0)], [0, 0.5f, 1]);
        c.DrawRect(0, y - height, Width, height * 2, fog);
    }

    private static void Graveyard(SKCanvas c, Random rnd)
    {
        // Grass bank rising behind the middle band, with graves and a broken wooden fence on it.
        using var bank = new SKPath();
        bank.MoveTo(0, 800);
        for (var x = 0; x <= Width; x += 30)
            bank.LineTo(x, 776 - 12 * MathF.Sin(x / 300f) - 6 * MathF.Sin(x / 77f));
        bank.LineTo(Width, 900);
        bank.LineTo(0, 900);
        bank.Close();
        c.DrawPath(bank, Linear(0, 760, 0, 860, Hex("#26352C"), Hex("#17211B")));
        using var plank = Fill(Hex("#3A2A22"));
        using var plankEdge = Stroke(Hex("#120C0A"), 3);
        for (var x = 40f; x < Width; x += 34)
        {
            if (rnd.NextDouble() < 0.18)
                continue;
            // Low enough that the far path stays in view above it.
            var h = 30 + (float)rnd.NextDouble() * 16;
            var lean = (float)rnd.NextDouble() * 8 - 4;
            c.Save();
            c.RotateDegrees(lean, x, 800);
            using var board = Poly(true, x - 11, 800, x - 11, 800 - h, x, 800 - h - 10, x + 11, 800 - h, x + 11, 800);
            c.DrawPath(board, Linear(x - 11, 0, x + 11, 0, Hex("#4A382C"), Hex("#2E2018")));
            c.DrawPath(board, plankEdge);
            c.Restore();
        }
        using var railPaint = Fill(Hex("#33251E"));
        c.DrawRect(0, 772, Width, 7, railPaint);
        c.DrawRect(0, 788, Width, 7, railPaint);
        for (var i = 0; i < 34; i++)
        {
            var x = 60 + i * (Width - 120) / 34f + (float)rnd.NextDouble() * 50;
            Tombstone(c, x, 806 + (float)rnd.NextDouble() * 10, 0.85f + (float)rnd.NextDouble() * 0.3f, Hex("#5A5670"), rnd);
        }
        // The middle band: trodden earth between the graves and the street.
        c.DrawRect(0, 838, Width, 50, Linear(0, 838, 0, 888, Hex("#3E3428"), Hex("#2A231C")));
        using var grassEdge = Stroke(Hex("#2E4434"), 4);
        for (var x = 0f; x < Width; x += 7)
        {
            var h = 4 + (float)rnd.NextDouble() * 10;
            c.DrawLine(x, 840, x + (float)rnd.NextDouble() * 4 - 2, 840 - h, grassEdge);
        }
        Pebbles(c, rnd, 844, 886, 320, Hex("#6A5A48"));
    }

    private static void Street(SKCanvas c, Random rnd)
    {
        // Pavement, kerb, then the road (the near band).
        c.DrawRect(0, 888, Width, 62, Linear(0, 888, 0, 950, Hex("#3A3A48"), Hex("#2C2C38")));
        using var joint = Stroke(Alpha(Hex("#16161E"), 0.8f), 3);
        for (var x = 0f; x < Width; x += 120)
            c.DrawLine(x, 888, x - 30, 950, joint);
        c.DrawRect(0, 950, Width, 14, Fill(Hex("#6A6A78")));
        c.DrawRect(0, 962, Width, 4, Fill(Hex("#1A1A22")));
        c.DrawRect(0, 966, Width, 114, Linear(0, 966, 0, 1080, Hex("#23232E"), Hex("#14141C")));
        using var lane = Fill(Alpha(Hex("#D8D0A0"), 0.7f));
        for (var x = 60f; x < Width; x += 260)
            c.DrawRect(x, 1050, 140, 10, lane);
        // Puddles catching the moonlight.
        foreach (var (px, pw) in new[] { (700f, 260f), (2140f, 340f), (2900f, 200f) })
        {
            using var puddle = Radial(px, 1000, pw / 2, Alpha(Hex("#8A90C8"), 0.45f), Alpha(Hex("#3A3E64"), 0.3f), Alpha(Hex("#3A3E64"), 0));
            c.DrawOval(new SKRect(px - pw / 2, 986, px + pw / 2, 1014), puddle);
        }
        // Street lamps with pools of light.
        foreach (var lx in new[] { 1180f, 3260f })
        {
            c.DrawOval(new SKRect(lx - 300, 930, lx + 300, 1070), Radial(lx, 1000, 300, Alpha(Hex("#FFD890"), 0.3f), Alpha(Hex("#FFD890"), 0)));
            using var pole = Linear(lx - 8, 0, lx + 8, 0, Hex("#0E0E16"), Hex("#3A3A4A"), Hex("#0E0E16"));
            c.DrawRect(lx - 8, 540, 16, 420, pole);
            c.DrawRect(lx - 18, 940, 36, 20, Fill(Hex("#16161E")));
            using var arm = Stroke(Hex("#1C1C28"), 10);
            c.DrawLine(lx, 550, lx + 80, 530, arm);
            using var lampHead = Poly(true, lx + 56, 524, lx + 112, 518, lx + 104, 544, lx + 64, 548);
            c.DrawPath(lampHead, Fill(Hex("#1C1C28")));
            c.DrawCircle(lx + 84, 548, 120, Radial(lx + 84, 548, 120, Alpha(Hex("#FFE4A0"), 0.55f), Alpha(Hex("#FFE4A0"), 0)));
            c.DrawOval(new SKRect(lx + 64, 540, lx + 104, 556), Fill(Hex("#FFF4D0")));
            using var cone = new SKPath();
            cone.MoveTo(lx + 66, 550);
            cone.LineTo(lx + 102, 550);
            cone.LineTo(lx + 300, 1000);
            cone.LineTo(lx - 130, 1000);
            cone.Close();
            c.DrawPath(cone, Linear(0, 550, 0, 1000, Alpha(Hex("#FFE4A0"), 0.16f), Alpha(Hex("#FFE4A0"), 0.02f)));
        }
        Pebbles(c, rnd, 972, 1076, 500, Hex("#4A4A5C"));
    }
}
