/*
 * Draws each zombie kind as a set of separate body part pictures that a rig can joint together.
 * Write pairs every look with every part and hands the picture writer a callback into Draw, which
 * picks the drawing method by part name. The methods share only fixed colours and part sizes. Each
 * paints on the canvas it is given, in pixels of that part's own picture, and takes colours and
 * clothes from the look. Later shapes cover earlier ones, so the order of the drawing calls
 * decides what stays visible.
 */
using SkiaSharp;
using static Mortival.AssetGen.Art.Paints;

namespace Mortival.AssetGen.Art;

/// <summary>
/// The zombies' body parts, one picture per part and kind (sprites/zombieN_part.png), drawn facing right at
/// 200 pixels per scene unit. Back limbs reuse the front pictures, darkened by the rig.
/// </summary>
public static class ZombieArt
{
    /// <summary>
    /// Pivots are given in pixels and handed over together with this scale. At 200, the 124 pixel
    /// wide head measures 0.62 scene units.
    /// </summary>
    public const int PixelsPerUnit = 200;
    private static readonly SKColor Ink = Hex("#1B1714");

    /// <summary>
    /// The numbers are the picture's width and height, then its pivot, in pixels. The head turns
    /// about (56, 128), low in the neck, while arms and legs turn about a point near their top. If
    /// a drawing is shifted inside its picture, the pivot has to shift with it.
    /// </summary>
    public static readonly FigurePart Head = new("head", 124, 136, 56, 128);
    /// <summary>
    /// Keeps the size and pivot of the living head, so one can replace the other without a jump.
    /// </summary>
    public static readonly FigurePart HeadDead = new("head_dead", 124, 136, 56, 128);
    public static readonly FigurePart Torso = new("torso", 124, 176, 62, 166);
    public static readonly FigurePart ArmUpper = new("arm_upper", 44, 88, 22, 10);
    public static readonly FigurePart ArmLower = new("arm_lower", 44, 104, 22, 8);
    public static readonly FigurePart LegUpper = new("leg_upper", 56, 112, 28, 12);
    public static readonly FigurePart LegLower = new("leg_lower", 84, 124, 30, 8);

    /// <summary>
    /// Static fields are set in textual order, so this list must stay below the parts it names, or
    /// it would collect unset values.
    /// </summary>
    public static readonly IReadOnlyList<FigurePart> Parts = [Head, HeadDead, Torso, ArmUpper, ArmLower, LegUpper, LegLower];

    /// <summary>
    /// Joins look id and part name, as in sprites/zombie1_arm_upper.png. Each pair must give a
    /// different path, because the manifest refuses to list one twice.
    /// </summary>
    public static string SpritePath(ZombieLook look, FigurePart part) => $"sprites/{look.Id}_{part.Name}.png";

    public static void Write(AssetOutput output)
    {
        // Three looks times seven parts gives 21 pictures.
        foreach (var look in ZombieLook.All)
        {
            foreach (var part in Parts)
            {
                Picture.Write(output, SpritePath(look, part), part.Width, part.Height, c => Draw(c, look, part),
                    Picture.Pivot(part.PivotX, part.PivotY, PixelsPerUnit));
            }
        }
    }

    private static void Draw(SKCanvas c, ZombieLook look, FigurePart part)
    {
        // The cases repeat the names given to the parts above, so renaming a part means changing
        // its case too.
        switch (part.Name)
        {
            case "head": DrawHead(c, look, dead: false); break;
            case "head_dead": DrawHead(c, look, dead: true); break;
            case "torso": DrawTorso(c, look); break;
            case "arm_upper": DrawSleeve(c, look); break;
            case "arm_lower": DrawForearm(c, look); break;
            case "leg_upper": DrawThigh(c, look); break;
            // Serves leg_lower, and would also catch a name without a case, so a new part needs
            // its own case above.
            default: DrawShin(c, look); break;
        }
    }

