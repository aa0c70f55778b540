/*
 * Loads each rig JSON under the assets folder, poses it at evenly spaced times and writes one PNG
 * strip per animation. Write runs the loops over files, animations and frames; DrawPose paints one
 * posed skeleton at a given spot on the strip. The two share a texture dictionary that lives as
 * long as one strip: DrawPose fills it, Write disposes it.
 */
using Mortival.Engine;
using SkiaSharp;

namespace Mortival.AssetGen;

/// <summary>
/// Draws every rig of an assets folder through the skeleton runtime's draw list, a strip of frames per
/// animation, into a folder of PNGs: a check of rigs and pictures together that people can look at.
/// </summary>
public static class RigPreview
{
    public static IReadOnlyList<string> Write(string assets, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        // Ordinal sorting keeps the returned list in the same order whatever the file system or
        // culture.
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "rigs"), "*.json").Order(StringComparer.Ordinal))
        {
            var data = SkeletonData.Load(file, Path.GetRelativePath(assets, file));
            foreach (var animation in data.AnimationList)
            {
                const int frames = 8, cell = 360;
                var outPath = Path.Combine(folder, $"{data.Name}_{animation.Name}.png");
                var png = Art.Picture.Render(cell * frames, cell, c =>
                {
                    c.Clear(new SKColor(0x30, 0x34, 0x44));
                    var textures = new Dictionary<string, SKBitmap>();
                    try
                    {
                        for (var f = 0; f < frames; f++)
                        {
                            var pose = new SkeletonPose(data);
                            // Dividing by frames - 1 puts the first frame at 0 and the last
                            // exactly at the end: a 0.7 s animation is sampled every 0.1 s.
                            animation.Apply(pose, animation.Duration * f / (frames - 1));
                            // Must follow Apply and precede DrawPose, which reads each bone's
                            // World.
                            pose.UpdateWorldTransforms();
                            DrawPose(c, pose, assets, textures, f * cell + cell / 2f, cell * 0.9f, data.PixelsPerUnit * 0.55f);
                        }
                    }
                    finally
                    {
                        foreach (var t in textures.Values)
                            t.Dispose();
                    }
                });
                File.WriteAllBytes(outPath, png);
                written.Add(outPath);
            }
        }
        return written;
    }

    private static void DrawPose(SKCanvas c, SkeletonPose pose, string assets, Dictionary<string, SKBitmap> textures, float x, float groundY, float scale)
    {
        // The negative Y scale turns the skeleton's upward Y into the canvas's downward one, with
        // the origin at (x, groundY).
        var root = new Affine2D(scale, 0, 0, -scale, x, groundY);
        using var paint = new SKPaint { IsAntialias = true };
        // Slot order is paint order, so later slots cover earlier ones.
        for (var i = 0; i < pose.Slots.Length; i++)
        {
            var att = pose.GetAttachment(i);
            if (att == null)
                continue;
            if (!textures.TryGetValue(att.Sprite.Texture, out var bmp))
                textures[att.Sprite.Texture] = bmp = SKBitmap.Decode(Path.Combine(assets, att.Sprite.Texture));
            var m = root.Multiply(pose.Bones[pose.Data.Slots[i].Bone].World).Multiply(att.Local);
            var s = att.Sprite;
            // Sprite pixels (y down, origin top-left) into the attachment's space: pivot at the origin, 1/ppu per pixel.
            var px = new Affine2D(1 / s.PixelsPerUnit, 0, 0, -1 / s.PixelsPerUnit, -s.PivotX * s.Width / s.PixelsPerUnit, (1 - s.PivotY) * s.Height / s.PixelsPerUnit);
            var t = m.Multiply(px);
            var color = pose.Slots[i].Color;
            c.Save();
            // SKMatrix takes its values row by row, hence C before B. SetMatrix replaces the
            // current matrix, and Restore brings it back.
            c.SetMatrix(new SKMatrix(t.A, t.C, t.X, t.B, t.D, t.Y, 0, 0, 1));
            // Modulate multiplies the picture by the slot's tint; alpha stays 255 here because the
            // paint's own colour carries it.
            using var filter = SKColorFilter.CreateBlendMode(new SKColor((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255), SKBlendMode.Modulate);
            paint.ColorFilter = filter;
            paint.Color = new SKColor(255, 255, 255, (byte)(color.A * 255));
            c.DrawBitmap(bmp, 0, 0, paint);
            c.Restore();
        }
    }
}
