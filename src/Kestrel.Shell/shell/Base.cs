/*
 * Gives components typed access to the registered managers and to message registration through the
 * facade. Each accessor passes its own cache field and a registry name to Get, which returns the
 * cached manager while it is present and otherwise looks it up in the current facade. Results
 * depend on start-up order, because a manager can be found only once it has been added.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Base of managers and views: cached accessors of the other managers by registry name. An accessor
/// whose manager is not registered yields null and asks the registry again next time.
/// </summary>
public abstract class Base : Component
{
    /// <summary>
    /// These fields may still refer to a destroyed manager, so read them through the accessors,
    /// which check presence first.
    /// </summary>
    LuaManager? m_LuaMgr;
    ResourceManager? m_ResMgr;
    UpdateManager? m_UpdateMgr;
    WebRequestManager? m_WebRequestMgr;
    GameManager? m_GameMgr;
    SoundManager? m_SoundMgr;
    TimerManager? m_TimerMgr;
    NetworkManager? m_NetMgr;
    ThreadManager? m_ThreadMgr;
    ObjectPoolManager? m_ObjectPoolMgr;
    PushNotificationManager? m_PushMgr;
    LayerManager? m_LayerMgr;
    RoutineManager? m_RoutineMgr;
    AIHelpManager? m_AIHelpMgr;
    ShareManager? m_ShareMgr;

    /// <summary>
    /// Fetched on every use and not cached, because the facade instance is dropped when a game
    /// session ends.
    /// </summary>
    public AppFacade facade => AppFacade.Instance;

    /// <summary>
    /// Null during early initialisation is normal: StartUpCommand adds the Lua manager before the
    /// resource manager, so ResManager is still null while the Lua manager is being created.
    /// </summary>
    public LuaManager? LuaManager => Get(ref m_LuaMgr, ManagerName.Lua);
    public ResourceManager? ResManager => Get(ref m_ResMgr, ManagerName.Resource);
    public UpdateManager? updateManager => Get(ref m_UpdateMgr, ManagerName.Update);
    public WebRequestManager? webRequestManager => Get(ref m_WebRequestMgr, ManagerName.UWR);
    public GameManager? GManager => Get(ref m_GameMgr, ManagerName.Game);
    public SoundManager? SoundManager => Get(ref m_SoundMgr, ManagerName.Sound);
    public TimerManager? TimerManager => Get(ref m_TimerMgr, ManagerName.Timer);
    public NetworkManager? NetManager => Get(ref m_NetMgr, ManagerName.Network);
    public ThreadManager? ThreadManager => Get(ref m_ThreadMgr, ManagerName.Thread);
    public ObjectPoolManager? ObjPoolManager => Get(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    public PushNotificationManager? PNManager => Get(ref m_PushMgr, ManagerName.PushNotification);
    public LayerManager? layerManager => Get(ref m_LayerMgr, ManagerName.Layer);
    public RoutineManager? routineManager => Get(ref m_RoutineMgr, ManagerName.Routine);
    public AIHelpManager? aiHelpManager => Get(ref m_AIHelpMgr, ManagerName.AiHelp);
    public ShareManager? ShareManager => Get(ref m_ShareMgr, ManagerName.ShareManager);

    protected static T? Get<T>(ref T? cache, string registryName) where T : class
    {
        // A non-null reference is not enough, since a destroyed component leaves the reference in
        // place; the presence check forces a new lookup.
        if (cache is not null && EngineObject.IsPresent(cache)) return cache;
        // A failed lookup stores null, which also lets go of a stale manager.
        cache = AppFacade.Instance.GetManager<T>(registryName);
        return cache;
    }

    /// <summary>Registers the view with the controller for each message name; an empty list does nothing.</summary>
    protected void RegisterMessage(View view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        AppFacade.Instance.RegisterViewCommand(view, messages);
    }

    /// <summary>
    /// Counterpart of RegisterMessage. A null or empty list returns before AppFacade.Instance is
    /// touched, which would otherwise create a facade if none existed.
    /// </summary>
    protected void RemoveMessage(View view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        AppFacade.Instance.RemoveViewCommand(view, messages);
    }
}
