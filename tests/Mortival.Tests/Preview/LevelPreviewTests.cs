/*
 * Plays levels through PreviewRun and checks spawn times, shots, the firing controls and the
 * crosshair's movement. Each test creates its own run, brings it to a started match, then
 * alternates input or direct calls with stepping, because the game advances only when the run is
 * stepped. Aims and hits are in world units, while pointer input is in screen pixels whose y grows
 * downwards, so points pass through run.ToScreen or the camera before they are used or compared.
 */
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Tests.Preview;

/// <summary>
/// The level preview as the desktop runs it, on a headless host: one player in a room of the in-process relay,
/// the real match clock, level, zombies, shots and effects, the preview's controls and panel.
/// </summary>
public class LevelPreviewTests
{
    /// <summary>
    /// A world position where a shot meets no zombie and so leaves a bullet hole.
    /// </summary>
    private static readonly Vec3 Sky = new(0.5f, 4.2f, 0);

    [Theory]
    [InlineData(LevelTemplates.Level01)]
    [InlineData(LevelTemplates.Level02)]
    public void The_match_starts_5_s_after_the_room_stamp_and_every_slot_spawns_at_its_time_in_its_background_slot(string level)
    {
        using var run = new PreviewRun(level);
        // A zero timestamp means the room is not stamped yet, and the null-conditional access
        // covers the steps before the network caller exists.
        run.RunUntil(() => QXNetWorkClassCaller.I?.m_nwRoomTimer is { roomStartTimestamp: not 0 }, "the room's start stamp");
        var stampSeen = run.Host.Time.TimeSinceStart;
        run.RunUntilStarted();
        // Both moments are noticed only between steps, so the measured gap can fall slightly to
        // either side of 5 s.
        Assert.InRange(run.Host.Time.TimeSinceStart - stampSeen, 4.9, 5.05);

        var entries = LevelTemplates.Entries(level);
        var slots = run.Slots;
        Assert.Equal(entries.Length, slots.Length);
        // Null means not spawned yet. Only the first sighting is stored, so a zombie that later
        // leaves its slot does not change the result.
        var spawnedAt = new float?[slots.Length];
        var placedIn = new string?[slots.Length];
        const float until = 30f;
        while (run.Stats.PlayingTime < until)
        {
            run.Step();
            var now = run.Stats.PlayingTime;
            for (var i = 0; i < slots.Length; i++)
                if (spawnedAt[i] == null && slots[i].m_activeZombie is { } z)
                {
                    spawnedAt[i] = now;
                    placedIn[i] = z.SceneObject.Parent?.Name;
                }
        }

        for (var i = 0; i < entries.Length; i++)
        {
            // A slot due after the 30 s watched must still be empty: one timed at 31 s passes only
            // if nothing was recorded for it.
            if (entries[i].Timer > until)
            {
                Assert.True(spawnedAt[i] == null, $"slot {i + 1} (at {entries[i].Timer} s) spawned early, at {spawnedAt[i]} s");
                continue;
            }
            Assert.True(spawnedAt[i] != null, $"slot {i + 1} (at {entries[i].Timer} s) never spawned");
            // A spawn is seen at the end of a step, so it may appear a little late but never
            // early: a slot timed at 12 s passes from 12 to 12.05 s.
            Assert.InRange(spawnedAt[i]!.Value, entries[i].Timer, entries[i].Timer + 0.05f);
            Assert.Equal(QXBackgroundHandler.SlotName(entries[i].Slot), placedIn[i]);
        }
    }

    [Fact]
    public void A_shot_beside_a_zombie_leaves_a_hole_and_one_at_its_head_kills_it_for_a_point_whose_effect_flies_to_the_avatar()
    {
        using var run = new PreviewRun();
        run.RunUntilStarted();
        var zombie = run.WaitForZombieInView(0);
        // Kept now because the kill destroys the zombie's scene object, while the slot is still
        // needed to check the end and to find the kill's effect.
        var slot = zombie.Owned!;
        var player = run.Player!;
        var shooter = run.Shooter;

        // Aiming and shooting share one call, so no step runs between them that could move the
        // crosshair.
        run.Host.Run(() =>
        {
            player.Transform.Position = Sky;
            shooter.Shoot();
        });
        var hole = Assert.Single(run.BulletHoles);
        Assert.Equal(Sky.X, hole.X, 3);
        Assert.Equal(Sky.Y, hole.Y, 3);

        Vec3 head = default;
        run.Host.Run(() =>
        {
            // The zombie moves as the game steps, so its head is read in the same call that shoots
            // at it. The value is kept to check where the effect starts.
            head = zombie.HeadMarker!.Position;
            player.Transform.Position = head;
            shooter.Shoot();
        });
        // Still the single hole from the first shot: a hit on a zombie leaves none.
        Assert.Single(run.BulletHoles);
        // The kill call and the score property each go through the relay and come back.
        run.RunUntil(() => slot.IsEnded && QXNWGameManager.I.LocalPlayer!.GetScore() == 1, "the kill credited", 1);
        Assert.True(zombie.SceneObject.IsDestroyed);
        Assert.Equal(1, run.Stats.Score);

        // Single also proves that the kill produced exactly one effect for this slot.
        var kill = run.Host.Run(() => run.Effects.m_zeList.Single(e => e.Owned == slot));
        Assert.Equal(head, kill.StartPos);
        Assert.True(kill.m_moveEffectTriggered);
        run.RunUntil(() => kill.m_endEffectTriggered, "the trail at the avatar", 1.5);
        var avatar = run.AvatarPosition;
        Assert.Equal(avatar.X, kill.m_moveEffect!.Transform.Position.X, 3);
        Assert.Equal(avatar.Y, kill.m_moveEffect.Transform.Position.Y, 3);

        // Nothing more is credited later.
        run.RunFor(2);
        Assert.Equal(1, run.Stats.Score);
    }