    /// <summary>
    /// Runs across from x0 to x1 with shade factors 0.72, 1 and 1.12, which puts the light on the
    /// face side. Pass the left and right edges of the shape being filled, or the shading won't
    /// span it.
    /// </summary>
    private static SKPaint SkinPaint(ZombieLook look, float x0, float x1) =>
        Linear(x0, 0, x1, 0, Shade(look.Skin, 0.72f), look.Skin, Shade(look.Skin, 1.12f));

    private static void DrawHead(SKCanvas c, ZombieLook look, bool dead)
    {
        // Long hair hangs behind the head.
        if (look.Clothes == ZombieLook.Outfit.LabCoat)
        {
            // Has to come first so that the neck and skull cover its inner part. The lab coat look
            // also gets the fringe at the end of this method.
            using var hairBack = Poly(true, 18, 40, 10, 110, 26, 128, 40, 100, 44, 60);
            FillOutlined(c, hairBack, Linear(0, 40, 0, 128, look.Hair, Shade(look.Hair, 0.6f)), Ink, 3);
        }
        // Neck.
        using (var neck = new SKPath())
        {
            // Starts at y 96, behind the jaw that reaches down to 122, so only the lower end
            // shows.
            neck.AddRoundRect(new SKRect(42, 96, 72, 134), 8, 8);
            FillOutlined(c, neck, Fill(Shade(look.Skin, 0.7f)), Ink, 4);
        }
        // Skull and jaw, jutting toward the face side (right).
        using var skull = new SKPath();
        skull.AddOval(new SKRect(12, 8, 104, 114));
        using var jaw = new SKPath();
        jaw.AddRoundRect(new SKRect(42, 64, 110, 122), 22, 22);
        // Merging the two shapes gives one silhouette, so the outline drawn later has no seam
        // where skull and jaw overlap. The skull starts at x 12 and the jaw ends at 110, hence the
        // skin gradient from 12 to 110.
        using var head = skull.Op(jaw, SKPathOp.Union);
        c.DrawPath(head, SkinPaint(look, 12, 110));
        // Despite its name this lightens: white at low opacity around the brow, fading to nothing
        // at the rim.
        using (var shadow = Radial(88, 40, 90, Alpha(SKColors.White, 0.18f), Alpha(SKColors.White, 0f)))
            c.DrawPath(head, shadow);
        // Sickly blotches and a bruise.
        using (var blotch = Fill(Alpha(Shade(look.Skin, 0.6f), 0.55f)))
        {
            c.DrawOval(new SKRect(24, 30, 44, 46), blotch);
            c.DrawOval(new SKRect(52, 96, 70, 108), blotch);
        }
        // Inked after the skin and blotches so that nothing tints the line, but before the ear,
        // which overlaps it.
        using (var outline = Stroke(Ink, 4))
            c.DrawPath(head, outline);
        // Ear at the back of the head.
        using (var ear = new SKPath())
        {
            ear.AddOval(new SKRect(14, 58, 32, 84));
            FillOutlined(c, ear, Fill(Shade(look.Skin, 0.85f)), Ink, 3);
        }
        // Scar with stitches across the forehead.
        using (var scar = Stroke(Hex("#6E2A2A"), 3))
        {
            c.DrawLine(40, 26, 78, 20, scar);
            // Makes five stitches, at x 44, 51, 58, 65 and 72. They shorten toward the face: the
            // first runs from y 19.7 to 28.4, the last from 18.3 to 24.2, and each crosses the
            // sloping scar.
            for (var x = 44; x <= 74; x += 7)
                c.DrawLine(x, 18 + (78 - x) * 0.05f, x + 2, 29 - (x - 40) * 0.15f, scar);
        }
        // Brow and eyes: sunken sockets with glowing pupils, or crosses once dead.
        using (var socket = Fill(Alpha(Hex("#231A14"), 0.85f)))
        {
            c.DrawOval(new SKRect(56, 44, 78, 64), socket);
            c.DrawOval(new SKRect(84, 44, 102, 62), socket);
        }
        if (dead)
        {
            using var cross = Stroke(Hex("#F2EDE4"), 3.5f);
            // These are the centres of the two sockets: 56 to 78 and 44 to 64 give (67, 54), 84 to
            // 102 and 44 to 62 give (93, 53). Move them together with the sockets.
            foreach (var (cx, cy) in new[] { (67f, 54f), (93f, 53f) })
            {
                c.DrawLine(cx - 6, cy - 6, cx + 6, cy + 6, cross);
                c.DrawLine(cx + 6, cy - 6, cx - 6, cy + 6, cross);
            }
        }
        else
        {
            // The glow goes down first, then the eye, then the pupil, since each is smaller than
            // the one before. The pupils sit 2 pixels right of the eye centres, so the zombie
            // looks the way it walks.
            using var glow = Blurred(Alpha(look.Eyes, 0.8f), 4);
            using var eye = Fill(look.Eyes);
            using var pupil = Fill(Hex("#1A0E08"));
            c.DrawCircle(69, 55, 7, glow);
            c.DrawCircle(94, 54, 6, glow);
            c.DrawCircle(69, 55, 5, eye);
            c.DrawCircle(94, 54, 4.5f, eye);
            c.DrawCircle(71, 55, 1.8f, pupil);
            c.DrawCircle(96, 54, 1.6f, pupil);
        }
        using (var brow = Stroke(Shade(look.Skin, 0.45f), 4))
            c.DrawLine(54, 42, 104, 40, brow);
        // Nose on the profile edge.
        using (var nose = Poly(true, 100, 60, 112, 76, 100, 78))
            FillOutlined(c, nose, Fill(Shade(look.Skin, 0.9f)), Ink, 3);
        // Gaping mouth with broken teeth.
        using (var mouth = Poly(true, 64, 90, 82, 86, 104, 88, 102, 104, 86, 110, 68, 104))
        {
            c.DrawPath(mouth, Fill(Hex("#3A0C0C")));
            using var teeth = Fill(Hex("#E8DFC2"));
            c.DrawRect(70, 89, 5, 6, teeth);
            c.DrawRect(80, 88, 5, 7, teeth);
            c.DrawRect(92, 89, 5, 5, teeth);
            c.DrawRect(76, 101, 5, 5, teeth);
            c.DrawRect(88, 102, 4, 5, teeth);
            if (dead)
            {
                // Hangs to y 120, below the mouth's lowest point at 110. The lip is stroked
                // afterwards, so the edge of the mouth runs across the tongue.
                using var tongue = new SKPath();
                tongue.AddOval(new SKRect(86, 100, 104, 120));
                FillOutlined(c, tongue, Fill(Hex("#B8505A")), Ink, 2.5f);
            }
            using var lip = Stroke(Ink, 3);
            c.DrawPath(mouth, lip);
        }
        // Hair or cap on top.
        switch (look.Clothes)
        {
            case ZombieLook.Outfit.TornShirtAndTie:
            {
                using var hair = Poly(true, 14, 48, 18, 22, 34, 8, 56, 2, 80, 4, 98, 16, 92, 22, 80, 14, 74, 24, 62, 12, 50, 24, 40, 14, 30, 30, 24, 46);
                FillOutlined(c, hair, Linear(0, 0, 0, 48, Shade(look.Hair, 1.4f), look.Hair), Ink, 3);
                break;
            }
            case ZombieLook.Outfit.PlaidJacket:
            {
                // A knitted cap pulled low.
                using var cap = new SKPath();
                cap.MoveTo(10, 44);
                cap.CubicTo(8, 0, 100, -8, 104, 36);
                cap.LineTo(10, 44);
                cap.Close();
                FillOutlined(c, cap, Linear(0, 0, 0, 44, Hex("#4F6B3A"), Hex("#2F4222")), Ink, 3.5f);
                // Butt ends stop the thick band exactly at its end points, close to the sides of
                // the cap.
                using var band = Stroke(Hex("#6E8C4E"), 6, SKStrokeCap.Butt);
                c.DrawLine(12, 38, 103, 32, band);
                break;
            }
            // The lab coat look lands here, as would an outfit without a case of its own.
            default:
            {
                using var fringe = Poly(true, 12, 52, 14, 20, 36, 4, 70, 2, 96, 14, 102, 30, 84, 22, 60, 18, 38, 28, 26, 52);
                FillOutlined(c, fringe, Linear(0, 0, 0, 52, Shade(look.Hair, 1.3f), look.Hair), Ink, 3);
                break;
            }
        }
    }

