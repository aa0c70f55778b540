/*
 * Defines the rigs as code and writes each as JSON with a metadata object. Write is the entry
 * point: it calls Zombie once per look and KillEffect once. Both lay down bones, then slots, then
 * animations through RigJson, and Walk, Shot and Died fill the AnimationJson objects that Zombie
 * hands them. Bones, slots and attachments are tied together by plain strings, so a rename must be
 * carried through each place that uses the name.
 */
using System.Text.Json.Nodes;
using Mortival.AssetGen.Art;

namespace Mortival.AssetGen.Rigs;

/// <summary>
/// The rigs: one per zombie kind (rigs/zombieN.json with "Walk", "Shot01", "died") and the kill-effect figure
/// (rigs/kill_effect.json with "animation"). Zombies face right with their feet at the origin.
/// </summary>
public static class RigBuilder
{
    /// <summary>
    /// Shared by the hip bone and the head's hit area, so changing it moves both. The legs hang
    /// from here: the knees rest at 1.05 + 0.02 - 0.48 = 0.59.
    /// </summary>
    public const float HipHeight = 1.05f;
    /// <summary>
    /// Height of the head bone above the hip, which places the neck at 1.05 + 0.76 = 1.81 at rest.
    /// </summary>
    public const float NeckHeight = 0.76f;
    /// <summary>
    /// Grey tint that darkens the far arm and leg to about 61% (156 / 255). It has no alpha digits
    /// because Died appends its own.
    /// </summary>
    private const string Back = "#9C9C9C";

    public static void Write(AssetOutput output)
    {
        foreach (var look in ZombieLook.All)
        {
            var rig = Zombie(look);
            // The animation names listed here are typed separately from those in Zombie and must
            // match them. The head area sits 0.31 above the neck: 1.05 + 0.76 + 0.31 = 2.12.
            output.Write($"rigs/{look.Id}.json", "rig", rig.ToBytes(), new JsonObject
            {
                ["animations"] = new JsonArray("Walk", "Shot01", "died"),
                ["title"] = look.Title,
                // Hit areas in skeleton space (feet at the origin, facing right), for the head and body markers.
                ["hitAreas"] = new JsonObject
                {
                    ["head"] = new JsonObject { ["x"] = 0.03, ["y"] = RigJson.R(HipHeight + NeckHeight + 0.31f), ["radius"] = 0.27 },
                    ["body"] = new JsonObject { ["x"] = 0, ["y"] = 0.93, ["width"] = 0.56, ["height"] = 1.7 },
                },
            });
        }
        output.Write("rigs/kill_effect.json", "rig", KillEffect().ToBytes(), new JsonObject
        {
            ["animations"] = new JsonArray("animation"),
        });
    }

    /// <summary>
    /// The attachment takes the part's own name unless one is given. The head slot gives "head" and
    /// "dead" so that Died can switch to the second by name.
    /// </summary>
    private static (string, string, FigurePart) Pic(ZombieLook look, FigurePart part, string? name = null) =>
        (name ?? part.Name, ZombieArt.SpritePath(look, part), part);

    internal static RigJson Zombie(ZombieLook look)
    {
        // Offsets and rotations are relative to the parent, so the lower limbs follow the upper
        // ones. The upper arms rest at 84 and 76 degrees, which swings a hanging arm up to point
        // almost straight ahead; the animations' arm angles are small swings around that.
        var rig = new RigJson(look.Id, ZombieArt.PixelsPerUnit)
            .Bone("root")
            .Bone("hip", "root", y: HipHeight)
            .Bone("torso", "hip")
            .Bone("head", "torso", 0.02f, NeckHeight)
            .Bone("arm_upper_back", "torso", -0.04f, 0.68f, 84)
            .Bone("arm_lower_back", "arm_upper_back", y: -0.36f, rotation: 6)
            .Bone("arm_upper_front", "torso", 0.06f, 0.66f, 76)
            .Bone("arm_lower_front", "arm_upper_front", y: -0.36f, rotation: 10)
            .Bone("leg_upper_back", "hip", -0.06f, 0.02f)
            .Bone("leg_lower_back", "leg_upper_back", y: -0.48f)
            .Bone("leg_upper_front", "hip", 0.06f, 0.02f)
            .Bone("leg_lower_front", "leg_upper_front", y: -0.48f);

        // Back to front.
        rig.Slot("arm_upper_back", "arm_upper_back", Back, Pic(look, ZombieArt.ArmUpper))
            .Slot("arm_lower_back", "arm_lower_back", Back, Pic(look, ZombieArt.ArmLower))
            .Slot("leg_upper_back", "leg_upper_back", Back, Pic(look, ZombieArt.LegUpper))
            .Slot("leg_lower_back", "leg_lower_back", Back, Pic(look, ZombieArt.LegLower))
            .Slot("leg_upper_front", "leg_upper_front", null, Pic(look, ZombieArt.LegUpper))
            .Slot("leg_lower_front", "leg_lower_front", null, Pic(look, ZombieArt.LegLower))
            .Slot("torso", "torso", null, Pic(look, ZombieArt.Torso))
            .Slot("head", "head", null, Pic(look, ZombieArt.Head, "head"), Pic(look, ZombieArt.HeadDead, "dead"))
            .Slot("arm_upper_front", "arm_upper_front", null, Pic(look, ZombieArt.ArmUpper))
            .Slot("arm_lower_front", "arm_lower_front", null, Pic(look, ZombieArt.ArmLower));

        // Each duration equals the time of the last key in its animation; change them together.
        Walk(rig.Animation("Walk", 1.2f), look);
        Shot(rig.Animation("Shot01", 0.45f));
        Died(rig.Animation("died", 1.1f));
        return rig;
    }

