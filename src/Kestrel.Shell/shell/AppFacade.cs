using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The application facade: the command controller and the process-wide manager registry. Managers are
/// components of the scene object "GameManager", added in the order they are registered.
/// </summary>
public sealed class AppFacade
{
    static AppFacade? s_instance;
    readonly Dictionary<string, object> m_Managers = new();
    SceneObject? m_ManagerHolder;

    static AppFacade()
    {
        // The registry refers to scene components: a fresh engine, or a restarted game, starts with a fresh facade.
        GameSession.OnEnd(() => s_instance = null);
    }

    AppFacade()
    {
        Controller = new Controller();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public static AppFacade Instance => s_instance ??= new AppFacade();

    public Controller Controller { get; }

    /// <summary>Runs the start-up command once: it is removed right after it ran.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveCommand(NotiConst.START_UP);
    }

    public void RegisterCommand(string messageName, Type commandType) => Controller.RegisterCommand(messageName, commandType);
    public void RemoveCommand(string messageName) => Controller.RemoveCommand(messageName);
    public bool HasCommand(string messageName) => Controller.HasCommand(messageName);
    public void RegisterViewCommand(View view, IEnumerable<string> names) => Controller.RegisterViewCommand(view, names);
    public void RemoveViewCommand(View view, IEnumerable<string> names) => Controller.RemoveViewCommand(view, names);

    public void SendMessageCommand(string messageName, object? body = null, string? type = null) =>
        Controller.ExecuteCommand(new Message(messageName, body, type));

    /// <summary>
    /// Adds a component of the manager type to "GameManager" and records it under the name; a name
    /// already registered is left as it is.
    /// </summary>
    public T AddManager<T>(string name) where T : Component => (T)AddManager(typeof(T), name);

    public Component AddManager(Type managerType, string name)
    {
        MainThread.Assert("AppFacade.AddManager");
        if (m_Managers.TryGetValue(name, out var existing)) return (Component)existing;
        var holder = ManagerHolder();
        Log.Info($"manager registered: {name} ({managerType.FullName})");
        // Creation (and so the manager's initialisation) runs inside AddComponent; the name is
        // recorded once it returns.
        var c = holder.AddComponent(managerType);
        m_Managers[name] = c;
        return c;
    }

    /// <summary>The registered manager, or null when nothing (live) is registered under the name.</summary>
    public T? GetManager<T>(string name) where T : class
    {
        return m_Managers.TryGetValue(name, out var m) && m is T t && EngineObject.IsPresent(t) ? t : null;
    }

    public object? GetManager(string name) =>
        m_Managers.TryGetValue(name, out var m) && EngineObject.IsPresent(m) ? m : null;

    /// <summary>The registry names in registration order.</summary>
    public IEnumerable<string> ManagerNames => m_Managers.Keys;

    SceneObject ManagerHolder()
    {
        if (EngineObject.IsAlive(m_ManagerHolder)) return m_ManagerHolder;
        m_ManagerHolder = SceneObject.Find(ManagerName.Game) ?? new SceneObject(ManagerName.Game);
        return m_ManagerHolder;
    }
}