    private static void DrawTorso(SKCanvas c, ZombieLook look)
    {
        // Trousers' waist under the shirt.
        using (var waist = new SKPath())
        {
            // Reaches down to y 172, while the hem drawn over it ends at 161 or higher, so a strip
            // of trousers stays visible.
            waist.AddRoundRect(new SKRect(28, 140, 96, 172), 8, 8);
            FillOutlined(c, waist, Fill(look.Pants), Ink, 4);
        }
        using var body = new SKPath();
        body.MoveTo(24, 26);
        body.CubicTo(30, 8, 94, 6, 102, 24);
        body.LineTo(100, 150);
        // Ragged hem.
        float[] hem = [92, 158, 84, 150, 76, 160, 66, 152, 56, 161, 46, 151, 36, 158, 26, 150];
        for (var i = 0; i < hem.Length; i += 2)
            body.LineTo(hem[i], hem[i + 1]);
        body.Close();
        var shirt = look.Shirt;
        c.DrawPath(body, Linear(20, 0, 104, 0, Shade(shirt, 0.65f), shirt, Shade(shirt, 1.15f)));
        c.Save();
        // From here to Restore nothing can paint outside the shirt, which lets patterns and blood
        // run past its edge. Restore must match the Save above, or the outline and collar would be
        // clipped too.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        switch (look.Clothes)
        {
            case ZombieLook.Outfit.PlaidJacket:
            {
                using var dark = Stroke(Alpha(Shade(shirt, 0.45f), 0.7f), 6, SKStrokeCap.Butt);
                using var light = Stroke(Alpha(Hex("#F0C080"), 0.35f), 2, SKStrokeCap.Butt);
                // Every 18 pixels a wide dark stripe is followed, 8 pixels on, by a thin light
                // one; the second loop repeats this downward. Both are translucent, so crossings
                // come out stronger, as in woven cloth.
                for (var x = 14; x < 120; x += 18)
                {
                    c.DrawLine(x, 0, x, 176, dark);
                    c.DrawLine(x + 8, 0, x + 8, 176, light);
                }
                for (var y = 16; y < 176; y += 18)
                {
                    c.DrawLine(0, y, 124, y, dark);
                    c.DrawLine(0, y + 8, 124, y + 8, light);
                }
                // Open jacket over a grey undershirt.
                using var under = Poly(true, 58, 10, 82, 10, 78, 160, 62, 160);
                c.DrawPath(under, Linear(58, 0, 82, 0, Hex("#6F6F6A"), Hex("#9A9A92")));
                using var edge = Stroke(Ink, 3);
                c.DrawPath(under, edge);
                break;
            }
            case ZombieLook.Outfit.LabCoat:
            {
                using var lapel = Poly(false, 62, 12, 70, 70, 78, 12);
                using var seam = Stroke(Shade(shirt, 0.6f), 3);
                c.DrawPath(lapel, seam);
                c.DrawLine(70, 70, 70, 160, seam);
                using var pocket = new SKPath();
                pocket.AddRect(new SKRect(78, 84, 96, 104));
                c.DrawPath(pocket, seam);
                using var pen = Stroke(Hex("#2F5FA0"), 3);
                c.DrawLine(84, 76, 84, 88, pen);
                break;
            }
            // The torn shirt and tie land here, as would an outfit without its own case.
            default:
            {
                // Buttons and a loose red tie.
                using var tie = Poly(true, 62, 14, 74, 14, 72, 22, 78, 84, 68, 96, 60, 84, 66, 22);
                c.DrawPath(tie, Linear(60, 0, 78, 0, Hex("#8E1E1E"), Hex("#C83A32")));
                using var edge = Stroke(Ink, 2.5f);
                c.DrawPath(tie, edge);
                using var button = Fill(Hex("#D8D4C4"));
                foreach (var y in new[] { 104f, 124f })
                    c.DrawCircle(72, y, 3, button);
                break;
            }
        }
        // Rips showing skin and ribs, with blood round them.
        using (var blood = Fill(Alpha(Hex("#6A0E0E"), 0.8f)))
        {
            // Laid down before the rip, so that it shows as a stained rim around the bare skin.
            c.DrawOval(new SKRect(28, 90, 56, 128), blood);
            c.DrawOval(new SKRect(80, 118, 100, 146), blood);
        }
        using (var rip = Poly(true, 32, 96, 46, 92, 52, 104, 48, 122, 34, 120))
        {
            c.DrawPath(rip, Fill(Shade(look.Skin, 0.8f)));
            using var rib = Stroke(Shade(look.Skin, 0.5f), 2.5f);
            c.DrawLine(35, 102, 49, 100, rib);
            c.DrawLine(35, 109, 50, 108, rib);
            c.DrawLine(36, 116, 48, 116, rib);
        }
        using (var drip = Fill(Alpha(Hex("#8A1010"), 0.9f)))
        {
            c.DrawRoundRect(new SKRect(84, 96, 89, 118), 2, 2, drip);
            c.DrawCircle(86.5f, 118, 3, drip);
        }
        using (var fold = Stroke(Alpha(Shade(shirt, 0.5f), 0.6f), 2.5f))
        {
            c.DrawLine(40, 40, 46, 80, fold);
            c.DrawLine(92, 40, 88, 74, fold);
        }
        c.Restore();
        // Stroked after the clip is lifted; inside it, the outer half of the 4 pixel line would be
        // cut away.
        using (var outline = Stroke(Ink, 4))
            c.DrawPath(body, outline);
        // Collar.
        using (var collar = Poly(true, 50, 10, 62, 22, 70, 12, 80, 22, 90, 10))
            FillOutlined(c, collar, Fill(Shade(look.Clothes == ZombieLook.Outfit.PlaidJacket ? Hex("#8A8A80") : shirt, 1.1f)), Ink, 3);
    }

