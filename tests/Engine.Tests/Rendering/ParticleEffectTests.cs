/*
 * Checks particle emission, ageing, motion and playback control on a virtual clock. NewEffect
 * builds an effect with a long lifetime and the test's own settings, then Host.StepFrame,
 * StepFrames or StepSeconds moves time on in ticks of 0.02 s. As no real time is involved,
 * particle counts and positions can be compared with exact values. Where a test changes nothing,
 * the effect loops in cycles of 5 s and emits 10 particles a second. The allocation test measures
 * the same stepping for garbage.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection run one after another, so those of this class do not overlap with
/// others in the same collection.
/// </summary>
[Collection(nameof(Engine.Tests.Core.AllocationCheckCollection))]
public class ParticleEffectTests : HostedTest
{
    private static ParticleEffect NewEffect(Action<ParticleEffect>? configure = null, bool active = true)
    {
        // Configured while inactive so play-on-awake sees the final settings.
        var owner = new SceneObject("Particle01");
        // Activation has to come last: it starts play-on-awake, and a burst with the default
        // settings could otherwise be emitted before configure has run.
        owner.SetActive(false);
        var effect = owner.AddComponent<ParticleEffect>();
        // Far longer than the tests run, so counts show what was emitted unless a test shortens
        // it. Set before configure, which can therefore override it.
        effect.startLifetime = 100f;
        configure?.Invoke(effect);
        owner.SetActive(active);
        return effect;
    }

    /// <summary>
    /// A frame lasts 0.02 s, and the fraction of a particle left over is carried to the next frame.
    /// At 10 a second a frame is worth 0.2 particles, so one frame gives 0 and five give 1; at 120
    /// it is worth 2.4, and 50 frames still add up to 120.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, 0.02, 0)]
    [InlineData(10f, 0, 0.1, 1)]
    [InlineData(10f, 0, 1.0, 10)]
    [InlineData(10f, 0, 2.5, 25)]
    [InlineData(3f, 0, 1.0, 3)]
    [InlineData(10f, 7, 1.0, 17)]
    [InlineData(0f, 7, 1.0, 7)]
    [InlineData(50f, 0, 1.0, 50)] // one a frame
    [InlineData(120f, 0, 1.0, 120)] // more than one a frame
    public void Emission_follows_the_rate_and_burst_on_the_virtual_clock(float rate, int burst, double seconds, int expected)
    {
        var effect = NewEffect(e =>
        {
            e.emissionRate = rate;
            e.burstCount = burst;
        });

        Host.StepSeconds(seconds);

        Assert.Equal(expected, effect.particleCount);
        Assert.True(effect.isPlaying);
    }

    [Fact]
    public void Each_loop_cycle_bursts_again()
    {
        var effect = NewEffect(e =>
        {
            e.duration = 1f;
            e.emissionRate = 2f;
            e.burstCount = 5;
        });

        Host.StepSeconds(2.5);

        // Cycles start at 0, 1 and 2 s: three bursts, plus 2 + 2 + 1 by rate.
        Assert.Equal(20, effect.particleCount);
    }

    [Fact]
    public void A_non_looping_effect_emits_one_cycle_then_stops_once_its_particles_are_gone()
    {
        var effect = NewEffect(e =>
        {
            e.loop = false;
            e.duration = 1f;
            e.emissionRate = 10f;
            e.startLifetime = 0.5f;
        });

        Host.StepSeconds(1.0);
        Assert.Equal(5, effect.particleCount); // those from the last half second
        // Emission ends with the cycle, but the effect counts as playing until its last particle
        // has died, which takes another 0.5 s at the longest.
        Assert.False(effect.isEmitting);
        Assert.True(effect.isPlaying);

        Host.StepSeconds(0.6);
        Assert.Equal(0, effect.particleCount);
        Assert.False(effect.isPlaying);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_fade_on_the_way()
    {
        var effect = NewEffect(e =>
        {
            e.emissionRate = 0f;
            e.burstCount = 4;
            e.startLifetime = 1f;
            e.startColor = new Color(1f, 0.5f, 0f, 0.8f);
        });

        // Emits the burst with age 0, so the 0.5 s stepped next are exactly half of the lifetime.
        Host.StepFrame();
        Assert.Equal(4, effect.particleCount);
        Host.StepSeconds(0.5);
        Assert.Equal(4, effect.particleCount);
        foreach (var p in effect.particles)
        {
            MathAssert.Near(0.5f, p.remainingLifetime, 1e-4f);
            // Alpha fades in step with the remaining life, 0.8 × 0.5 = 0.4, while the colour
            // channels keep their start values.
            MathAssert.Near(0.4f, p.color.a, 1e-4f);
            MathAssert.Near(1f, p.color.r, 0f);
        }
        // Ages count whole ticks: emitted in frame 1, they live through frame 50 and are gone in frame 51, 1 s later.
        Host.StepSeconds(0.48);
        Assert.Equal(4, effect.particleCount);
        MathAssert.Near(0.02f, effect.particles[0].remainingLifetime, 1e-6f);
        Host.StepFrame();
        Assert.Equal(0, effect.particleCount);
        // Looping, so still playing, but the one burst of the 5-second cycle is spent.
        Assert.True(effect.isPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_run_out()
    {
        var effect = NewEffect(e =>
        {
            e.emissionRate = 10f;
            e.startLifetime = 1f;
        });
        Host.StepSeconds(0.5);
        Assert.Equal(5, effect.particleCount);

        effect.Stop();
        // A manual stop ends playing at once, although five particles are still alive; IsAlive is
        // what reports those.
        Assert.False(effect.isPlaying);
        Host.StepSeconds(0.3);
        // The oldest particle was emitted at about 0.1 s and is now about 0.7 s old, so none has
        // reached its lifetime of 1 s.
        Assert.Equal(5, effect.particleCount);
        Assert.True(effect.IsAlive());
        Host.StepSeconds(1.0);
        Assert.Equal(0, effect.particleCount);
    }

    [Fact]
    public void Stop_with_clear_and_clear_remove_the_particles()
    {
        var effect = NewEffect(e => e.burstCount = 3);
        Host.StepFrame();
        // Clear removes the particles without stopping, so emission by rate goes on and gives the
        // later Stop something to remove.
        effect.Clear();
        Assert.Equal(0, effect.particleCount);
        Assert.True(effect.isPlaying);

        Host.StepSeconds(0.5);
        effect.Stop(clear: true);
        Assert.Equal(0, effect.particleCount);
        Host.StepSeconds(0.5);
        Assert.Equal(0, effect.particleCount);
    }

    [Fact]
    public void An_inactive_effect_emits_nothing_until_its_object_is_activated()
    {
        var effect = NewEffect(e => e.burstCount = 3, active: false);
        Host.StepSeconds(1.0);
        Assert.Equal(0, effect.particleCount);

        effect.sceneObject.SetActive(true);
        Host.StepSeconds(1.0);
        // The burst of 3 plus 10 by rate. The second spent inactive adds nothing, and the cycle
        // begins with the activation.
        Assert.Equal(13, effect.particleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_play()
    {
        var effect = NewEffect(e => e.playOnAwake = false);
        Host.StepSeconds(1.0);
        Assert.Equal(0, effect.particleCount);
        Assert.False(effect.isPlaying);

        effect.Play();
        Host.StepSeconds(1.0);
        Assert.Equal(10, effect.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        // The sphere shape draws positions at random, so the seed becomes visible in them. The
        // three effects are created before the first step and thus see the same ticks.
        static ParticleEffect Sparkles(uint seed) => NewEffect(e =>
        {
            e.randomSeed = seed;
            e.shape = ParticleEffectShape.Sphere;
            e.gravityModifier = 0.5f;
        });
        var a = Sparkles(42);
        var b = Sparkles(42);
        var c = Sparkles(43);

        Host.StepSeconds(1.0);

        Assert.Equal(10, a.particleCount);
        // Compares whole particles in emission order, so a change in the number or order of random
        // draws per particle affects both sides alike, but a draw shared between effects would
        // break the match.
        Assert.Equal(a.particles.ToArray(), b.particles.ToArray());
        Assert.NotEqual(a.particles[0].position, c.particles[0].position);
    }

    [Fact]
    public void Playing_again_after_a_stop_repeats_the_same_particles()
    {
        var effect = NewEffect(e => e.shape = ParticleEffectShape.Sphere);
        Host.StepSeconds(0.5);
        var first = effect.particles.ToArray();

        effect.Stop(clear: true);
        // Play after a stop restarts both the cycle and the random sequence. The clear before it
        // matters too: surviving particles would otherwise appear in the second array.
        effect.Play();
        Host.StepSeconds(0.5);

        Assert.Equal(first, effect.particles.ToArray());
    }

    [Theory]
    [InlineData(ParticleEffectShape.Point)]
    [InlineData(ParticleEffectShape.Sphere)]
    [InlineData(ParticleEffectShape.Cone)]
    public void Particles_set_off_from_their_shape_at_the_start_speed(ParticleEffectShape shape)
    {
        var effect = NewEffect(e =>
        {
            e.shape = shape;
            e.shapeRadius = 2f;
            e.coneAngle = 30f;
            e.startSpeed = 3f;
            e.emissionRate = 0f;
            e.burstCount = 200;
            // Must be at least the burst count, because particles beyond the limit are dropped.
            e.maxParticles = 200;
        });

        // New particles are not moved in the frame that emits them, so the positions checked below
        // are the starting positions.
        Host.StepFrame();

        Assert.Equal(200, effect.particleCount);
        // A direction is inside the cone if its dot product with forward is at least cos 30° ≈
        // 0.866; the small allowance absorbs rounding.
        var spreadLimit = MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f;
        foreach (var p in effect.particles)
        {
            MathAssert.Near(3f, p.velocity.magnitude, 1e-4f);
            var direction = p.velocity.normalized;
            switch (shape)
            {
                case ParticleEffectShape.Point:
                    MathAssert.Near(Vector3.zero, p.position, 0f);
                    MathAssert.Near(Vector3.forward, direction);
                    break;
                case ParticleEffectShape.Sphere:
                    Assert.True(p.position.magnitude <= 2f + 1e-4f);
                    // Sphere particles fly straight away from the centre, so position and velocity
                    // share one direction.
                    MathAssert.Near(direction, p.position.normalized, 1e-3f);
                    break;
                case ParticleEffectShape.Cone:
                    // Cone particles start on a flat disc at z = 0 with the shape's radius, and
                    // the angle affects their direction alone.
                    Assert.Equal(0f, p.position.z);
                    Assert.True(new Vector3(p.position.x, p.position.y, 0f).magnitude <= 2f + 1e-4f);
                    Assert.True(Vector3.Dot(direction, Vector3.forward) >= spreadLimit, $"{direction} outside the cone");
                    break;
            }
        }
    }

    [Fact]
    public void Emission_beyond_the_limit_is_dropped()
    {
        var effect = NewEffect(e =>
        {
            e.maxParticles = 8;
            e.burstCount = 5;
        });
        Host.StepSeconds(1.0);
        // 5 from the burst and 10 by rate would make 15. Nothing dies within the second, so no
        // place becomes free and the count stays at 8.
        Assert.Equal(8, effect.particleCount);
    }

    [Fact]
    public void Gravity_bends_the_flight_by_the_modifier()
    {
        var effect = NewEffect(e =>
        {
            e.shape = ParticleEffectShape.Point;
            e.startSpeed = 0f;
            e.emissionRate = 0f;
            e.burstCount = 1;
            e.gravityModifier = 2f;
        });
        // Emits the particle at rest. Gravity acts from the next frame on, so the second stepped
        // below counts in full.
        Host.StepFrame();

        Host.StepSeconds(1.0);

        // Velocity after 1 s is 2 × 9.81 = 19.62 downwards.
        MathAssert.Near(new Vector3(0f, -19.62f, 0f), effect.particles[0].velocity, 1e-3f);
    }

    [Theory]
    [InlineData(ParticleEffectSpace.Local, 10f)]
    [InlineData(ParticleEffectSpace.World, 0f)]
    public void Local_particles_follow_the_emitter_and_world_ones_stay_behind(ParticleEffectSpace space, float expectedWorldX)
    {
        var effect = NewEffect(e =>
        {
            e.simulationSpace = space;
            e.shape = ParticleEffectShape.Point;
            e.startSpeed = 0f;
            e.emissionRate = 0f;
            e.burstCount = 1;
        });
        // The particle has to exist before the emitter moves, or both spaces would give x = 10.
        Host.StepFrame();

        effect.transform.position = new Vector3(10f, 0f, 0f);
        // A local particle is stored relative to the emitter and moves along to x = 10, while a
        // world particle keeps the place where it was emitted, x = 0.
        Host.StepFrame();

        MathAssert.Near(new Vector3(expectedWorldX, 0f, 0f), effect.GetWorldPosition(0));
    }

    [Fact]
    public void Clones_of_a_template_play_their_own_particles()
    {
        var template = SceneObject.CreateTemplate("Particle01");
        template.AddComponent<ParticleEffect>().burstCount = 2;
        var a = EngineObject.Instantiate(template).GetComponent<ParticleEffect>()!;
        Host.StepSeconds(0.5);
        var b = EngineObject.Instantiate(template).GetComponent<ParticleEffect>()!;
        Host.StepSeconds(0.2);

        // The first clone has run for 0.7 s and the second for 0.2 s, so at 10 a second they add 7
        // and 2 to their bursts of 2. The template itself does not play.
        Assert.Equal(2 + 7, a.particleCount);
        Assert.Equal(2 + 2, b.particleCount);
        Assert.Equal(0, template.GetComponent<ParticleEffect>()!.particleCount);
    }

    [Fact]
    public void Steady_frames_of_emitting_effects_allocate_nothing()
    {
        var effects = new ParticleEffect[20];
        for (var i = 0; i < effects.Length; i++)
        {
            effects[i] = NewEffect(e =>
            {
                // Two particles a frame that live for 15 frames settle at 30 alive, well below the
                // limit of 100. Particles are thus born and removed throughout the measured
                // windows.
                e.emissionRate = 100f;
                e.startLifetime = 0.3f;
                e.gravityModifier = 1f;
                e.maxParticles = 100;
            });
        }
        // Lets the first frames and their one-time allocations pass before measuring.
        Host.StepFrames(5);

        // Three windows of 50 steady frames: an allocation in the frame shows in every window, while a
        // one-off of the runtime (a method's tier-up in a busy test process) shows in one at most.
        var windows = new long[3];
        for (var w = 0; w < windows.Length; w++)
        {
            // Counts the allocations of the calling thread alone, so other threads of the test
            // process do not disturb the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(50);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One window may hold a one-off allocation; a frame that allocates regularly would spoil
        // at least two and fail.
        Assert.True(windows.Count(bytes => bytes == 0) >= 2, $"bytes allocated per 50 frames: {string.Join(", ", windows)}");
        Assert.All(effects, e => Assert.Equal(30, e.particleCount));
    }

    [Theory]
    [InlineData("duration", 0f)]
    [InlineData("startLifetime", -1f)]
    [InlineData("emissionRate", float.NaN)]
    public void Invalid_settings_are_refused(string setting, float value)
    {
        var effect = NewEffect();
        // Attribute arguments cannot hold a delegate, so a name selects the property. A name
        // without a case would set nothing, and the test would fail because nothing is thrown.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (setting)
            {
                case "duration": effect.duration = value; break;
                case "startLifetime": effect.startLifetime = value; break;
                // A rate of 0 is allowed, as other tests use it, but NaN has to be refused
                // explicitly because it passes a check such as value < 0.
                case "emissionRate": effect.emissionRate = value; break;
            }
        });
    }
}
