/*
 * Runs the scene: it keeps the root objects, calls the lifecycle methods of components and carries
 * out destruction. A component on an active object gets Awake, then Enable enters it in the phase
 * lists its type needs and in the pending starts; RunStarts calls Start, and from then on the
 * phase runs call it. Disable takes it out of the phase lists again. Flags on the component, such
 * as m_Awoken, m_EnabledCalled and m_DestroyRan, keep these steps paired and unrepeated. Callbacks
 * may change the scene, so most loops here work on copies or fixed counts.
 */
namespace Kestrel.Engine;

/// <summary>
/// The loaded scene: root objects in order, the per-frame component lists, the destroy queue and the
/// routine scheduler. Owns the lifecycle calls so that their order is the same everywhere.
/// </summary>
internal sealed class World
{
    readonly List<SceneObject> m_Roots = new();
    readonly PhaseList m_Update = new(Phase.Update), m_LateUpdate = new(Phase.LateUpdate), m_FixedUpdate = new(Phase.FixedUpdate);
    /// <summary>
    /// Enabled components whose Start has not run yet, in the order they were enabled.
    /// </summary>
    readonly List<Component> m_PendingStart = new();
    /// <summary>
    /// Each entry holds the time from which the object may be destroyed; negative infinity means at
    /// the next RunDestroyQueue.
    /// </summary>
    readonly List<(EngineObject obj, double due)> m_DestroyQueue = new();

    public RoutineScheduler Routines { get; } = new();

    public IReadOnlyList<SceneObject> Roots => m_Roots;

    // ---- roots ----

    public void AddRoot(SceneObject o) { if (!m_Roots.Contains(o)) m_Roots.Add(o); }
    public void RemoveRoot(SceneObject o) => m_Roots.Remove(o);
    public int RootIndex(SceneObject o) => m_Roots.IndexOf(o);