    /// <summary>
    /// Draws an upright limb with round ends. The values y0 and y1 are the centres of those ends,
    /// so the shape reaches half a width further both ways: y 10 to 72 at width 24 covers -2 to 84.
    /// A gradient should span x minus to x plus half the width.
    /// </summary>
    private static void Capsule(SKCanvas c, float x, float y0, float y1, float width, SKPaint paint)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(x - width / 2, y0 - width / 2, x + width / 2, y1 + width / 2), width / 2, width / 2);
        FillOutlined(c, path, paint, Ink, 4);
    }

    private static void DrawSleeve(SKCanvas c, ZombieLook look)
    {
        // Centred on 22 and 32 wide, the sleeve spans 6 to 38, the same range as its gradient.
        Capsule(c, 22, 14, 76, 32, Linear(6, 0, 38, 0, Shade(look.Shirt, 0.7f), look.Shirt, Shade(look.Shirt, 1.1f)));
        using var tear = Stroke(Alpha(Shade(look.Shirt, 0.45f), 0.8f), 2.5f);
        c.DrawLine(14, 40, 20, 54, tear);
        c.DrawLine(28, 28, 30, 44, tear);
    }

    private static void DrawForearm(SKCanvas c, ZombieLook look)
    {
        Capsule(c, 22, 10, 72, 24, SkinPaint(look, 10, 34));
        // Ragged cuff of the sleeve.
        using (var cuff = Poly(true, 8, 2, 36, 2, 36, 22, 30, 16, 24, 24, 18, 16, 12, 22, 8, 16))
            FillOutlined(c, cuff, Fill(Shade(look.Shirt, 0.9f)), Ink, 3);
        using (var wound = Fill(Alpha(Hex("#6A0E0E"), 0.8f)))
            c.DrawOval(new SKRect(14, 44, 24, 56), wound);
        // Clawed hand.
        using var fingers = Stroke(Ink, 8);
        using var fingerSkin = Stroke(Shade(look.Skin, 0.95f), 4.5f);
        // Each pair is a sideways offset and a length. Finger roots use 60 percent of the offset,
        // so the fingers fan out: -8 and 12 give a line from (17.2, 86) to (14, 98). Skin 4.5 wide
        // over ink 8 wide leaves a 1.75 pixel rim on either side.
        foreach (var (dx, len) in new[] { (-8f, 12f), (-2f, 15f), (5f, 14f), (11f, 10f) })
        {
            c.DrawLine(22 + dx * 0.6f, 86, 22 + dx, 86 + len, fingers);
            c.DrawLine(22 + dx * 0.6f, 86, 22 + dx, 86 + len, fingerSkin);
        }
        // Comes after the fingers to hide their roots at y 86; the tips reach beyond its lower
        // edge at 94.
        using var palm = new SKPath();
        palm.AddOval(new SKRect(10, 72, 34, 94));
        FillOutlined(c, palm, SkinPaint(look, 10, 34), Ink, 3.5f);
    }

    private static void DrawThigh(SKCanvas c, ZombieLook look)
    {
        // Centred on 28 and 40 wide, so the gradient runs from 8 to 48.
        Capsule(c, 28, 18, 96, 40, Linear(8, 0, 48, 0, Shade(look.Pants, 0.7f), look.Pants, Shade(look.Pants, 1.15f)));
        using var seam = Stroke(Alpha(Shade(look.Pants, 0.5f), 0.7f), 2);
        c.DrawLine(36, 20, 38, 100, seam);
        using var patch = Fill(Alpha(Shade(look.Pants, 1.35f), 0.8f));
        c.DrawRect(14, 56, 14, 14, patch);
    }

    private static void DrawShin(SKCanvas c, ZombieLook look)
    {
        // Skin showing below the torn trouser leg.
        Capsule(c, 30, 72, 92, 22, SkinPaint(look, 19, 41));
        using (var leg = new SKPath())
        {
            leg.AddRoundRect(new SKRect(13, -6, 47, 70), 16, 16);
            leg.MoveTo(13, 60);
            // The lower edge has teeth down to y 84 and 86 with notches at 76. Joined with the
            // rounded leg, it gives one shape whose outline has no line across the overlap.
            using var torn = Poly(true, 13, 40, 47, 40, 47, 84, 40, 76, 34, 86, 26, 76, 19, 84, 13, 76);
            using var trouser = leg.Op(torn, SKPathOp.Union);
            FillOutlined(c, trouser, Linear(13, 0, 47, 0, Shade(look.Pants, 0.7f), look.Pants, Shade(look.Pants, 1.1f)), Ink, 4);
        }
        // Worn shoe pointing forward (right).
        using var shoe = new SKPath();
        shoe.MoveTo(14, 102);
        shoe.CubicTo(14, 94, 40, 94, 50, 100);
        shoe.CubicTo(66, 102, 80, 106, 80, 116);
        shoe.LineTo(80, 121);
        shoe.LineTo(14, 121);
        shoe.Close();
        FillOutlined(c, shoe, Linear(0, 94, 0, 121, Shade(look.Shoes, 1.6f), look.Shoes), Ink, 4);
        // The sole lies over the shoe's fill just above its bottom edge, so it has to follow the
        // shoe.
        using var sole = Stroke(Shade(look.Shoes, 0.5f), 4, SKStrokeCap.Butt);
        c.DrawLine(16, 118, 78, 118, sole);
        using var lace = Stroke(Alpha(SKColors.White, 0.5f), 2);
        c.DrawLine(36, 100, 44, 98, lace);
        c.DrawLine(40, 104, 48, 102, lace);
    }
}
