/*
 * Checks which sounds two connected clients start during a match, at what volume and on which
 * source. Start pairs the clients and puts a recording audio backend on each; a test then clears
 * the recordings, fires on the master, runs the match on and takes what each side played. Take
 * names clips through that client's own SoundManager, and the manager is fetched inside the
 * client's Run so that Instance resolves to the right one.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Shots;
using Mortival.Testing;
using static Mortival.Game.Tests.Shots.ShotOutcomeTests;

namespace Mortival.Game.Tests.Audio;

public class MatchSoundTests
{
    /// <summary>
    /// The recorder is installed in the setup callback, before the match starts, so the start music
    /// and cue are recorded as well.
    /// </summary>
    private static TwoClients Start()
    {
        var m = Pairs.Players(w =>
        {
            RecordingAudioBackend.On(w.Context);
            ShotTargets.Register(w);
        }, ShotTargets.Slot);
        return m;
    }

    private static RecordingAudioBackend Audio(GameClient c) => RecordingAudioBackend.Of(c.Host.Context);

    private static SoundManager Sound(GameClient c) => c.Run(() => SoundManager.Instance!);

    [Fact]
    public void The_match_start_plays_the_match_music_looping_and_the_start_cue_on_both_clients()
    {
        using var m = Start();
        foreach (var c in new[] { m.Master, m.Other })
        {
            Assert.Equal([(SoundType.BGMatch, "music", 0.5f, true), (SoundType.StartSound, "effects", 1f, false)],
                Audio(c).Take(Sound(c)));
        }
    }

    /// <summary>
    /// The two entry points differ for the shooter on Head and Other: Shoot plays MortivalSound or
    /// nothing there, while TouchShoot plays ZShot for all its outcomes listed here.
    /// </summary>
    public static TheoryData<EntryPoint, Outcome, SoundType[], SoundType[]> Table() => new()
    {
        // entry point, outcome, heard by the shooter (effects source), heard by the opponent
        { EntryPoint.Shoot, Outcome.Miss, [SoundType.ZShot], [SoundType.ZShot] },
        { EntryPoint.Shoot, Outcome.DeadZombie, [SoundType.ZShot], [SoundType.ZShot] },
        { EntryPoint.Shoot, Outcome.Body, [SoundType.ZShot], [SoundType.ZDamage] },
        { EntryPoint.Shoot, Outcome.Head, [SoundType.MortivalSound], [] },
        { EntryPoint.Shoot, Outcome.Other, [], [] },
        { EntryPoint.TouchShoot, Outcome.Miss, [SoundType.ZShot], [SoundType.ZShot] },
        { EntryPoint.TouchShoot, Outcome.Body, [SoundType.ZShot], [SoundType.ZDamage] },
        { EntryPoint.TouchShoot, Outcome.Head, [SoundType.ZShot], [] },
        { EntryPoint.TouchShoot, Outcome.Other, [SoundType.ZShot], [] },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_shot_outcome_plays_its_cues_on_the_shooter_and_on_the_opponent(EntryPoint entry, Outcome outcome,
        SoundType[] shooter, SoundType[] opponent)
    {
        using var m = Start();
        var zombie = m.Zombie(m.Master);
        var head = m.Master.Run(() => zombie.HeadMarker!.Position);
        // DeadZombie and Head aim at the same point; what separates them is that the zombie is
        // killed just before the shot. Miss moves the aim 4 left and 3 down from the head marker.
        var target = outcome switch
        {
            Outcome.Miss => head + new Vec3(-4, -3, 0),
            Outcome.DeadZombie or Outcome.Head => head,
            Outcome.Body => m.Master.Run(() => zombie.BodyMarker!.Position),
            _ => m.Master.Run(() => zombie.Transform.Position) + ShotTargets.ArmOffset,
        };
        // Drops the match music and start cue, which would otherwise come first in both lists.
        Audio(m.Master).Clear();
        Audio(m.Other).Clear();
        m.Master.Run(() =>
        {
            if (outcome == Outcome.DeadZombie)
                zombie.Death();
            var handler = QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!;
            if (entry == EntryPoint.Shoot)
            {
                // Shoot takes its aim from the local player's position, so the player is moved
                // onto the target. TouchShoot gets a screen point instead, with the target's world
                // z kept as the third value.
                m.Local(m.Master)!.Transform.Position = target;
                handler.Shoot();
            }
            else
            {
                var screen = Camera.Main!.WorldToScreen(target);
                handler.TouchShoot(new Vec3(screen.X, screen.Y, target.Z));
            }
        });
        // Gives the shot time to reach the other client before its recording is read.
        m.Run(300);

        var heardByShooter = Audio(m.Master).Take(Sound(m.Master));
        Assert.Equal(shooter, heardByShooter.Select(p => p.Cue));
        Assert.All(heardByShooter, p => Assert.Equal(("effects", 1f, false), (p.Source, p.Volume, p.Loop)));
        var heardByOpponent = Audio(m.Other).Take(Sound(m.Other));
        Assert.Equal(opponent, heardByOpponent.Select(p => p.Cue));
        Assert.All(heardByOpponent, p => Assert.Equal(("effects", 1f, false), (p.Source, p.Volume, p.Loop)));
    }

    [Fact]
    public void The_opponents_shots_are_heard_at_the_effects_volume_the_player_chose()
    {
        using var m = Start();
        // Only the listening client is turned down, so 0.25 in its recording shows that the volume
        // comes from the listener's settings and not from the shooter's.
        m.Other.Run(() => Sound(m.Other).SetSFXSoundVolume(0.25f));
        Audio(m.Other).Clear();
        m.Master.Run(() => QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!.Shoot());
        m.Run(300);
        Assert.Equal([(SoundType.ZShot, "effects", 0.25f, false)], Audio(m.Other).Take(Sound(m.Other)));
    }
}
