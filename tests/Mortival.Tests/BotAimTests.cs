using Mortival.Cli.Bot;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>The bot's aim in a real two-client match of the shipped levels, on the in-memory relay in simulated
/// time: it steers the crosshair with the movement keys and fires the crosshair shot like a player.</summary>
public sealed class BotAimTests
{
    [Fact]
    public void Bots_kill_zombies_at_a_human_pace_miss_some_and_both_clients_agree_on_the_scores()
    {
        using var m = new TwoClients(new TwoClientsOptions { LatencyMs = 30, MasterFrameMs = 16, OtherFrameMs = 17 });
        m.SpawnPlayers(new Vec3(-2, 1, 0), new Vec3(2, 1, 0));
        m.RunUntil(() => m.Both.All(c => c.Run(() => QXLevel.I != null)), "the level on both", 15_000);
        var aims = new List<(BotAim Aim, Steps Steps)>();
        foreach (var (c, seed) in new[] { (m.Master, 1), (m.Other, 2) })
        {
            var aim = new BotAim(new Random(seed), BotSkill.Load(AssetFolder.Find()!, BotSkill.DefaultLevel));
            c.Run(() =>
            {
                GameConfig.JoystickControl = true;
                var steps = c.Host.World.Create("Bot").AddComponent<Steps>();
                steps.Aim = aim;
                aims.Add((aim, steps));
            });
        }
        m.StartMatch();

        m.Run(40_000);

        foreach (var (aim, steps) in aims)
        {
            // A shot needs a target picked, a reaction, the way there at the crosshair's speed and a moment's settling.
            Assert.InRange(aim.Shots, 5, 40 * 4);
            // The crosshair's own speed bounds the bot's, over quarter seconds (moves come in fixed steps): no jumps,
            // the width of the view (about 18 units) in no less than 0.6 s.
            var speed = steps.Speeds.Max();
            Assert.True(speed is > 1 and < 30, $"the crosshair moved at {speed} units/s");
        }
        var scores = m.Both.Select(c => c.Run(() => (QXNWGameManager.I.LocalPlayer!.GetScore(), QXNWGameManager.I.OppPlayer!.GetScore()))).ToArray();
        Assert.Equal(scores[0], (scores[1].Item2, scores[1].Item1));
        var (master, other) = scores[0];
        Assert.True(master > 0 && other > 0, $"scores {master} and {other}");
        // Not every shot kills: the aim error puts some on the body or beside the head.
        Assert.True(master < aims[0].Aim.Shots && other < aims[1].Aim.Shots,
            $"{master} kills of {aims[0].Aim.Shots} shots, {other} of {aims[1].Aim.Shots}");
    }

    /// <summary>Each frame: the aim's keys into the input, its shot into the shot handler.</summary>
    private sealed class Steps : Component
    {
        public BotAim? Aim;
        private Vec3? _last;
        private float _window;

        public List<float> Speeds { get; } = [];

        protected override void OnFrame()
        {
            if (Aim == null || QXGameSyncManagerBase._i is not { IsGameStarted: true, IsGameFinished: false }
                || QXNWGameManager.I.LocalPlayer is not { } player || Camera.Main is not { } camera || QXLevel.I is not { } level)
                return;
            var at = player.Transform.Position;
            _window += Time.DeltaTime;
            if (_last is not { } last)
            {
                _last = at;
                _window = 0;
            }
            else if (_window >= 0.25f)
            {
                Speeds.Add(Vec2.Distance(at.XY, last.XY) / _window);
                (_last, _window) = (at, 0);
            }
            var (x, y, shoot) = Aim.Step(Time.DeltaTime, at, camera, level);
            var input = Input.Current;
            input.SetKey(Key.D, x > 0);
            input.SetKey(Key.A, x < 0);
            input.SetKey(Key.W, y > 0);
            input.SetKey(Key.S, y < 0);
            if (shoot)
                World.FindActive<QXShootHandler>()!.Shoot();
        }
    }
}
