/*
 * Steps particle emitters through frames of chosen length and checks how many particles live,
 * where they are and which quads are drawn for them. Each test makes a canvas, builds an emitter
 * under it with the shared helper, calls Play and advances time with Frame, so the expected counts
 * follow from the summed steps. The drawing checks read vertices from the last rendered frame, so
 * a Frame call has to come before them.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class ParticleSystemTests : UITest
{
    /// <summary>
    /// Turns playOnAwake off before the caller's setup runs, so emission is timed from the test's
    /// own Play call.
    /// </summary>
    static ParticleSystem Emitter(Transform parent, Action<ParticleSystem> setup)
    {
        var o = new SceneObject("fx", typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        setup(ps);
        o.AddComponent<ParticleSystemRenderer>();
        return ps;
    }

    [Fact]
    public void Rate_bursts_and_lifetimes_on_a_fixed_clock()
    {
        var c = MakeCanvas();
        var ps = Emitter(c.transform, p => { p.duration = 2; p.loop = false; p.rateOverTime = 10; p.startLifetime = 1; p.bursts.Add(new ParticleBurst(0.5f, 7)); });
        ps.Play();
        for (int i = 0; i < 5; i++) Frame(0.1f);       // 0.5 s: 5 from the rate, 7 from the burst
        Assert.Equal(12, ps.particleCount);
        for (int i = 0; i < 6; i++) Frame(0.1f);       // 1.1 s: the one born at 0.1 s has died; the burst lives on
        Assert.Equal(10 + 7, ps.particleCount);
        for (int i = 0; i < 10; i++) Frame(0.1f);      // 2.1 s: the cycle ended, nothing new
        Assert.False(ps.isEmitting);
        // Survivors are those born after about 1.1 s and up to 2 s: 9 or 10, depending on how the
        // summed 0.1 steps round.
        Assert.InRange(ps.particleCount, 9, 10);
        // The last birth is at about 2 s, so by 3.2 s every particle has outlived its 1 s.
        for (int i = 0; i < 11; i++) Frame(0.1f);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Start_delay_loop_and_each_cycles_burst()
    {
        var c = MakeCanvas();
        // The 10 s lifetime outlasts the test, so the count grows by 3 with each cycle begun, at
        // 0.5 s and at 1.5 s.
        var ps = Emitter(c.transform, p => { p.duration = 1; p.loop = true; p.startDelay = 0.5f; p.rateOverTime = 0; p.startLifetime = 10; p.bursts.Add(new ParticleBurst(0, 3)); });
        ps.Play();
        Frame(0.4f);
        Assert.Equal(0, ps.particleCount);
        Frame(0.2f);                                     // 0.6 s: first cycle began at 0.5
        Assert.Equal(3, ps.particleCount);
        Frame(0.35f); Frame(0.35f); Frame(0.35f);        // 1.65 s: the second cycle began
        Assert.Equal(6, ps.particleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_size_colour_over_life_and_the_drawn_quads()
    {
        var c = MakeCanvas();
        var ps = Emitter(c.transform, p =>
        {
            p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 2; p.gravityModifier = 1; p.startSize = 10;
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.colorOverLifetime = (Color.White, new Color(1, 1, 1, 0));
        });
        ps.Play();
        ps.Emit(1);
        // Four steps make the age 1 s, half the lifetime, so size drops from 10 to 5 and alpha
        // from 1 to 0.5.
        for (int i = 0; i < 4; i++) Frame(0.25f);
        var p = ps.particles[0];
        Assert.Equal(-9.81f * 0.25f * 0.25f * (1 + 2 + 3 + 4), p.position.Y, 3);  // velocity first, then position, per step
        Assert.Equal(5f, ps.SizeOf(p), 3);
        Assert.Equal(0.5f, ps.ColorOf(p).a, 3);
        Frame(0);
        var drawn = RenderPipeline.DrawnGraphics().OfType<ParticleGraphic>().Single();
        Assert.Equal(4, drawn.m_LocalCount);
        Assert.Equal(5f, drawn.m_LocalVerts[2].position.X - drawn.m_LocalVerts[0].position.X, 3);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves()
    {
        var c = MakeCanvas();
        var ps = Emitter(c.transform, p => { p.simulationSpace = ParticleSystemSimulationSpace.World; p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 5; });
        var local = Emitter(c.transform, p => { p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 5; });
        ps.Play(); local.Play();
        ps.Emit(1); local.Emit(1);
        ps.transform.position += new Vector3(100, 0, 0);
        local.transform.position += new Vector3(100, 0, 0);
        Frame();
        var w = RenderPipeline.DrawnGraphics().OfType<ParticleGraphic>().First(g => g.sceneObject == ps.sceneObject);
        var l = RenderPipeline.DrawnGraphics().OfType<ParticleGraphic>().First(g => g.sceneObject == local.sceneObject);
        // Vertices are relative to the emitter and corners 0 and 2 average to the quad's centre:
        // the world particle lags by 100, the local one moves along.
        Assert.Equal(-100f, (w.m_LocalVerts[0].position.X + w.m_LocalVerts[2].position.X) / 2, 2);
        Assert.Equal(0f, (l.m_LocalVerts[0].position.X + l.m_LocalVerts[2].position.X) / 2, 2);
    }
}