    [Theory]
    [InlineData("space", "sky")]
    [InlineData("shoot button", "sky")]
    [InlineData("shoot button", "head")]
    [InlineData("click away from the crosshair", "sky")]
    [InlineData("click away from the crosshair", "head")]
    public void The_shoot_button_space_and_a_click_away_from_the_crosshair_all_fire(string control, string aim)
    {
        using var run = new PreviewRun();
        run.RunUntilStarted();
        var zombie = run.WaitForZombieInView(0);
        var slot = zombie.Owned!;
        var player = run.Player!;
        // Every control fires at the crosshair: a click away from it too, wherever the click lands.
        var target = aim == "head" ? run.Host.Run(() => zombie.HeadMarker!.Position) : Sky;
        // The point lies 4 units sideways, towards the middle of the scene, and 3 down, which is 5
        // units from the crosshair and so outside the 2 units within which a press grabs it. For
        // Sky at (0.5, 4.2) it is (-3.5, 1.2).
        var away = new Vec3(target.X + (target.X > 0 ? -4f : 4f), target.Y - 3f, 0);
        run.Host.Run(() => player.Transform.Position = target);

        switch (control)
        {
            case "space":
                // The key has to be down while a step runs for the press to be noticed.
                run.Input.SetKey(Key.Space, true);
                run.Step();
                run.Input.SetKey(Key.Space, false);
                break;
            case "shoot button":
                run.Tap(run.ScreenCenterOf("Shoot button"));
                break;
            default:
                run.Tap(run.ToScreen(away));
                break;
        }

        if (aim == "sky")
        {
            // The hole must be at the crosshair, even when the click landed 5 units away.
            var hole = Assert.Single(run.BulletHoles);
            Assert.Equal(target.X, hole.X, 2);
            Assert.Equal(target.Y, hole.Y, 2);
            Assert.Equal(0, run.Stats.Score);
        }
        else
        {
            // The hole is there at once, but the score travels through the relay, so a kill has to
            // be waited for.
            run.RunUntil(() => QXNWGameManager.I.LocalPlayer!.GetScore() == 1, "the kill credited", 1);
            Assert.True(slot.IsEnded);
            Assert.Empty(run.BulletHoles);
        }
        // Firing must leave the crosshair where it was; a click elsewhere does not pull it along.
        Assert.Equal(target.X, run.Player!.Transform.Position.X, 3);
        Assert.Equal(target.Y, run.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_crosshair_follows_a_drag_that_grabs_it_and_moves_with_the_keys_and_the_on_screen_stick()
    {
        using var run = new PreviewRun();
        run.RunUntilStarted();
        // The connecting popup is still fading out: its backdrop lets the pointer through already.
        run.Step(3);
        var player = run.Player!;
        var start = player.Transform.Position;

        // A press within 2 units grabs it: it follows the pointer's displacement and nothing is shot.
        var from = run.ToScreen(start) + new Vec2(20, 10);
        run.Input.QueuePointer(PointerPhase.Down, 0, from);
        run.Step();
        for (var k = 1; k <= 5; k++)
        {
            run.Input.QueuePointer(PointerPhase.Move, 0, from + new Vec2(30 * k, -12 * k));
            run.Step();
        }
        // Released where the fifth move ended, at (150, -60), so the release adds no displacement
        // of its own.
        run.Input.QueuePointer(PointerPhase.Up, 0, from + new Vec2(150, -60));
        run.Step();
        // The expected shift is the difference of two converted points, so the off-centre start
        // cancels out and only the drag itself remains.
        var moved = run.Host.Run(() => Camera.Main!.ScreenToWorld(from + new Vec2(150, -60)) - Camera.Main.ScreenToWorld(from));
        Assert.Equal(start.X + moved.X, player.Transform.Position.X, 3);
        Assert.Equal(start.Y + moved.Y, player.Transform.Position.Y, 3);
        Assert.Empty(run.BulletHoles);

        // The keys drive the axes: D moves it right, and it brakes to a stop when released.
        var beforeKeys = player.Transform.Position;
        run.Input.SetKey(Key.D, true);
        run.RunFor(0.1);
        run.Input.SetKey(Key.D, false);
        // Half a second lets the crosshair brake after the release. The position taken then must
        // still hold 0.2 s later.
        run.RunFor(0.5);
        var afterKeys = player.Transform.Position;
        Assert.True(afterKeys.X > beforeKeys.X + 0.2f, $"keys moved it from {beforeKeys} to {afterKeys}");
        Assert.Equal(beforeKeys.Y, afterKeys.Y, 3);
        run.RunFor(0.2);
        Assert.Equal(afterKeys.X, player.Transform.Position.X, 2);

        // The on-screen stick, pushed up, moves it up.
        var stick = run.ScreenCenterOf("Joystick");
        // Pointer 1 keeps this touch apart from the earlier drag, which used pointer 0.
        run.Input.QueuePointer(PointerPhase.Down, 1, stick);
        run.Step();
        // Screen y grows downwards, so -80 pushes the stick up. One move is enough: the held stick
        // keeps driving the crosshair while the run continues.
        run.Input.QueuePointer(PointerPhase.Move, 1, stick + new Vec2(0, -80));
        run.RunFor(0.1);
        run.Input.QueuePointer(PointerPhase.Up, 1, stick + new Vec2(0, -80));
        run.RunFor(0.3);
        Assert.True(player.Transform.Position.Y > afterKeys.Y + 0.2f, $"the stick moved it from {afterKeys} to {player.Transform.Position}");
        Assert.Empty(run.BulletHoles);
    }
}
