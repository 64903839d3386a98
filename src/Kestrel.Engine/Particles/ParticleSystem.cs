using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A particle emitter. A cycle lasts <see cref="duration"/> seconds after <see cref="startDelay"/>, emitting
/// <see cref="rateOverTime"/> particles per second plus the <see cref="bursts"/>, and repeats when
/// <see cref="loop"/> is set. Each particle lives its start lifetime, moving at its start speed from the
/// emitter's shape (a cone of <see cref="shapeAngle"/> degrees about the local up axis, from a disc of
/// <see cref="shapeRadius"/>), pulled down by gravity, and changes colour and size over its life. It is
/// simulated in the frame's update from the frame time (or unscaled time), so a fixed clock gives fixed
/// counts; <see cref="Simulate"/> advances it by hand. A <see cref="ParticleSystemRenderer"/> on the same
/// object draws it.
/// </summary>
public class ParticleSystem : Component
{
    Particle[] m_Particles = new Particle[16];
    int m_Count;
    float m_Time;          // seconds since play, delay included
    float m_EmitCarry;     // fractional particles owed by the rate
    int m_Cycle;           // cycles finished, for bursts per cycle
    int m_BurstsDone;      // bursts emitted in the current cycle
    bool m_Playing, m_Emitting, m_Paused;
    Random m_Random = null!;
    static int s_Seeds;

    public ParticleSystem() { randomSeed = ++s_Seeds * 7919; }

    // ---- main settings ----
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public ParticleRange startDelay { get; set; } = 0f;
    public ParticleRange startLifetime { get; set; } = 5f;
    public ParticleRange startSpeed { get; set; } = 5f;
    public ParticleRange startSize { get; set; } = 1f;
    public ParticleRange startRotation { get; set; } = 0f;
    public Color startColor { get; set; } = Color.White;
    /// <summary>Multiplies gravity (9.81 units per second², downwards in world space).</summary>
    public float gravityModifier { get; set; }
    public int maxParticles { get; set; } = 1000;
    public bool playOnAwake { get; set; } = true;
    public bool useUnscaledTime { get; set; }
    public float simulationSpeed { get; set; } = 1f;
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    // ---- emission ----
    public bool emissionEnabled { get; set; } = true;
    public ParticleRange rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();

    // ---- shape ----
    public float shapeAngle { get; set; } = 25f;
    public float shapeRadius { get; set; }

    // ---- over lifetime ----
    /// <summary>When set, the colour goes from <see cref="startColor"/> times the first to times the second over life.</summary>
    public (Color from, Color to)? colorOverLifetime { get; set; }
    /// <summary>When set, the size is multiplied by the curve at the particle's age (0..1).</summary>
    public AnimationCurve? sizeOverLifetime { get; set; }

    // ---- texture sheet ----
    public int textureSheetTilesX { get; set; } = 1;
    public int textureSheetTilesY { get; set; } = 1;
    /// <summary>How many times a particle runs through the sheet's frames over its life.</summary>
    public float textureSheetCycles { get; set; } = 1f;

    /// <summary>Seed of the random start values; setting it restarts the sequence.</summary>
    public int randomSeed { get; set => m_Random = new Random(field = value); }

    public bool isPlaying => m_Playing && !m_Paused;
    public bool isPaused => m_Paused;
    public bool isEmitting => m_Playing && m_Emitting;
    /// <summary>Neither emitting nor with live particles.</summary>
    public bool isStopped => !m_Playing && m_Count == 0;
    public bool isAlive => isEmitting || m_Count > 0;
    public int particleCount => m_Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => float.Max(0, m_Time - startDelay.constant) - m_Cycle * duration;

    /// <summary>The live particles (read-only view, valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> particles => m_Particles.AsSpan(0, m_Count);

    protected internal override void Start()
    {
        if (playOnAwake && !m_Playing) Play(false);
    }

    protected internal override void Update()
    {
        if (!m_Playing && m_Count == 0 || m_Paused) return;
        float dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * simulationSpeed;
        Step(dt);
    }

