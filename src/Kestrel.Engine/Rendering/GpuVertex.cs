using System.Runtime.InteropServices;

namespace Kestrel.Engine;

/// <summary>A vertex as the GPU reads it: world position, texture coordinate, RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public readonly struct GpuVertex
{
    public readonly float x, y, z, u, v;
    public readonly uint color;

    public GpuVertex(float x, float y, float z, float u, float v, uint color)
    {
        this.x = x; this.y = y; this.z = z; this.u = u; this.v = v; this.color = color;
    }

    public const int Size = 24;
}
