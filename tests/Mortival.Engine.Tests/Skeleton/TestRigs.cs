/*
 * Supplies the rig shared by the pose and animation state tests, as JSON text that Load parses
 * anew on each call.
 */
namespace Mortival.Engine.Tests.Skeleton;

// A small rig: a body under the root, an arm on the body; "Walk" loops 1 s, "Hit" is a 0.5 s one-shot.
internal static class TestRigs
{
    /// <summary>
    /// Tests address parts by index (body is bone 1, arm is bone 2 and slot 1), so reordering
    /// breaks them. "Walk" states no duration and gets 1 s from its last key. Translate keys add to
    /// the setup position: the body's y goes from 1 to 1 + 4 = 5. Colour keys replace the slot's
    /// colour, so "Hit" fades the arm from alpha 1, not from its setup 0x80. The null attachment
    /// key at 0.3 s leaves the slot empty.
    /// </summary>
    public const string Figure = """
        {
          "name": "figure",
          "pixelsPerUnit": 100,
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 1 },
            { "name": "arm", "parent": "body", "x": 0.5, "rotation": 90 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body",
              "attachments": { "body": { "texture": "sprites/body.png", "width": 40, "height": 80, "pivotY": 0 } } },
            { "name": "arm", "bone": "arm", "attachment": "arm", "color": "#FF000080",
              "attachments": {
                "arm": { "texture": "sprites/arm.png", "width": 10, "height": 30, "x": 0.25 },
                "arm_hurt": { "texture": "sprites/arm_hurt.png", "width": 10, "height": 30 } } }
          ],
          "animations": {
            "Walk": {
              "bones": {
                "body": {
                  "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ],
                  "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 2, "y": 4 } ]
                }
              }
            },
            "Hit": {
              "duration": 0.5,
              "bones": { "arm": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.25, "x": 3, "y": 2 } ] } },
              "slots": {
                "arm": {
                  "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 0.5, "color": "#FFFFFF00" } ],
                  "attachment": [ { "time": 0.1, "name": "arm_hurt" }, { "time": 0.3, "name": null } ]
                }
              }
            }
          }
        }
        """;

    public static SkeletonData Load() => SkeletonData.Parse(Figure, "rigs/figure.json");
}
