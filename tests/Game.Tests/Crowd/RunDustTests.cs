/*
 * Checks that RunDust emits while its parent's UnitsMove is on with a speed above zero, and lets
 * the puffs already in the air live out their time afterwards. One host runs the phases in order
 * (idle, running, stopped, on at speed zero), each starting from the particles the last one left.
 */
using _3_Scripts.Gameplay.Units;
using Gameplay;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Rendering;

namespace Phalanx.Game.Tests.Crowd;

public sealed class RunDustTests
{
    [Fact]
    public void Dust_rises_only_while_the_crowd_runs_and_the_last_puffs_fade_when_it_stops()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f, throwOnCallbackException: true);
        var crowd = new GameObject("crowd");
        crowd.AddComponent<Phalanx.Platform.Physics.Rigidbody>().isKinematic = true;
        var move = crowd.AddComponent<UnitsMove>();
        var dust = new GameObject("dust");
        dust.Transform.SetParent(crowd.Transform, false);
        var particles = dust.AddComponent<ParticleSystem>();
        particles.playOnAwake = false;
        particles.looping = true;
        particles.rateOverTime = 40f;
        particles.startLifetime = 0.5f;
        dust.AddComponent<RunDust>();

        host.StepSeconds(0.5f);
        Assert.Equal(0, particles.ParticleCount);

        move.Activate();
        host.StepSeconds(0.5f);
        Assert.True(particles.IsPlaying);
        // At 40 particles a second and a lifetime of 0.5 s about 20 are alive at once; the range
        // allows for the 0.05 s frames.
        Assert.InRange(particles.ParticleCount, 10, 25);

        move.Deactivate();
        host.Step(2);
        Assert.False(particles.IsPlaying);
        Assert.True(particles.ParticleCount > 0, "the puffs in the air fade on their own");
        // Outlasts the 0.5 s lifetime, so a puff emitted just before the stop is gone too.
        host.StepSeconds(0.6f);
        Assert.Equal(0, particles.ParticleCount);

        // A crowd set to stand still while its move is on raises none either.
        move.SetSpeed(0f);
        move.Activate();
        host.StepSeconds(0.5f);
        Assert.Equal(0, particles.ParticleCount);
    }
}
