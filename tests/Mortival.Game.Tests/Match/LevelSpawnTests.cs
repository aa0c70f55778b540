/*
 * Drives QXLevel's spawn pass and checks what it leaves behind: a slot waits in m_spawnList until
 * its time, then leaves it while its zombie joins m_zombies. Some tests step the host, so that the
 * match clock supplies the playing time; others call OnUpdate themselves with a chosen time, which
 * needs no started match. The builder tests cover who may create the level and how often, and the
 * last theory holds the shipped levels to rules on timing, ground and view ids.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The level's spawn pass, its zombie list, the level builder and the shipped level templates.</summary>
public sealed class LevelSpawnTests
{
    private static LevelTemplates.Entry Walker(float timer, int slot = 1) =>
        new(timer, slot, ZombieTemplates.Walker01, 1f, Direction.right);

    [Fact]
    public void A_slot_spawns_at_the_first_locked_step_at_or_after_its_time_and_never_again()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(Walker(0f), Walker(10f, 2));
        var rec = c.Add<RecordingEntity>("Recorder");
        // Room time 4980 plus one 20 ms step gives 5000, when the match starts. Locked steps begin
        // with the step after, so the slot timed 0 first comes due at playing time 0.02.
        c.ReadyAt(4980);
        c.Host.Step(0.02f); // start, at room time 5000
        c.Host.Step(0.02f); // first locked step, playing time 0.02
        Assert.Single(level.m_zombies);
        Assert.Equal("Slot01", level.m_zombies[0].SceneObject.Parent!.Name);

        // One locked step has already run, so 498 more make 499, and 499 times 0.02 is 9.98: the
        // last step before the second slot is due.
        c.Host.Step(0.02f, 498); // up to 9.98
        Assert.Equal(9.98f, rec.Steps[^1], 3);
        Assert.Single(level.m_zombies);
        c.Host.Step(0.02f); // 10.0
        Assert.Equal(2, level.m_zombies.Count);
        // A spawned slot leaves the list, which is why the 100 further steps, two seconds of play,
        // can't spawn it again.
        Assert.Empty(level.m_spawnList);

        c.Host.Step(0.02f, 100);
        Assert.Equal(2, level.m_zombies.Count);
    }

    /// <summary>
    /// Calls OnUpdate directly because steps of 0.02 s go from 9.98 to 10.00 and never land on
    /// 9.99, the time that shows there is no early allowance of half a step.
    /// </summary>
    [Fact]
    public void The_pass_compares_with_the_slot_time_itself()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(Walker(10f));
        c.Host.Step(0.02f);
        c.Run(() => level.OnUpdate(9.99f, 0.02f));
        Assert.Empty(level.m_zombies);
        c.Run(() => level.OnUpdate(10f, 0.02f));
        Assert.Single(level.m_zombies);
    }

    [Fact]
    public void Slots_due_in_the_same_step_all_spawn_in_reverse_list_order_with_their_settings()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(
            new LevelTemplates.Entry(1f, 1, ZombieTemplates.Walker01, 2f, Direction.left, Scale: 0.5f),
            new LevelTemplates.Entry(1f, 13, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 4f));
        c.Host.Step(0.02f);
        // Copied before the pass, which takes spawned slots out of m_spawnList.
        var slots = level.m_spawnList.ToArray();
        c.Run(() => level.OnUpdate(1.5f, 0.02f));

        Assert.Equal([slots[1].m_activeZombie!, slots[0].m_activeZombie!], level.m_zombies);
        var walker = slots[0].m_activeZombie!;
        Assert.Same(slots[0], walker.Owned);
        // The slot's scale of 0.5 applies on all three axes, with X negated for this walker
        // heading left; its speed of 2 likewise becomes -2 on X.
        Assert.Equal(new Vec3(-0.5f, 0.5f, 1f * 0.5f), walker.Transform.LocalScale);
        Assert.Equal(new Vec3(-2f, 0, 0), walker.m_velocity);
        var stander = slots[1].m_activeZombie!;
        Assert.Equal(QXZombie.ZType.NOT_MOVE, stander.m_zombieType);
        Assert.Equal(4f, stander.m_timeToHideStandZombie);
        Assert.Equal("Slot13", stander.SceneObject.Parent!.Name);
        Assert.Equal(Vec3.Zero, stander.Transform.LocalPosition);
    }

    /// <summary>
    /// Covers two failures: a template name that isn't registered, and a registered template whose
    /// object carries no zombie. The walker due at 2 s shows that the pass goes on after both.
    /// </summary>
    [Fact]
    public void A_slot_that_cannot_spawn_is_logged_once_and_dropped_and_the_match_still_finishes()
    {
        var log = new RecordingLogSink();
        var c = GameClient.Solo(ZombieTestRig.Provider, log, w => w.RegisterTemplate("NotAZombie", () => new SceneObject("NotAZombie")));
        var level = c.AddLevel(
            new LevelTemplates.Entry(1f, 1, "NoSuchZombie", 1f, Direction.right),
            new LevelTemplates.Entry(1f, 2, "NotAZombie", 1f, Direction.right),
            Walker(2f, 3));
        c.ReadyAt(5000);

        Assert.True(c.Host.RunUntil(() => c.Clock.IsGameFinished, 100, 0.02f), "the match never finished");

        Assert.Empty(level.m_spawnList);
        Assert.Equal(ZombieTemplates.Walker01, Assert.Single(level.m_zombies).Name);
        // A slot left in the list would come due again at each locked step, 50 times a second, so
        // a count of 1 shows it was dropped at the first failure.
        Assert.Equal(1, log.Count("\"Spawn01\" cannot spawn its zombie \"NoSuchZombie\""));
        Assert.Equal(1, log.Count("\"Spawn02\" cannot spawn its zombie \"NotAZombie\""));
        Assert.Equal(0, log.Count("Exception in"));
    }

    [Fact]
    public void DestroyAllCurrentZombie_destroys_those_still_present_and_forgets_all()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(Walker(0f, 1), Walker(0f, 2), Walker(0f, 3));
        c.Host.Step(0.02f);
        c.Run(() => level.OnUpdate(0f, 0.02f));
        var zombies = level.m_zombies.ToArray();
        // The middle zombie goes before the call, so DestroyAllCurrentZombie is tried with one of
        // the three already destroyed.
        c.Run(zombies[1].SelfDestroy);
        c.Host.Step(0.02f);

        c.Run(level.DestroyAllCurrentZombie);
        c.Host.Step(0.02f);

        Assert.Empty(level.m_zombies);
        Assert.All(zombies, z => Assert.True(z.SceneObject.IsDestroyed));
    }

    [Fact]
    public void The_builder_creates_one_level_as_a_room_object_on_the_master_only_once()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var builder = c.Run(() => c.Host.World.FindActive<QXOnlineLevelBuilder>()!);
        builder.m_lvlName = [.. LevelTemplates.Names];
        c.Run(builder.BuildLevel);
        var level = c.Level;
        Assert.NotNull(level);
        Assert.Contains(level!.Name, LevelTemplates.Names);
        Assert.True(level.View!.IsRoomView);
        Assert.True(level.View.InstantiatedOverNetwork);

        c.Run(builder.BuildLevel);
        Assert.Single(c.Run(() => c.Host.World.FindAllActive<QXLevel>()));
    }

    [Fact]
    public void Each_clients_builder_has_its_own_list_of_level_names()
    {
        using var m = Pairs.Room();
        var names = m.Both.Select(c => c.Run(() => c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName)).ToArray();
        Assert.Equal(LevelTemplates.Names.ToArray(), names[0]);

        // Writes into the first client's list: were it shared with the other builder or with
        // LevelTemplates.Names, the checks below would see the change.
        names[0][0] = "Elsewhere"; // the scene may set its own list

        Assert.Equal(LevelTemplates.Names.ToArray(), names[1]);
        Assert.Equal([LevelTemplates.Level01, LevelTemplates.Level02], LevelTemplates.Names.ToArray());
    }

    [Fact]
    public void The_builder_does_nothing_on_a_client_that_is_not_the_master()
    {
        var log = new RecordingLogSink();
        var c = GameClient.Solo(ZombieTestRig.Provider, log);
        c.LeaveRoom();
        var before = log.Count("No building levels");
        c.Run(() =>
        {
            var builder = c.Host.World.FindActive<QXOnlineLevelBuilder>()!;
            builder.m_lvlName = [.. LevelTemplates.Names];
            builder.BuildLevel();
        });
        Assert.Null(c.Level);
        Assert.Equal(before + 1, log.Count("No building levels"));
    }

    /// <summary>Every level file shipped in assets/levels, and every level the builder may pick.</summary>
    public static TheoryData<string> ShippedLevels => new(Directory.GetFiles(Path.Combine(GameAssets.Root!, "levels"))
        .Select(f => Path.GetFileNameWithoutExtension(f)).Union(LevelTemplates.Names).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_loads_and_spreads_20_or_more_slots_over_the_match_with_every_kind_of_zombie_on_the_ground(string name)
    {
        // Together with the next check this makes folder and Names agree: ShippedLevels is the
        // union of both, so an unlisted file fails here and a listed name without a file fails
        // there.
        Assert.Contains(name, LevelTemplates.Names);
        Assert.True(File.Exists(Path.Combine(GameAssets.Root!, LevelFile.AssetName(name))), $"no file for level {name}");
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.Run(() => c.Net.InstantiateRoomObject(name, Vec3.Zero)!.GetComponent<QXLevel>()!);
        var slots = level.m_spawnList.ToList();
        var background = c.Caller.m_background!;

        Assert.True(slots.Count >= 20);
        Assert.All(slots, s =>
        {
            Assert.NotNull(background.GetSlotByName(s.m_slot));
            Assert.True(c.Host.World.HasTemplate(s.m_zombieTemplate!));
            Assert.InRange(s.m_timer, 0f, GameConfig.GameTime - 2f);
            Assert.Equal(BackgroundTemplate.ScaleOf(int.Parse(s.m_slot["Slot".Length..])), s.m_scaleRate); // its stand line's
        });
        // With timers capped at 88 s in a 90 s match, a spread above 80 s forces the first slot to
        // come before 8 s.
        Assert.True(slots.Max(s => s.m_timer) - slots.Min(s => s.m_timer) > 80f);
        foreach (var dir in new[] { Direction.left, Direction.right })
            Assert.Contains(slots, s => s.m_direction == dir && s.m_speed > 0 && s.m_zombieTemplate != ZombieTemplates.Stander01);
        // Above the far stand line the picture is sky: no zombie stands there or walks up into it before the end.
        Assert.All(slots, s =>
        {
            var feet = background.GetSlotByName(s.m_slot)!.LocalPosition.Y;
            // Only an upward walk raises the feet; for the other directions the start is the
            // highest point. From y -7.6 at 0.5 units a second, starting at 80 s, they end at
            // -2.6.
            var highest = s.m_direction == Direction.up ? feet + s.m_speed * (GameConfig.GameTime - s.m_timer) : feet;
            Assert.True(highest <= BackgroundTemplate.GroundTop + 0.01f, $"{s.m_slot} at {s.m_timer} s ({s.m_direction}) reaches y {highest}, above the ground");
        });
        Assert.Contains(slots, s => s.m_zombieTemplate == ZombieTemplates.Stander01);

        // Every slot has its own view id, the same scheme on every client.
        var ids = slots.Select(s => s.View!.ViewID).Append(level.View!.ViewID).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(slots, s => Assert.Same(s.View, c.Net.GetView(s.View!.ViewID)));

        // A whole match of this level spawns every slot once.
        c.Run(() => level.OnUpdate(GameConfig.GameTime, 0.02f));
        // A single pass at the full game time finds every timer due, as the latest allowed is two
        // seconds earlier; a smaller count would mean that a slot failed to spawn.
        Assert.Equal(slots.Count, level.m_zombies.Count);
        Assert.Empty(level.m_spawnList);
    }
}
