using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The clock of a scenario run: real time while the game starts (downloads and servers run in real time),
/// then, once the scenarios run, a fixed step per frame, so that waits in scenarios take frames rather than
/// real seconds and a run gives the same timings on a fast or a loaded machine.
/// </summary>
public sealed class ScenarioClock : IClock
{
    /// <summary>The engine time one frame takes once the clock steps.</summary>
    public const double FrameStep = 1.0 / 60.0;

    readonly Stopwatch m_Watch = Stopwatch.StartNew();
    double m_Stepped;

    /// <summary>Whether time moves a fixed step per frame rather than with the wall clock.</summary>
    public bool Stepping { get; private set; }

    public double Now => Stepping ? m_Stepped : m_Watch.Elapsed.TotalSeconds;

    /// <summary>From here on time moves only by <see cref="Advance"/>, starting from the real time reached.</summary>
    public void StartStepping()
    {
        if (Stepping) return;
        m_Stepped = m_Watch.Elapsed.TotalSeconds;
        Stepping = true;
    }

    /// <summary>Moves stepped time on by one frame; does nothing before <see cref="StartStepping"/>.</summary>
    public void Advance()
    {
        if (Stepping) m_Stepped += FrameStep;
    }
}
