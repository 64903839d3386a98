using Kestrel.Engine;

namespace Kestrel;

public sealed partial class TimerMgr
{
    /// <summary>One timer: when it first runs, how often it repeats and what it calls.</summary>
    public sealed class TimerEvent
    {
        public float DelayTime;
        /// <summary>Negative: endless; n ≥ 0: n repeats after the first run.</summary>
        public int RepeatTimes;
        /// <summary>Number of earlier runs.</summary>
        public int ExeTimes;
        public float IntervalTime;
        public Action? CallBackFunc;
        public object? Param;
        public Action<object?>? CallBackFuncWithParam;
        public Action<int>? CallBackFuncWithCount;
        public Action? OnFinish;
        public float StartTime;
        public float NextRunTime;
        public bool IsFinish;
        public bool IsPause;
        public bool IsUnScale;

        /// <summary>The event's clock: real time since start when unscaled, else scaled game time.</summary>
        public float Clock => IsUnScale ? Time.realtimeSinceStartup : Time.time;

        float FrameStep => IsUnScale ? Time.unscaledDeltaTime : Time.deltaTime;

        /// <summary>One frame of the event: a paused event's next run moves one frame later; a due one runs.</summary>
        internal void CountDown()
        {
            if (IsPause)
            {
                NextRunTime += FrameStep;
                return;
            }
            if (NextRunTime > Clock) return;
            NextRunTime += IntervalTime;
            CallBackFunc?.Invoke();
            CallBackFuncWithParam?.Invoke(Param);
            CallBackFuncWithCount?.Invoke(ExeTimes + 1);
            if (RepeatTimes >= 0 && ExeTimes >= RepeatTimes) IsFinish = true;
            else ExeTimes++;
        }
    }
}
