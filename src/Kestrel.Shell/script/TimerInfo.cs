/*
 * Plain mutable state with no behaviour of its own: whoever holds an entry reads and changes its
 * counter and flags directly.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The record of the framework timer manager's entries.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
