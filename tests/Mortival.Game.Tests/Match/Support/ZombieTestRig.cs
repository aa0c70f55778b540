using Mortival.Engine;

namespace Mortival.Game.Tests.Match.Support;

// A zombie rig with the three animations the zombie plays: "Walk" loops 1 s, "Shot01" 0.4 s, "died" 0.6 s.
internal static class ZombieTestRig
{
    public const float ShotSeconds = 0.4f;
    public const float DiedSeconds = 0.6f;

    private const string Json = """
        {
          "name": "zombie-test",
          "pixelsPerUnit": 100,
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 0.8 }, { "name": "head", "parent": "body", "y": 0.85 } ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body",
              "attachments": { "body": { "texture": "sprites/zombie_body.png", "width": 80, "height": 120 } } },
            { "name": "head", "bone": "head", "attachment": "head",
              "attachments": { "head": { "texture": "sprites/zombie_head.png", "width": 60, "height": 60 } } }
          ],
          "animations": {
            "Walk": { "duration": 1.0, "bones": { "body": { "rotate": [ { "time": 0, "angle": -3 }, { "time": 0.5, "angle": 3 }, { "time": 1, "angle": -3 } ] } } },
            "Shot01": { "duration": 0.4, "bones": { "head": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.4, "angle": 20 } ] } } },
            "died": { "duration": 0.6, "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.6, "angle": 90 } ] } } }
          }
        }
        """;

    public static readonly SkeletonData Data = SkeletonData.Parse(Json, "tests/zombie-test.json");

    /// <summary>The rig provider of the match templates: every zombie gets the test rig, the rest the shipped one.</summary>
    public static SkeletonData? Provider(string path) => path.StartsWith("rigs/zombie", StringComparison.Ordinal) ? Data : GameAssets.TryRig(path);
}
