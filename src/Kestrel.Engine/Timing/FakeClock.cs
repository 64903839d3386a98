namespace Kestrel.Engine;

/// <summary>A clock that moves only when told to; tests step frames with it.</summary>
public sealed class FakeClock : IClock
{
    double m_Now;
    public double Now => Volatile.Read(ref m_Now);
    public void Advance(double seconds) => m_Now += seconds;
}
