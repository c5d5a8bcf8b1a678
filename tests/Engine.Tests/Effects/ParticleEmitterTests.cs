/*
 * Checks how ParticleEmitter creates, ages and removes particles as a scene fixture advances
 * simulated time. Tests configure an emitter through the Emitter helper, start it with Play, step
 * the fixture, and compare the particles with values worked out from rate, lifetime and speed.
 * Emission and play are separate: emission can be over while living particles keep the emitter
 * playing.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.Tests.Rendering;

namespace Whiskerfling.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    /// <summary>
    /// Configures the emitter while its object is still detached, so the settings are in place
    /// before attaching enables it. PlayOnEnable is switched off first, which leaves the start to
    /// the test's own Play call.
    /// </summary>
    private static ParticleEmitter Emitter(SceneFixture f, Action<ParticleEmitter> setUp)
    {
        var obj = new SceneObject("Effect");
        var e = obj.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        setUp(e);
        f.Host.Attach(obj, null);
        return e;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(25)]
    public void Play_emits_the_burst_at_once(int burst)
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => e.BurstCount = burst);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
        e.Play();
        // No frame has run since Play, so the burst must be made inside the call. A burst of zero
        // still counts as playing.
        Assert.Equal(burst, e.ParticleCount);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void The_burst_is_capped_by_max_particles()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 50; e.MaxParticles = 20; });
        e.Play();
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void Play_on_enable_starts_by_itself()
    {
        using var f = new SceneFixture();
        // Added with its default settings, so it starts without Play. Deactivating the object then
        // ends the play and removes the particles at once, without waiting for their lifetime.
        var e = f.Add<ParticleEmitter>("Splash");
        Assert.True(e.IsPlaying);
        Assert.Equal(e.BurstCount, e.ParticleCount);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Play_on_a_hidden_emitter_does_nothing()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => e.BurstCount = 4);
        e.SceneObject.SetActive(false);
        e.Play();
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_play_ends()
    {
        using var f = new SceneFixture();
        // Emission lasts 0.1 s but the particles live 0.5 s: at 0.45 s they alone keep the play
        // going, and at 0.55 s they are gone and it ends.
        var e = Emitter(f, e => { e.BurstCount = 8; e.Lifetime = 0.5f; e.Duration = 0.1f; });
        e.Play();
        f.Seconds(0.45f);
        Assert.Equal(8, e.ParticleCount);
        Assert.True(e.IsPlaying);
        Assert.All(e.Particles, p => Assert.InRange(p.Age, 0.44f, 0.5f));
        f.Seconds(0.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Time_scale_slows_the_particles()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 3; e.Lifetime = 0.5f; });
        // At half speed, 0.8 s of frames ages the particles by 0.4 s, short of their 0.5 s
        // lifetime; 1.1 s ages them by 0.55 s.
        f.Host.Time.TimeScale = 0.5f;
        e.Play();
        f.Seconds(0.8f);
        Assert.Equal(3, e.ParticleCount);
        f.Seconds(0.3f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_rate_emits_over_the_duration_only()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 0; e.Rate = 30f; e.Duration = 1f; e.Lifetime = 10f; });
        e.Play();
        f.Seconds(2f);
        // 30 per second over 1 s makes 30, with one less allowed for rounding. The 10 s lifetime
        // keeps them all alive, so the count equals the number emitted.
        Assert.InRange(e.ParticleCount, 29, 30);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
    }

    /// <summary>
    /// With a 0.5 s cycle, bursts of 5 come at 0, 0.5 and 1.0 s, so 15 exist after 1.05 s; without
    /// the loop only the first burst is made.
    /// </summary>
    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 5)]
    public void A_loop_bursts_at_each_cycle(bool loop, int expected)
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 5; e.Loop = loop; e.Duration = 0.5f; e.Lifetime = 10f; });
        e.Play();
        f.Seconds(1.05f);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_rest_die_out()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 0; e.Rate = 60f; e.Loop = true; e.Lifetime = 0.5f; });
        e.Play();
        f.Seconds(1f);
        // Once particles die as fast as they are born, about 60 per second times 0.5 s, or 30, are
        // alive.
        Assert.InRange(e.ParticleCount, 25, 35);
        e.Stop();
        // Stop ends the play at once even though particles remain, unlike a play that runs out by
        // itself.
        Assert.False(e.IsPlaying);
        var atStop = e.ParticleCount;
        f.Frames(1);
        Assert.True(e.ParticleCount <= atStop);
        f.Seconds(0.55f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Stop_with_clear_removes_the_particles()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => e.BurstCount = 10);
        e.Play();
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        using var f = new SceneFixture();
        // Zero speed leaves gravity as the only influence on the particle.
        var e = Emitter(f, e => { e.BurstCount = 1; e.Speed = 0f; e.GravityScale = 2f; e.Lifetime = 5f; e.WorldSpace = true; });
        e.Play();
        f.Seconds(1f);
        var p = Assert.Single(e.Particles);
        Assert.Equal(-2f * 9.81f, p.Velocity.Y, 1);
        // Falling for 1 s at 19.62 per second squared covers 9.81; the range leaves room for the
        // error of moving in whole frames.
        Assert.InRange(p.Position.Y, -10.2f, -9.5f);
    }

    [Fact]
    public void Zero_spread_throws_along_the_emitters_up()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 6; e.Spread = 0f; e.Speed = 4f; e.GravityScale = 0f; e.WorldSpace = true; });
        // Turning by -90 degrees about Z points the emitter's up along +X, so a speed of 4 becomes
        // the velocity (4, 0, 0).
        e.Transform.Rotation = MathX.Euler(0, 0, -90);
        e.Play();
        Assert.All(e.Particles, p => Assert.True(Vector3.Distance(p.Velocity, new Vector3(4, 0, 0)) < 1e-3f, p.Velocity.ToString()));
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 0f)]
    public void Local_particles_travel_with_the_emitter(bool worldSpace, float expectedX)
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 1; e.Speed = 0f; e.GravityScale = 0f; e.WorldSpace = worldSpace; e.Lifetime = 5f; });
        e.Play();
        // Moved after the burst, so only a local particle is carried along to 10. Both cases read
        // Position in world coordinates.
        e.Transform.Position = new Vector3(10, 0, 0);
        f.Frames(1);
        Assert.Equal(expectedX, Assert.Single(e.Particles).Position.X, 3);
    }

    [Fact]
    public void Particles_fade_and_resize_over_their_life()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 1; e.Lifetime = 1f; e.Size = 0.2f; e.EndSizeScale = 0f; e.Color = Color.Red; });
        e.Play();
        f.Seconds(0.5f);
        var p = Assert.Single(e.Particles);
        // At half of the 1 s lifetime alpha has dropped to about 0.5 and the size from 0.2 to
        // about 0.1, while the red channel is unchanged.
        Assert.InRange(p.Color.A, 0.45f, 0.55f);
        Assert.InRange(p.Size, 0.09f, 0.11f);
        Assert.Equal(1f, p.Color.R);
    }

    [Fact]
    public void A_finished_emitter_can_destroy_its_object()
    {
        using var f = new SceneFixture();
        var e = Emitter(f, e => { e.BurstCount = 2; e.Lifetime = 0.2f; e.Duration = 0.1f; e.DestroyWhenDone = true; });
        e.Play();
        f.Seconds(0.3f);
        Assert.True(e.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Builds a new fixture per run, so the seed alone decides the result. The spread and the
        // speed variance give the random numbers something to change.
        Vector3[] Run(int seed)
        {
            using var f = new SceneFixture(seed);
            var e = Emitter(f, e => { e.BurstCount = 10; e.Spread = 90f; e.SpeedVariance = 0.5f; e.Lifetime = 3f; });
            e.Play();
            f.Seconds(0.5f);
            return e.Particles.Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
