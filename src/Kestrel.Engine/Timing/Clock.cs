using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>The source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double Now => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; tests step frames with it.</summary>
public sealed class FakeClock : IClock
{
    double m_Now;
    public double Now => Volatile.Read(ref m_Now);
    public void Advance(double seconds) => m_Now += seconds;
}
