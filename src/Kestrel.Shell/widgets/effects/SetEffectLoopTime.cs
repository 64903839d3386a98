using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Replays groups of effects (particle systems and skeletal helpers) after each run, with a rest time
/// between runs. A run lasts as long as its longest non-looping particle system or skeletal animation; a
/// group without a measurable run length is left alone.
/// </summary>
public sealed class SetEffectLoopTime : Component
{
    public sealed class ControlRoot
    {
        public Transform? tra { get; set; }
        public float restartTime { get; set; } = 5;
    }

    sealed class RootState
    {
        public float restartTimes, allTime, curTime, calculateTime;
        public bool timed;
        public readonly List<ParticleSystem> particles = new();
        public readonly List<SkeletalGraphicHelper> skeletals = new();
    }

    readonly Dictionary<Transform, RootState> m_States = new();

    public List<ControlRoot> controlObjs { get; set; } = new();
    public Transform? key { get; private set; }

    protected override void Start()
    {
        foreach (var root in controlObjs)
        {
            if (root.tra is not { } t || !IsAlive(t) || m_States.ContainsKey(t)) continue;
            var s = new RootState { restartTimes = root.restartTime };
            Collect(t, s);
            float length = 0;
            foreach (var ps in s.particles) length = float.Max(length, ps.runLength);
            foreach (var sk in s.skeletals)
            {
                float d = sk.skeletonDataAsset?.GetSkeletonData()?.FindAnimation(sk.startingAnimation)?.duration ?? 0;
                if (d > 0) sk.stopCurTime = true;   // this component alone replays it
                length = float.Max(length, d);
            }
            s.allTime = length;
            s.timed = length > 0;
            m_States[t] = s;
        }
    }

    static void Collect(Transform t, RootState s)
    {
        if (!t.sceneObject.activeSelf) return;
        foreach (var c in t.sceneObject.Components)
        {
            if (c is ParticleSystem ps) s.particles.Add(ps);
            else if (c is SkeletalGraphicHelper sk) s.skeletals.Add(sk);
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), s);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var (t, s) in m_States)
        {
            key = t;
            if (!IsAlive(t) || !t.sceneObject.activeInHierarchy) { s.curTime = s.calculateTime = 0; continue; }
            if (!s.timed) continue;
            // The rest starts on the frame after the run is over, so a run of 3.5 s with a rest of 5 s replays every 8.5 s.
            if (s.curTime < s.allTime) { s.curTime += dt; continue; }
            s.calculateTime += dt;
            if (s.calculateTime < s.restartTimes) continue;
            s.curTime = s.calculateTime = 0;
            foreach (var ps in s.particles) if (IsAlive(ps)) ps.Play();
            foreach (var sk in s.skeletals) if (IsAlive(sk)) sk.PlayAnim(sk.startingAnimation);
        }
        key = null;
    }

    /// <summary>The run length measured for a root (0 when it has none or is not controlled).</summary>
    public float RunLengthOf(Transform root) => m_States.TryGetValue(root, out var s) ? s.allTime : 0;
}
