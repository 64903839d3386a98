using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double Now => m_Watch.Elapsed.TotalSeconds;
}
