/*
 * Exercises a particle system's emission, expiry, motion, curves, simulation space, repeatability
 * and allocations on a headless host. Make builds a host with one configured but idle
 * ParticleSystem. A test then calls Play inside host.Run and moves time on, by host steps or by
 * calling Simulate directly, before it reads the particles. The 10 s lifetime that Make sets keeps
 * expiry out of the tests that do not choose their own.
 */
using Mortival.Engine;

namespace Mortival.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Sets the 10 s lifetime before configure runs, so a caller's own value wins. The seed goes to
    /// the host, and the repeatability test relies on that to get equal or different particles.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> configure, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        ParticleSystem ps = null!;
        host.Run(() =>
        {
            var obj = new SceneObject("fx");
            ps = obj.AddComponent<ParticleSystem>();
            ps.StartLifetime = 10f;
            configure(ps);
            host.World.Add(obj);
        });
        return (host, ps);
    }

    /// <summary>
    /// No particle dies within the longest run (3.05 s against a 10 s lifetime), so the live count
    /// equals the number emitted. With a Duration of 1 s, "rate and burst" gives 10 x 1 + 5 = 15
    /// although 1.5 s pass, and the looping case bursts at 0, 1, 2 and 3 s: 4 x 7 = 28.
    /// </summary>
    public static TheoryData<string, float, int, int, bool, float, int> EmissionCases => new()
    {
        // name, rate, burst at 0, max particles, looping, seconds, expected live count
        { "one burst", 0f, 25, 100, false, 0.1f, 25 },
        { "burst beyond capacity is cut", 0f, 500, 64, false, 0.1f, 64 },
        { "rate over one cycle", 50f, 0, 200, false, 2f, 50 },
        { "rate and burst", 10f, 5, 200, false, 1.5f, 15 },
        { "looping repeats the burst", 0f, 7, 200, true, 3.05f, 28 },
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Emission_makes_the_expected_number_of_particles(
        string name, float rate, int burst, int max, bool looping, float seconds, int expected)
    {
        var (host, ps) = Make(p =>
        {
            p.Rate = rate;
            p.Bursts = burst > 0 ? [new ParticleBurst(0f, burst)] : [];
            p.MaxParticles = max;
            p.Looping = looping;
            p.Duration = 1f;
        });
        host.Run(ps.Play);
        host.RunFor(seconds, 0.01f);
        Assert.True(expected == ps.ParticleCount, $"{name}: expected {expected}, got {ps.ParticleCount}");
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_the_system_is_then_no_longer_alive()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 10)];
            p.StartLifetime = new FloatRange(0.3f, 0.5f);
        });
        host.Run(ps.Play);
        Assert.True(ps.IsAlive);
        // 0.25 s is short of the smallest lifetime, 0.3 s, so no particle may have expired yet.
        host.RunFor(0.25, 0.01f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        // 1.25 s in total is past the longest lifetime, 0.5 s. IsPlaying must also turn false
        // without a call to Stop.
        host.RunFor(1.0, 0.01f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_while_clear_removes_them_at_once()
    {
        var (host, ps) = Make(p =>
        {
            p.Rate = 100;
            p.Looping = true;
            p.StartLifetime = 0.5f;
        });
        host.Run(ps.Play);
        host.RunFor(1.0, 0.01f);
        var live = ps.ParticleCount;
        // The steady state is rate x lifetime = 100 x 0.5 = 50; the margin of 10 absorbs step
        // rounding.
        Assert.InRange(live, 40, 60);

        host.Run(() => ps.Stop());
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        Assert.Equal(live, ps.ParticleCount);
        host.RunFor(0.2, 0.01f);
        // Particles older than 0.3 s at the stop are gone by now, roughly 20 of 50, and the
        // younger ones remain.
        Assert.InRange(ps.ParticleCount, 1, live - 1);
        // 0.6 s after the stop exceeds the 0.5 s lifetime, so the last particle has expired.
        host.RunFor(0.4, 0.01f);
        Assert.False(ps.IsAlive);

        host.Run(ps.Play);
        host.RunFor(1.0, 0.01f);
        // Clear alone leaves emission on: the 0.05 s step below brings about 100 x 0.05 = 5 new
        // particles.
        host.Run(() => ps.Clear());
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        host.Step(0.05f);
        Assert.True(ps.ParticleCount > 0);

        // With clear: true emission ends as well, so the count must still be zero half a second
        // later.
        host.Run(() => ps.Stop(clear: true));
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        host.RunFor(0.5, 0.01f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_accelerates_particles_downward()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 20)];
            p.StartSpeed = 0f;
            p.Gravity = new Vec2(0, -10);
        });
        // Moved before Play so that the burst is born at (3, 2). With no start speed, X must then
        // stay at 3 and the drop is measured from 2.
        host.Run(() => ps.Transform.Position = new Vec3(3, 2));
        host.Run(ps.Play);
        host.Step(0.01f);
        host.RunFor(1.0, 0.01f);
        Assert.Equal(20, ps.ParticleCount);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.Equal(3f, p.Position.X, 3);
            // Free fall: v = g t and the drop g t^2 / 2 (step integration within 2%).
            Assert.InRange(p.Age, 0.99f, 1.02f);
            // At an age of 1.01 s, for example, the velocity is -10.1 and the drop 5 x 1.01 x 1.01
            // = 5.10, accepted from about 5.00 to 5.20.
            Assert.Equal(-10f * p.Age, p.Velocity.Y, 2);
            Assert.InRange(2f - p.Position.Y, 5f * p.Age * p.Age * 0.98f, 5f * p.Age * p.Age * 1.02f);
        }
    }

    [Fact]
    public void Speed_and_direction_cone_set_the_start_velocity()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 200)];
            p.MaxParticles = 200;
            p.StartSpeed = new FloatRange(2f, 4f);
            p.Direction = 0f;
            p.Spread = 60f;
        });
        host.Run(ps.Play);
        // One very short step emits the burst and leaves the velocities practically as they
        // started.
        host.Step(0.001f);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.InRange(p.Velocity.Length, 1.99f, 4.01f);
            var angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            // Spread is the full width of the cone, so 60 around a direction of 0 allows 30
            // degrees to either side.
            Assert.InRange(angle, -30.01f, 30.01f);
        }
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_the_life()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 5)];
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartSpeed = 0f;
            p.StartColor = new Color(1f, 0.5f, 0f);
            p.ColorOverLifetime = Gradient.FadeOut(Color.White);
            p.SizeOverLifetime = new Curve((0f, 0f), (0.5f, 1f), (1f, 0.5f));
        });
        host.Run(ps.Play);
        // The tiny first step emits the burst; the second brings the age to about a quarter of the
        // 1 s life.
        host.Step(0.001f);
        host.Step(0.249f);
        var p = ps.Particles[0];
        // At 0.25 the fade leaves alpha 0.75, while green keeps the start colour's 0.5 under the
        // white gradient. The size curve is halfway from 0 to 1, so the size is 0.5 x 2 = 1.
        Assert.Equal(0.75f, p.Color.A, 2);
        Assert.Equal(0.5f, p.Color.G, 2);
        Assert.Equal(1f, p.Size, 2);
        // Age 0.75 lies halfway between the keys (0.5, 1) and (1, 0.5), so the size is 0.75 x 2 =
        // 1.5.
        host.Step(0.5f);
        p = ps.Particles[0];
        Assert.Equal(0.25f, p.Color.A, 2);
        Assert.Equal(1.5f, p.Size, 2);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_while_local_ones_follow_it()
    {
        foreach (var space in new[] { SimulationSpace.World, SimulationSpace.Local })
        {
            var (host, ps) = Make(p =>
            {
                p.Bursts = [new ParticleBurst(0f, 3)];
                p.StartSpeed = 0f;
                p.Space = space;
            });
            host.Run(ps.Play);
            // Emits the burst while the emitter is still at the origin; moving it earlier would
            // give the world particles another birthplace.
            host.Step(0.01f);
            host.Run(() => ps.Transform.Position = new Vec3(5, 0));
            host.Step(0.01f);
            // Each keeps its position in its own space: the world origin, or the emitter's centre.
            Assert.All(ps.Particles.ToArray(), p => Assert.Equal(Vec2.Zero, p.Position));
            var world = host.Run(() => ps.WorldPosition(ps.Particles[0]));
            Assert.Equal(space == SimulationSpace.World ? 0f : 5f, world.X, 4);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static Particle[] Run(int seed)
        {
            var (host, ps) = Make(p =>
            {
                p.Bursts = [new ParticleBurst(0f, 30)];
                p.StartSpeed = new FloatRange(1f, 5f);
                p.StartLifetime = new FloatRange(1f, 3f);
            }, seed);
            host.Run(ps.Play);
            // 0.5 s is less than the shortest lifetime, 1 s, so all 30 particles are in the
            // compared arrays.
            host.RunFor(0.5, 0.02f);
            return ps.Particles.ToArray();
        }

        // Arrays are compared element by element, so the order of the particles counts too.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Simulating_allocates_nothing_per_frame()
    {
        var (host, ps) = Make(p =>
        {
            p.Rate = 400;
            p.Looping = true;
            p.MaxParticles = 500;
            p.StartLifetime = 1f;
            p.Gravity = new Vec2(0, -3);
            p.ColorOverLifetime = Gradient.FadeOut(Color.Red);
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.Bursts = [new ParticleBurst(0.5f, 50)];
        });
        // Simulate is called directly to keep the host's own frame work out of the count. The
        // counter covers just the current thread, so the loops and both readings share one Run
        // call.
        host.Run(() =>
        {
            ps.Play();
            // Two simulated seconds of warm-up exceed the 1 s lifetime, so births and deaths have
            // balanced out before counting starts.
            for (var i = 0; i < 120; i++)
                ps.Simulate(1f / 60);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++)
                ps.Simulate(1f / 60);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // Guards against having measured a nearly empty system: 400 per second with a 1 s life
        // keeps about 400 alive, below the limit of 500.
        Assert.True(ps.ParticleCount > 300);
    }
}
