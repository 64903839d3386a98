using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    public Vector3 angle { get; set; }

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        var a = angle;
        a.Y += DegreesPerSecond * Time.deltaTime;
        angle = a;
        transform.eulerAngles = a;
    }
}