    // A shambling gait: legs swing in opposite phase, the hip bobs at each passing, arms reach forward.
    private static void Walk(AnimationJson a, ZombieLook look)
    {
        // Gait scales the stride, the arm swing, the hip bob and the deepest knee bend, while the
        // small angles stay fixed. A gait of 1.5 swings the front thigh from 36 to -33 degrees.
        var g = look.Gait;
        // The first and last keys of each timeline here are equal, so the walk loops without a
        // jump. The back leg plays the front leg's values 0.6 s, half a cycle, later. Each knee
        // bends most, -42 * g, while its thigh swings forward; for the front leg that is at 0.9.
        a.Rotate("leg_upper_front", (0, 24 * g), (0.3f, 2), (0.6f, -22 * g), (0.9f, 0), (1.2f, 24 * g))
            .Rotate("leg_lower_front", (0, -4), (0.3f, -10), (0.6f, -6), (0.9f, -42 * g), (1.2f, -4))
            .Rotate("leg_upper_back", (0, -22 * g), (0.3f, 0), (0.6f, 24 * g), (0.9f, 2), (1.2f, -22 * g))
            .Rotate("leg_lower_back", (0, -6), (0.3f, -42 * g), (0.6f, -4), (0.9f, -10), (1.2f, -6))
            .Translate("hip", (0, 0, -0.02f * g), (0.3f, 0, 0.03f * g), (0.6f, 0, -0.02f * g), (0.9f, 0, 0.03f * g), (1.2f, 0, -0.02f * g))
            .Rotate("torso", (0, -7), (0.3f, -4), (0.6f, -8), (0.9f, -4), (1.2f, -7))
            .Rotate("arm_upper_front", (0, -6 * g), (0.6f, 7 * g), (1.2f, -6 * g))
            .Rotate("arm_lower_front", (0, 6), (0.6f, -4), (1.2f, 6))
            .Rotate("arm_upper_back", (0, 6 * g), (0.6f, -7 * g), (1.2f, 6 * g))
            .Rotate("arm_lower_back", (0, -4), (0.6f, 6), (1.2f, -4));
        // One branch or the other keys the head, as a second rotation timeline would replace the
        // first. The twitch needs no key at 1.2: the -6 set at 0.95 holds to the end and equals
        // the first value.
        if (look.Clothes == ZombieLook.Outfit.TornShirtAndTie)
        {
            // This one's head twitches: held angles that jump rather than sway.
            a.RotateStepped("head", (0, -6), (0.35f, 9), (0.45f, -3), (0.8f, 6), (0.95f, -6));
        }
        else
        {
            a.Rotate("head", (0, -7 * g), (0.6f, 5 * g), (1.2f, -7 * g));
        }
    }

    // Knocked back by a body hit, flushed red, then upright again.
    private static void Shot(AnimationJson a)
    {
        // Every timeline returns to zero or white, so the zombie ends in its rest pose. The peaks
        // are staggered from head (0.06) through torso (0.07) and upper arms (0.08) to forearm
        // (0.1), so the blow seems to travel outwards. The flush is gone by 0.25, before the body
        // has settled.
        a.Rotate("torso", (0, 0), (0.07f, 20), (0.2f, 8), (0.45f, 0))
            .Rotate("head", (0, 0), (0.06f, 28), (0.22f, -10), (0.45f, 0))
            .Translate("hip", (0, 0, 0), (0.08f, -0.08f, -0.03f), (0.45f, 0, 0))
            .Rotate("arm_upper_front", (0, 0), (0.08f, 22), (0.45f, 0))
            .Rotate("arm_upper_back", (0, 0), (0.08f, 16), (0.45f, 0))
            .Rotate("arm_lower_front", (0, 0), (0.1f, 24), (0.45f, 0))
            .Color("head", (0, "#FF5050"), (0.25f, "#FFFFFF"))
            .Color("torso", (0, "#FF5050"), (0.25f, "#FFFFFF"));
    }

