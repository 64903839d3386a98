namespace Kestrel.Engine;

/// <summary>A start value picked per particle between two bounds (equal bounds: a constant).</summary>
public struct ParticleRange
{
    public float min, max;

    public ParticleRange(float constant) { min = max = constant; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }

    public readonly float constant => max;

    public readonly float Pick(Random random) => min == max ? min : min + (max - min) * (float)random.NextDouble();

    public static implicit operator ParticleRange(float constant) => new(constant);
}
