/*
 * Drives a level's spawn slot with chosen playing times and checks where the zombie stands, when
 * it leaves and which animation plays. Spawned sets up a solo client with a one-entry level and
 * hands back a zombie that has had its first frame. From there a test either calls the slot's
 * OnUpdate with a playing time, which places the zombie, or steps the host, which passes frame
 * time for hiding and animations. The two-client test instead lets the match clocks run against a
 * simulated relay and compares positions sampled after locked steps.
 */
using Mortival.Realtime;
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The zombie: position from the playing time, range and hide rules, states and their animations.</summary>
public sealed class ZombieTests
{
    /// <summary>
    /// The timer is both the entry's spawn time and the playing time of the first update, so the
    /// zombie appears with zero time elapsed. Expected distances in the tests are therefore speed ×
    /// (playing time − 10) unless another timer is passed.
    /// </summary>
    private static (GameClient Client, QXZombieSpawn Slot, QXZombie Zombie) Spawned(string zombie, Direction dir, float speed, float timer = 10f, float timeToHide = 3f, int slot = 13)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(new LevelTemplates.Entry(timer, slot, zombie, speed, dir, timeToHide));
        c.Host.Step(0.02f);
        var s = level.m_spawnList[0];
        var z = c.Run(() =>
        {
            // A playing time equal to the entry's time is enough to spawn: the active zombie is
            // read straight after this call, with no further step.
            level.OnUpdate(timer, 0.02f);
            return s.m_activeZombie!;
        });
        c.Host.Step(0.02f); // its first frame
        return (c, s, z);
    }

    [Theory]
    [InlineData(Direction.right, 4f, 0f)]
    [InlineData(Direction.left, -4f, 0f)]
    [InlineData(Direction.up, 0f, 4f)]
    [InlineData(Direction.down, 0f, -4f)]
    [InlineData(Direction.stay, 0f, 0f)]
    public void A_walker_stands_where_the_playing_time_puts_it(Direction dir, float x, float y)
    {
        var (c, slot, z) = Spawned(ZombieTemplates.Walker01, dir, 2f);
        // Two seconds past the spawn time at speed 2 gives 4 units. The next call goes back to 11
        // and must give 2, which a position summed up from frame deltas could not do.
        c.Run(() => slot.OnUpdate(12f, 0.02f));
        Assert.Equal(new Vec3(x, y, 0), z.Transform.LocalPosition);
        c.Run(() => slot.OnUpdate(11f, 0.02f)); // a pure function of the time: no state carried
        Assert.Equal(new Vec3(x / 2, y / 2, 0), z.Transform.LocalPosition);
    }

    /// <summary>
    /// The frame lengths are in milliseconds and differ within each pair, so the clients draw at
    /// different moments and can agree only through the playing time.
    /// </summary>
    [Theory]
    [InlineData(20, 50)]
    [InlineData(17, 40)]
    [InlineData(33, 25)]
    public void Two_clients_at_different_frame_rates_put_the_zombie_at_the_same_place_for_the_same_playing_time(int frameMsA, int frameMsB)
    {
        using var sim = new SimulatedClients();
        // Each alone in a room of its own on one relay, both stamped from the same relay clock reading.
        var clients = new[] { sim.AddHost(frameMsA), sim.AddHost(frameMsB) }
            .Select(h => new GameClient(h, sim.NewRealtimeClient(), null, ZombieTestRig.Provider)).ToArray();
        foreach (var (c, i) in clients.Select((c, i) => (c, i)))
            c.Run(() =>
            {
                // Emptied before connecting; the one level under test is added by hand further
                // down.
                c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = [];
                c.Net.NickName = $"z_{i}";
                Assert.True(c.Net.Connect(GameClient.Version));
            });
        Assert.True(sim.RunUntil(() => clients.All(c => c.Run(() => c.Net.IsConnectedAndReady))));
        foreach (var (c, i) in clients.Select((c, i) => (c, i)))
            c.Run(() => Assert.True(c.Net.CreateRoom($"z{i}", new RoomOptions { MaxPlayers = 2 })));
        Assert.True(sim.RunUntil(() => clients.All(c => c.Run(() => c.Net.InRoom))));
        // One stamp, read from the first client, goes into both rooms, so both playing times count
        // from the same relay moment.
        var stamp = clients[0].Run(() => clients[0].Net.ServerTimestamp - 4000); // start about one second later
        foreach (var c in clients)
            c.Run(() => c.Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, stamp));
        // Both room timers must hold the shared stamp before ReadyToPlay is called below, or the
        // two matches would not share a start.
        Assert.True(sim.RunUntil(() => clients.All(c => c.Run(() => c.RoomTimer.roomStartTimestamp == stamp))));
        var samples = new List<(float Time, float X)>[] { new(), new() };
        foreach (var (c, i) in clients.Select((c, i) => (c, i)))
        {
            // Spawn time 2 and speed 2 to the right give the expected x = 2 × (time − 2) checked
            // at the end.
            c.AddLevel(new LevelTemplates.Entry(2f, 1, ZombieTemplates.Walker01, 2f, Direction.right));
            c.Run(c.Clock.ReadyToPlay);
            var rec = c.Add<RecordingEntity>("Recorder");
            // Sampling after the fixed step pairs the newest recorded time with the position that
            // belongs to it. The guard skips steps before the recorder has a time or before the
            // zombie has spawned.
            c.Run(() => c.Host.Context.Stages.AfterFixedStep += () =>
            {
                if (rec.Steps.Count > 0 && QXLevel.I!.m_zombies.Count > 0)
                    samples[i].Add((rec.Steps[^1], QXLevel.I.m_zombies[0].Transform.LocalPosition.X));
            });
        }

        // About one second passes before the start and two more before the spawn, which leaves
        // roughly three seconds of walking to sample.
        sim.Run(6000);

        foreach (var s in samples)
        {
            // Guards the checks below against a run with too few samples. The first sample is
            // tested apart from the rest because it is 0 even when its time is a little past 2,
            // where the formula would already give a small distance.
            Assert.True(s.Count > 50);
            Assert.InRange(s[0].Time, 2f, 2f + 0.05f); // spawned at the first locked step at or after its time
            Assert.Equal(0f, s[0].X); // placed at its slot; the spawn pass runs after the entities moved
            Assert.All(s.Skip(1), p => Assert.Equal(2f * (p.Time - 2f), p.X, 4));
        }
        // Both started at the same wall moment (within a frame), so equal playing times occur on both.
        var common = samples[0].Join(samples[1], a => MathF.Round(a.Time, 3), b => MathF.Round(b.Time, 3), (a, b) => (a.X, b.X)).ToList();
        // Times are rounded to milliseconds for the join so that float noise does not hide a
        // match. Without this check an empty join would let the comparison below pass with nothing
        // compared.
        Assert.NotEmpty(common);
        Assert.All(common, p => Assert.Equal(p.Item1, p.Item2, 4));
    }

    [Fact]
    public void A_left_walker_is_mirrored_and_leaves_once_past_the_range()
    {
        var (c, slot, z) = Spawned(ZombieTemplates.Walker01, Direction.left, 2f);
        Assert.True(z.Transform.LocalScale.X < 0);
        // Sets a known limit, so that the two times below land exactly on it and 0.01 units past
        // it. The limit itself is still inside the range.
        z.m_maxDistanceMove = 20f;

        c.Run(() => slot.OnUpdate(10f + 20f / 2f, 0.02f)); // local x = -20: stays
        c.Host.Step(0.02f);
        Assert.True(z.IsAlive());

        c.Run(() => slot.OnUpdate(10f + 20.01f / 2f, 0.02f)); // local x = -20.01
        // The slot update has placed the zombie; the step gives it a frame to act on the new
        // position before its state is read.
        c.Host.Step(0.02f);
        Assert.False(z.IsAlive());
        Assert.Null(z.Owned);
    }

    [Fact]
    public void Up_and_down_walkers_never_leave_by_the_range_rule()
    {
        var (c, slot, z) = Spawned(ZombieTemplates.Walker01, Direction.up, 2f);
        // 90 seconds after the spawn at speed 2 puts it 180 units up, far beyond the 20 units that
        // end the left walker above.
        c.Run(() => slot.OnUpdate(100f, 0.02f));
        c.Host.Step(0.02f);
        Assert.True(z.IsAlive());
        Assert.Equal(180f, z.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_standing_zombie_hides_after_its_visible_time_of_frame_time()
    {
        var (c, _, z) = Spawned(ZombieTemplates.Stander01, Direction.stay, 0f, timeToHide: 3f);
        // The slot gets no more updates here, so the playing time stands still and just frame time
        // counts. With the frame from Spawned the total is 2.92 s, still visible, and then 3.04 s,
        // past the limit of 3.
        c.Host.RunFor(2.9, 0.02f);
        Assert.True(z.IsAlive());
        c.Host.RunFor(0.12, 0.02f);
        Assert.False(z.IsAlive());
    }

    [Fact]
    public void A_body_hit_plays_Shot01_once_and_returns_to_Walk()
    {
        var (c, _, z) = Spawned(ZombieTemplates.Walker01, Direction.right, 1f);
        c.Run(() =>
        {
            z.TakeDamage();
            var entry = z.m_skel!.State!.GetCurrent(0)!;
            Assert.Equal("Shot01", entry.AnimationName);
            // Half of the 0.4 s clip has played when the second hit lands, and the track must
            // still hold the same entry object.
            c.Host.Step(0.2f);
            z.TakeDamage(); // already hit: does not restart
            Assert.Same(entry, z.m_skel.State.GetCurrent(0));
        });
        // 15 steps add 0.3 s, 0.5 s in total, so the clip has ended. Had the second hit restarted
        // it, only 0.3 of its 0.4 s would have played and Shot01 would still be current.
        c.Host.Step(0.02f, 15);
        Assert.Equal(QXZombie.ZSTATE.NORMAL, z.m_zState);
        Assert.Equal("Walk", z.m_skel!.State!.GetCurrent(0)!.AnimationName);
        Assert.True(z.m_skel.State.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void A_dying_zombie_stays_visible_until_died_has_played_then_hides()
    {
        var (c, _, z) = Spawned(ZombieTemplates.Walker01, Direction.right, 1f);
        c.Run(z.Death);
        // A dying zombie answers true to both IsDeath and IsAlive: the first tells of its state,
        // the second that it still exists.
        Assert.True(z.IsDeath());
        Assert.Equal("died", z.m_skel!.State!.GetCurrent(0)!.AnimationName);
        // Stops at 0.5 s of the 0.6 s clip, where the zombie must still show; the next run takes
        // it to 0.7 s.
        c.Host.RunFor(ZombieTestRig.DiedSeconds - 0.1, 0.02f);
        Assert.True(z.SceneObject.ActiveSelf);
        c.Host.RunFor(0.2, 0.02f);
        Assert.False(z.SceneObject.ActiveSelf);
        Assert.True(z.IsAlive()); // hidden, still in memory until its slot destroys it
    }

    /// <summary>
    /// The order is y × −10 cut toward zero: −2.45 gives 24.5 and so 24, 1.37 gives −13.7 and so
    /// −13, where rounding down would give −14.
    /// </summary>
    [Theory]
    [InlineData(-2.45f, 24)]
    [InlineData(1.37f, -13)]
    [InlineData(-0.05f, 0)]
    public void Lower_zombies_draw_in_front(float worldY, int order)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        c.Run(() =>
        {
            var obj = c.Host.World.Build(ZombieTemplates.Walker01);
            obj.Transform.LocalPosition = new Vec3(0, worldY, 0);
            c.Host.World.Add(obj);
        });
        c.Host.Step(0.02f);
        var z = c.Run(() => c.Host.World.FindActive<QXZombie>()!);
        Assert.Equal(order, z.m_skel!.SortingOrder);
    }

    /// <summary>
    /// A changed case, a trailing space or null matches neither tag, and null must give false, not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("ZHead", true, false)]
    [InlineData("ZBody", false, true)]
    [InlineData("zhead", false, false)]
    [InlineData("ZHead ", false, false)]
    [InlineData(null, false, false)]
    public void Hit_tags_compare_whole_and_case_sensitive(string? tag, bool head, bool body)
    {
        Assert.Equal(head, QXZombie.IsMortival(tag));
        Assert.Equal(body, QXZombie.IsBodyShot(tag));
    }

    [Fact]
    public void The_templates_have_their_markers_and_a_view()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        foreach (var name in new[] { ZombieTemplates.Walker01, ZombieTemplates.Walker02, ZombieTemplates.Stander01 })
        {
            var z = c.Run(() => c.Host.World.Add(c.Host.World.Build(name)).GetComponent<QXZombie>()!);
            Assert.NotNull(z.HeadMarker);
            Assert.NotNull(z.BodyMarker);
            Assert.NotNull(z.m_skel);
            Assert.NotNull(z.GetComponent<NetworkView>());
            // The rig puts the head bone above the body bone, and the hit markers must keep that
            // order.
            Assert.True(z.HeadMarker!.Position.Y > z.BodyMarker!.Position.Y);
        }
    }
}