    // Head hit: the head shows crossed eyes, the body topples backwards onto the ground and fades.
    private static void Died(AnimationJson a)
    {
        // The root lies at the feet, so turning it to 86 degrees tips the whole body over
        // backwards; the dip to 80 and back is a small bounce on landing. Movement is over by
        // 0.82, and the rest of the 1.1 s is left to the fade.
        a.Attachment("head", (0, "dead"))
            .Rotate("root", (0, 0), (0.12f, 6), (0.62f, 86), (0.72f, 80), (0.82f, 86))
            .Translate("root", (0, 0, 0), (0.62f, -0.1f, 0.16f))
            .Translate("hip", (0, 0, 0), (0.2f, 0, -0.1f), (0.62f, 0, 0))
            .Rotate("head", (0, 0), (0.08f, 35), (0.62f, 18), (0.72f, 30))
            .Rotate("torso", (0, 0), (0.1f, 14), (0.62f, 4))
            .Rotate("arm_upper_front", (0, 0), (0.12f, 70), (0.62f, 104))
            .Rotate("arm_upper_back", (0, 0), (0.12f, 60), (0.62f, 90))
            .Rotate("arm_lower_front", (0, 0), (0.3f, 20))
            .Rotate("leg_upper_front", (0, 0), (0.3f, 34), (0.62f, 14))
            .Rotate("leg_lower_front", (0, 0), (0.3f, -30), (0.62f, -6))
            .Rotate("leg_upper_back", (0, 0), (0.3f, 18), (0.62f, 6));
        // The far limbs fade from their own grey, #9C9C9CFF to #9C9C9C00, so they don't brighten
        // to white on death. Together the two lists name all ten slots of Zombie; a slot added
        // there needs a place here too, or it will not fade.
        foreach (var slot in new[] { "arm_upper_back", "arm_lower_back", "leg_upper_back", "leg_lower_back" })
            a.Color(slot, (0, Back + "FF"), (0.8f, Back + "FF"), (1.1f, Back + "00"));
        foreach (var slot in new[] { "leg_upper_front", "leg_lower_front", "torso", "head", "arm_upper_front", "arm_lower_front" })
            a.Color(slot, (0, "#FFFFFFFF"), (0.8f, "#FFFFFFFF"), (1.1f, "#FFFFFF00"));
    }

    // The kill burst: a shock ring, a blood star that spins out and a skull that pops up and fades.
    internal static RigJson KillEffect()
    {
        // The three bones are siblings, so each scales and moves without dragging the others
        // along. Slot order puts the ring at the back and the skull in front.
        var rig = new RigJson("kill_effect", EffectArt.PixelsPerUnit)
            .Bone("root")
            .Bone("ring", "root")
            .Bone("burst", "root")
            .Bone("skull", "root")
            .Slot("ring", "ring", null, ("ring", EffectArt.KillRing.Path, EffectArt.KillRing.Part))
            .Slot("burst", "burst", null, ("burst", EffectArt.KillBurst.Path, EffectArt.KillBurst.Part))
            .Slot("skull", "skull", null, ("skull", EffectArt.KillSkull.Path, EffectArt.KillSkull.Part));
        // The ring is over first: halfway, at 0.175, it has scale 0.95 and half its alpha, and at
        // 0.35 it is gone. The burst and skull overshoot (1.2 and 1.3) before settling at 1, then
        // last until 0.8; the skull grows from nothing and rises 0.55 on the way.
        rig.Animation("animation", 0.8f)
            .Scale("ring", (0, 0.2f, 0.2f), (0.35f, 1.7f, 1.7f))
            .Color("ring", (0, "#FFFFFFFF"), (0.35f, "#FFFFFF00"))
            .Scale("burst", (0, 0.3f, 0.3f), (0.1f, 1.2f, 1.2f), (0.2f, 1f, 1f), (0.8f, 1.15f, 1.15f))
            .Rotate("burst", (0, 0), (0.8f, 40))
            .Color("burst", (0, "#FFFFFFFF"), (0.45f, "#FFFFFFFF"), (0.8f, "#FFFFFF00"))
            .Scale("skull", (0, 0, 0), (0.14f, 1.3f, 1.3f), (0.24f, 1f, 1f))
            .Translate("skull", (0, 0, 0), (0.8f, 0, 0.55f))
            .Color("skull", (0, "#FFFFFFFF"), (0.55f, "#FFFFFFFF"), (0.8f, "#FFFFFF00"));
        return rig;
    }
}
