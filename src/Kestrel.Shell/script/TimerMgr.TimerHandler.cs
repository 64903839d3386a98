/*
 * Lets the caller that registered an event steer it through flags on the shared TimerEvent, which
 * the manager reads on its next Tick.
 */
namespace Kestrel;

public sealed partial class TimerMgr
{
    /// <summary>Controls one registered event: pause, resume, remove (once).</summary>
    public sealed class TimerHandler
    {
        internal TimerEvent? mTimer;

        internal TimerHandler(TimerEvent timer) => mTimer = timer;

        public void Pause()
        {
            if (mTimer != null) mTimer.IsPause = true;
        }

        public void Replay()
        {
            if (mTimer != null) mTimer.IsPause = false;
        }

        /// <summary>Ends the event without its finish callback.</summary>
        public void RemoveTimer()
        {
            if (mTimer == null) return;
            // The event stays listed until Tick's second pass; clearing the delegates also
            // silences those still to come in a run under way.
            mTimer.IsFinish = true;
            mTimer.CallBackFunc = null;
            mTimer.CallBackFuncWithParam = null;
            mTimer.CallBackFuncWithCount = null;
            mTimer.OnFinish = null;
            mTimer = null;
        }
    }
}
