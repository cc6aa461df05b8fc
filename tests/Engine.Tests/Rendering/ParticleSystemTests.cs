/*
 * Drives a ParticleSystem through simulated frames of 0.05 s and checks how many particles live,
 * where they are and whether the system still plays. Make builds a host and a seeded system,
 * applies the settings of the test and starts it; the tests then advance the host and compare
 * counts with times worked out by hand. The pooling test builds its own template instead, since
 * there the spawn itself has to start the effect.
 */
namespace Vornak.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The order matters: the system is stopped and cleared before setup changes it, and Play comes
    /// last so that the cycle starts with the new values. The fixed seed keeps random choices the
    /// same from run to run.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var go = new GameObject("ps", host.World);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(ParticleStopBehavior.STOP_EMITTING_AND_CLEAR);
        ps.seed = 1;
        setup(ps);
        ps.Play();
        return (host, ps);
    }

    [Fact]
    public void Burst_particles_live_their_lifetime_then_die()
    {
        var (host, ps) = Make(p =>
        {
            p.loop = false; p.duration = 2f; p.rateOverTime = 0f; p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst(0f, 12) };
        });
        // A burst at time 0 must fire within the first frame. The clock then reads 0.05, 0.85,
        // 1.15 and 2.15 s after the successive runs, which puts the checks on either side of the 1
        // s lifetime and of the 2 s cycle.
        host.RunFrames(1);
        Assert.Equal(12, ps.ParticleCount);
        host.RunFor(0.8);
        Assert.Equal(12, ps.ParticleCount);
        host.RunFor(0.3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // the 2 s cycle is not over
        host.RunFor(1.0);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Rate_emits_about_rate_times_time_and_caps_at_max()
    {
        var (host, ps) = Make(p => { p.rateOverTime = 20f; p.startLifetime = 10f; p.duration = 5f; });
        host.RunFor(1.0);
        // 20 per second for 1 s gives 20, with one either way for rounding to frames. The lifetime
        // of 10 s means that no particle dies during the test.
        Assert.InRange(ps.ParticleCount, 19, 21);
        // Lowered while the system runs. Without the cap the next second would take the count to
        // about 40.
        ps.maxParticles = 25;
        host.RunFor(1.0);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Looping_cycles_repeat_their_bursts()
    {
        var (host, ps) = Make(p =>
        {
            p.loop = true; p.duration = 0.5f; p.rateOverTime = 0f; p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst(0.1f, 3) };
        });
        // The next burst would come at 1.6 s. The long lifetime keeps the particles of the earlier
        // cycles alive, so the count is 3 * 3.
        host.RunFor(1.25);
        Assert.Equal(9, ps.ParticleCount); // bursts at 0.1, 0.6, 1.1
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_particles()
    {
        var (host, ps) = Make(p => { p.rateOverTime = 50f; p.startLifetime = 5f; });
        host.RunFor(0.5);
        int n = ps.ParticleCount;
        Assert.True(n > 0);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.RunFor(0.5);
        // Particles live 5 s, so none expire in this half second and an unchanged count means that
        // nothing new was emitted. IsAlive stays true while particles remain, even though
        // IsPlaying is already false.
        Assert.Equal(n, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_bends_paths_and_lifetime_drives_size_and_colour()
    {
        var (host, ps) = Make(p =>
        {
            p.rateOverTime = 0f; p.startSpeed = 0f; p.gravityModifier = 1f; p.startLifetime = 2f;
            p.shape = ParticleShape.POINT; p.sizeOverLifetimeEnd = 0f; p.colorOverLifetimeEnd = Color.Clear;
        });
        ps.Emit(1);
        host.RunFor(1.0);
        var p = ps.Particles[0];
        // One second of gravity gives about -9.81 in speed and about -4.9 in height; the loose
        // bound on height allows for the error of 0.05 s steps. The particle is then halfway
        // through its 2 s life, so size and alpha have gone half the way to zero.
        Assert.InRange(p.velocity.y, -9.9f, -9.7f);
        Assert.True(p.position.y < -4f);
        Assert.Equal(0.5f, p.NormalizedAge, 2);
        Assert.Equal(0.5f, ps.SizeOf(p), 2);
        Assert.Equal(0.5f, ps.ColorOf(p).a, 2);
    }

    [Fact]
    public void World_space_particles_stay_put_when_the_emitter_moves()
    {
        var (host, ps) = Make(p => { p.rateOverTime = 0f; p.startSpeed = 0f; p.shape = ParticleShape.POINT; p.startLifetime = 5f; });
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.Emit(1);
        // Moved after the emission. With no start speed and a point shape, the particle would
        // leave (3, 0, 0) only by following its emitter.
        ps.Transform.Position = new Vector3(-10, 0, 0);
        host.RunFrames(3);
        Assert.True(ps.Particles[0].position == new Vector3(3, 0, 0));
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var (host, ps) = Make(p => { p.rateOverTime = 10f; p.startLifetime = 1f; });
        host.RunFor(0.5);
        int n = ps.ParticleCount;
        host.World.Time.Scale = 0f;
        // Three seconds are three lifetimes, so a clock that still ran would have replaced the
        // particles living now.
        host.RunFor(3.0);
        Assert.Equal(n, ps.ParticleCount);
    }

    [Fact]
    public void A_pooled_effect_plays_from_its_start_at_every_spawn_and_leaves_nothing_when_it_goes_back()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var pool = host.World.GetOrAddSystem<ObjectPool>();
        var template = GameObject.CreateTemplate("Sparks", host.World);
        var t = template.AddComponent<ParticleSystem>();
        t.loop = false; t.duration = 1f; t.rateOverTime = 0f; t.startLifetime = 5f; t.seed = 3; t.startSpeed = 0f; t.shape = ParticleShape.POINT;
        t.bursts = new[] { new ParticleBurst(0f, 8) };

        var go = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var ps = go.GetComponent<ParticleSystem>()!;
        // The 1 s cycle has ended but the particles live 5 s, so the effect goes back to the pool
        // with all eight still alive.
        host.RunFor(1.5);
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting); // its one cycle is over

        pool.Despawn(go);
        // Checked without running a frame: Despawn itself must clear the particles and take the
        // system off the render list.
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, RenderWorld.Of(host.World).ParticleSystems);

        var again = pool.Spawn(template, Vector3.One, Quaternion.Identity);
        Assert.Same(go, again);
        Assert.True(ps.IsEmitting);
        host.RunFrames(1);
        Assert.Equal(8, ps.ParticleCount);
        // Start speed is 0, so the position shows where the particle was born: at the second spawn
        // point and not at the first.
        Assert.True(ps.Particles[0].position == Vector3.One);
    }
}