    /// <summary>Starts (or restarts after a stop) a cycle from its beginning; with children, those below too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.m_Paused) { ps.m_Paused = false; continue; }
            if (ps.m_Playing && ps.m_Emitting) continue;
            ps.m_Playing = ps.m_Emitting = true;
            ps.m_Time = ps.m_EmitCarry = 0;
            ps.m_Cycle = ps.m_BurstsDone = 0;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps.m_Playing = ps.m_Emitting = ps.m_Paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.m_Count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) if (ps.m_Playing) ps.m_Paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.m_Count = 0;
    }

    /// <summary>Advances the system by seconds as if that much frame time had passed (starting it when stopped).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (restart) { ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear); ps.Play(false); }
            ps.Step(seconds);
        }
    }

    /// <summary>Emits a number of particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? sceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    /// <summary>
    /// The seconds one run takes, as effect timing measures it: a looping system or one without emission
    /// has none (0); otherwise delay + lifetime when it has no rate, else delay + duration + lifetime.
    /// </summary>
    public float runLength
    {
        get
        {
            if (!emissionEnabled || loop) return 0;
            return rateOverTime.constant <= 0 ? startDelay.constant + startLifetime.constant : startDelay.constant + duration + startLifetime.constant;
        }
    }

    void Step(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!m_Playing || !m_Emitting) return;
        float before = m_Time;
        m_Time += dt;
        float delay = startDelay.constant;
        if (m_Time < delay) return;
        float from = float.Max(0, before - delay), to = m_Time - delay;
        float cycleLength = duration <= 0 ? float.Epsilon : duration;
        // Walk the cycles the step covers, so a long step still emits each cycle's bursts and rate.
        while (true)
        {
            float cycleStart = m_Cycle * cycleLength, cycleEnd = cycleStart + cycleLength;
            float a = float.Max(from, cycleStart) - cycleStart, b = float.Min(to, cycleEnd) - cycleStart;
            if (emissionEnabled && b > a)
            {
                m_EmitCarry += rateOverTime.Pick(m_Random) * (b - a);
                // A hair of slack, so that ten frames of 0.1 s at 10 per second give 10, not 9.
                int n = (int)(m_EmitCarry + 1e-4f);
                m_EmitCarry = float.Max(0, m_EmitCarry - n);
                for (int i = 0; i < n; i++) Spawn();
            }
            if (emissionEnabled)
            {
                while (m_BurstsDone < bursts.Count && bursts[m_BurstsDone].time <= b + 1e-6f)
                {
                    for (int i = 0; i < bursts[m_BurstsDone].count; i++) Spawn();
                    m_BurstsDone++;
                }
            }
            if (to < cycleEnd) break;
            if (!loop) { m_Emitting = false; m_Playing = false; break; }
            m_Cycle++;
            m_BurstsDone = 0;
        }
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
        {
            // Gravity points down in the world; a rotated or scaled system sees it in its own axes.
            if (Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) gravity = Vector3.TransformNormal(gravity, inv);
        }
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            ref var p = ref m_Particles[r];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            if (w != r) m_Particles[w] = p;
            w++;
        }
        m_Count = w;
    }

    void Spawn()
    {
        if (m_Count >= maxParticles) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, m_Particles.Length * 2);
        float angle = (float)(m_Random.NextDouble() * 2 - 1) * shapeAngle * (float.Pi / 180f);
        var dir = new Vector3(-float.Sin(angle), float.Cos(angle), 0);
        var offset = new Vector3((float)(m_Random.NextDouble() * 2 - 1) * shapeRadius, 0, 0);
        var p = new Particle
        {
            position = offset,
            velocity = dir * startSpeed.Pick(m_Random),
            startLifetime = startLifetime.Pick(m_Random),
            startSize = startSize.Pick(m_Random),
            startColor = startColor,
            rotation = startRotation.Pick(m_Random),
        };
        p.remainingLifetime = p.startLifetime;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            p.position = Vector3.Transform(p.position, m);
            p.velocity = Vector3.TransformNormal(p.velocity, m);
        }
        m_Particles[m_Count++] = p;
    }

    /// <summary>A particle's colour now.</summary>
    public Color ColorOf(in Particle p)
    {
        if (colorOverLifetime is not { } g) return p.startColor;
        float t = p.age01;
        var c = new Color(g.from.r + (g.to.r - g.from.r) * t, g.from.g + (g.to.g - g.from.g) * t, g.from.b + (g.to.b - g.from.b) * t, g.from.a + (g.to.a - g.from.a) * t);
        return new Color(p.startColor.r * c.r, p.startColor.g * c.g, p.startColor.b * c.b, p.startColor.a * c.a);
    }

    /// <summary>A particle's size now.</summary>
    public float SizeOf(in Particle p) => sizeOverLifetime is { } curve ? p.startSize * curve.Evaluate(p.age01) : p.startSize;

    /// <summary>The texture-sheet frame a particle shows now (0 without a sheet).</summary>
    public int FrameOf(in Particle p)
    {
        int frames = int.Max(1, textureSheetTilesX) * int.Max(1, textureSheetTilesY);
        if (frames == 1) return 0;
        return (int)(p.age01 * textureSheetCycles * frames) % frames;
    }
}