    public void SetRootIndex(SceneObject o, int index)
    {
        // An object that is not a root is left alone, so this cannot turn a child into a root.
        if (!m_Roots.Remove(o)) return;
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), o);
    }

    /// <summary>
    /// Walks the tree depth first, parents before children, including inactive objects and leaving
    /// out destroyed ones. Roots and children are pushed in reverse so that they pop in order:
    /// roots A (children A1, A2) and B give A, A1, A2, B. The walk is lazy and reads children as it
    /// goes, so callers that run callbacks should copy the result first, as Broadcast does.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        foreach (var r in m_Roots.ToArray().Reverse()) if (!r.m_Destroyed) stack.Push(r.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.sceneObject;
            for (int i = t.m_Children.Count - 1; i >= 0; i--)
                if (!t.m_Children[i].sceneObject.m_Destroyed) stack.Push(t.m_Children[i]);
        }
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            bool rootOnly = nameOrPath.StartsWith('/');
            // Without a leading slash the first part may match an object at any depth; the
            // remaining parts are then followed down from it.
            var candidates = rootOnly ? m_Roots.Where(r => r.name == parts[0]) : AllObjects().Where(o => o.name == parts[0]);
            foreach (var start in candidates)
            {
                var t = parts.Length == 1 ? start.transform : start.transform.Find(string.Join('/', parts.Skip(1)));
                // A candidate whose path is missing or leads to an inactive object does not end
                // the search; the next one with the same first name is tried.
                if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
            }
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.name == nameOrPath && o.activeInHierarchy);
    }

    public IEnumerable<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.tag == tag && o.activeInHierarchy);

    // ---- lifecycle ----

    public void OnComponentAdded(Component c)
    {
        var so = c.sceneObject;
        // On an inactive object nothing runs yet; UpdateActiveState makes up for Awake and
        // OnEnable when the object becomes active.
        if (!so.m_ActiveInHierarchy) return;
        Awake(c);
        // Awake may have destroyed the component, so this is tested again afterwards.
        if (c.m_Enabled && !c.m_Destroyed) Enable(c);
    }

    public void OnEnabledChanged(Component c)
    {
        // A component that is not awake yet gets its OnEnable from the code that wakes it, so the
        // change of the flag is enough here.
        if (!c.sceneObject.m_ActiveInHierarchy || !c.m_Awoken) return;
        if (c.m_Enabled && !c.m_EnabledCalled) Enable(c);
        else if (!c.m_Enabled && c.m_EnabledCalled) Disable(c);
    }

    /// <summary>
    /// Applies a new combined state to the object, then to its children, each limited by its own
    /// flag. If a parent becomes active, a child with m_ActiveSelf false stays inactive along with
    /// everything below it.
    /// </summary>
    public void UpdateActiveState(SceneObject so, bool activeInHierarchy)
    {
        if (so.m_ActiveInHierarchy != activeInHierarchy)
        {
            // Set before the callbacks so that they, and any components they add, see the new
            // state.
            so.m_ActiveInHierarchy = activeInHierarchy;
            foreach (var c in so.m_Components.ToArray())
            {
                if (c.m_Destroyed) continue;
                if (activeInHierarchy)
                {
                    Awake(c);
                    if (c.m_Enabled && !c.m_EnabledCalled && !c.m_Destroyed) Enable(c);
                }
                else
                {
                    if (c.m_EnabledCalled) Disable(c);
                    // Runs for disabled components as well. Disabling a single component through
                    // OnEnabledChanged does not stop its routines; deactivating its object does.
                    c.StopAllRoutines();
                }
            }
        }
        foreach (var child in so.transform.m_Children.ToArray())
            UpdateActiveState(child.sceneObject, activeInHierarchy && child.sceneObject.m_ActiveSelf);
    }

    static void Awake(Component c)
    {
        if (c.m_Awoken) return;
        // Set before the call, so that neither a nested activation nor an exception can make Awake
        // run twice.
        c.m_Awoken = true;
        Guard(c, "Awake", c.Awake);
    }

    void Enable(Component c)
    {
        // Set before OnEnable runs, so that an OnEnabledChanged call from inside it finds the
        // component enabled and can disable it properly.
        c.m_EnabledCalled = true;
        var info = Component.TypeInfo.Of(c.GetType());
        if (info.HasUpdate) m_Update.Add(c);
        if (info.HasLateUpdate) m_LateUpdate.Add(c);
        if (info.HasFixedUpdate) m_FixedUpdate.Add(c);
        // The component may still be queued from an earlier enable, since Disable does not take it
        // out of this list.
        if (!c.m_Started && !m_PendingStart.Contains(c)) m_PendingStart.Add(c);
        Guard(c, "OnEnable", c.OnEnable);
    }

    void Disable(Component c)
    {
        c.m_EnabledCalled = false;
        m_Update.Remove(c);
        m_LateUpdate.Remove(c);
        m_FixedUpdate.Remove(c);
        Guard(c, "OnDisable", c.OnDisable);
    }

    // ---- frame phases ----

    public void RunStarts()
    {
        if (m_PendingStart.Count == 0) return;
        var batch = m_PendingStart.ToArray();
        // Cleared before the calls, so components enabled during a Start form the batch of the
        // next RunStarts.
        m_PendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.m_Started || c.m_Destroyed) continue;
            if (!c.isActiveAndEnabled) continue; // picked up again when it is enabled
            // Set before the call: a Start that throws is not repeated, and the component still
            // receives its updates.
            c.m_Started = true;
            Guard(c, "Start", c.Start);
        }
    }

    public void RunUpdate() => m_Update.Run();
    public void RunLateUpdate() => m_LateUpdate.Run();
    public void RunFixedUpdate() => m_FixedUpdate.Run();

    /// <summary>
    /// Calls the action on the active, enabled components. Objects and components are copied up
    /// front, but their state is tested just before each call, so one disabled by an earlier call
    /// is skipped.
    /// </summary>
    public void Broadcast(Action<Component> call, string what)
    {
        foreach (var so in AllObjects().ToArray())
        {
            if (!so.activeInHierarchy) continue;
            foreach (var c in so.m_Components.ToArray())
                if (c.isActiveAndEnabled) Guard(c, what, () => call(c));
        }
    }

    /// <summary>
    /// Logs an exception and swallows it, so that one failing component does not cut short the
    /// lifecycle step of the others.
    /// </summary>
    internal static void Guard(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} of {c.GetType().Name} on '{SafeName(c)}' failed: {e}"); }
    }

    static string SafeName(Component c)
    {
        try { return c.sceneObject.name; } catch (InvalidOperationException) { return "?"; }
    }

    // ---- destruction ----

    public void QueueDestroy(EngineObject obj, float delay)
    {
        // Marked only for destruction without delay, because Destroy ignores marked objects. After
        // Destroy(o, 5) a plain Destroy(o) is therefore still accepted, and the later entry is
        // skipped when it comes due.
        obj.m_DestroyQueued = delay <= 0;
        m_DestroyQueue.Add((obj, delay <= 0 ? double.NegativeInfinity : Time.time + delay));
    }

    /// <summary>Destroys everything queued that is due, in queue order.</summary>
    public void RunDestroyQueue()
    {
        if (m_DestroyQueue.Count == 0) return;
        var now = Time.time;
        var due = m_DestroyQueue.Where(e => e.due <= now).ToList();
        // The due entries leave the queue before anything is destroyed, so whatever the destroy
        // callbacks queue waits for the next call. Using one value of now makes both filters pick
        // the same entries.
        m_DestroyQueue.RemoveAll(e => e.due <= now);
        // An object queued twice, or destroyed along with its parent, is no longer alive here.
        foreach (var (obj, _) in due) if (EngineObject.IsAlive(obj)) DestroyNow(obj);
    }

    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: DestroySceneObject(so); break;
            case Transform t: Log.Error($"the transform of '{t.sceneObject.name}' cannot be destroyed on its own; destroy the scene object"); break;
            case Component c: DestroyComponent(c, detach: true); break;
            // Assets have no lifecycle beyond this: the flag is set first, then the hook runs.
            default: obj.m_Destroyed = true; obj.OnObjectDestroyed(); break;
        }
    }

    void DestroySceneObject(SceneObject so)
    {
        if (so.m_Destroyed) return;
        // Disable the whole subtree first, then destroy it parent first.
        if (so.m_ActiveInHierarchy) UpdateActiveState(so, false);
        DestroyTree(so);
        var t = so.transform;
        // Only the top of the subtree is unlinked; the descendants keep their links to each other
        // and leave the scene with it.
        if (t.m_Parent is not null) t.m_Parent.m_Children.Remove(t);
        else RemoveRoot(so);
    }

    void DestroyTree(SceneObject so)
    {
        // Every component of the object hears its destruction before any of them is missing, so that
        // one can still reach its neighbours (a manager shutting down another) from its destroy step.
        // Components are torn down in reverse order of addition, so that a component added later (which
        // may depend on earlier ones) goes first.
        var components = so.m_Components.ToArray();
        for (int i = components.Length - 1; i >= 0; i--) RunDestroy(components[i]);
        foreach (var c in components) c.m_Destroyed = true;
        so.m_Destroyed = true;
        // Children follow once the parent is marked destroyed, so a parent's OnDestroy still finds
        // them alive, while in theirs the parent already compares equal to null.
        foreach (var child in so.transform.m_Children.ToArray()) DestroyTree(child.sceneObject);
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.m_Destroyed) return;
        RunDestroy(c);
        // Set after RunDestroy, so the component still counts as alive inside its own OnDisable
        // and OnDestroy.
        c.m_Destroyed = true;
        if (detach) c.sceneObject.m_Components.Remove(c);
    }

    /// <summary>
    /// Shared teardown: OnDisable if it is enabled, then its routines and pending start are
    /// dropped, then OnDestroy. A component that was never awake gets no OnDestroy.
    /// </summary>
    void RunDestroy(Component c)
    {
        if (c.m_Destroyed || c.m_DestroyRan) return;
        // Set first, so that an OnDestroy which destroys its own object again does not run the
        // steps twice.
        c.m_DestroyRan = true;
        if (c.m_EnabledCalled) Disable(c);
        c.StopAllRoutines();
        m_PendingStart.Remove(c);
        if (c.m_Awoken) Guard(c, "OnDestroy", c.OnDestroy);
    }

    /// <summary>Destroys every root object that is not marked to survive scene loads.</summary>
    public void UnloadScene(bool includePersistent)
    {
        foreach (var r in m_Roots.ToArray())
            if (includePersistent || !r.m_Persistent) DestroySceneObject(r);
        if (includePersistent)
        {
            // Assets waiting in the queue are destroyed now, whatever their due time, because the
            // queue is emptied next.
            foreach (var (obj, _) in m_DestroyQueue) if (EngineObject.IsAlive(obj) && obj is not Component && obj is not SceneObject) DestroyNow(obj);
            m_DestroyQueue.Clear();
        }
    }

    enum Phase { Update, LateUpdate, FixedUpdate }

    /// <summary>A per-frame call list that tolerates additions and removals while it runs.</summary>
    sealed class PhaseList(Phase phase)
    {
        readonly List<Component> m_Items = new();
        /// <summary>
        /// Mirrors the components in m_Items, so adding one twice has no effect and removing an
        /// absent one costs no search.
        /// </summary>
        readonly HashSet<Component> m_Set = new();
        bool m_HasHoles;

        public void Add(Component c) { if (m_Set.Add(c)) m_Items.Add(c); }

        public void Remove(Component c)
        {
            if (!m_Set.Remove(c)) return;
            int i = m_Items.IndexOf(c);
            // Leaves a hole instead of shifting the list, which would make a running loop skip an
            // entry. If A disables B in [A, B, C], the list becomes [A, null, C], C is still
            // called, and Run closes the gap at the end.
            if (i >= 0) { m_Items[i] = null!; m_HasHoles = true; }
        }

        public void Run()
        {
            int count = m_Items.Count; // components added now start next frame
            int i = 0;
            while (i < count)
            {
                // One try around the whole loop keeps the per-call path tight; a failure is logged
                // and the loop goes on with the next component.
                try
                {
                    // A loop per phase: the call in each is then one plain virtual call.
                    switch (phase)
                    {
                        case Phase.Update: RunUpdate(ref i, count); break;
                        case Phase.LateUpdate: RunLateUpdate(ref i, count); break;
                        default: RunFixedUpdate(ref i, count); break;
                    }
                }
                catch (Exception e)
                {
                    var c = m_Items[i];
                    Log.Error($"{phase} of {c.GetType().Name} on '{c.sceneObject.name}' failed: {e}");
                    // The index is passed by reference and still stands at the failing entry;
                    // without this step the same call would be repeated endlessly.
                    i++;
                }
            }
            if (m_HasHoles) { m_Items.RemoveAll(static c => c is null); m_HasHoles = false; }
        }

        // Each leaves i at the component that failed, or at the count when done.
        void RunUpdate(ref int i, int count)
        {
            for (; i < count; i++)
            {
                var c = m_Items[i];
                // Enable lists a component before its Start has run, so it is passed over until
                // RunStarts has handled it.
                if (c is null || !c.m_Started || c.m_Destroyed) continue;
                c.Update();
            }
        }

        void RunLateUpdate(ref int i, int count)
        {
            for (; i < count; i++)
            {
                var c = m_Items[i];
                if (c is null || !c.m_Started || c.m_Destroyed) continue;
                c.LateUpdate();
            }
        }

        void RunFixedUpdate(ref int i, int count)
        {
            for (; i < count; i++)
            {
                var c = m_Items[i];
                if (c is null || !c.m_Started || c.m_Destroyed) continue;
                c.FixedUpdate();
            }
        }
    }
}
