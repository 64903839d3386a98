using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The named parts of a UI template, for scripts: find a part, or one of its components by a type name,
/// switch parts on and off, and bind button clicks. The name map is built from <see cref="managerObjs"/>
/// on first use and never rebuilt; with two parts of one name the first is kept.
/// </summary>
[LuaExport]
public sealed class UIComponent : Component
{
    const string NotFoundName = "未找到相应的物体,物体名:";
    const string NotFoundIndex = "未找到相应的物体,物体下标:";
    const string Duplicate = "包含了相同的元素,元素名:";
    const string NotInTable = "在nameForType内未找到组件:";
    const string BadClick = "添加监听的对象go为空或点击回调为nil";
    const string DuplicateClick = "重复添加点击事件";

    public delegate void clickFun(SceneObject button);

    public List<SceneObject?> managerObjs { get; set; } = new();
    public readonly Dictionary<string, SceneObject> objs = new(StringComparer.Ordinal);
    public readonly Dictionary<string, clickFun> buttons = new(StringComparer.Ordinal);
    public Dictionary<string, Type>? nameForType { get; private set; }
    public bool isInit { get; private set; }

    // The click listener added for each key, so a second registration removes exactly its own.
    readonly Dictionary<string, (Button button, Action listener)> m_Listeners = new(StringComparer.Ordinal);

    void Init()
    {
        if (isInit) return;
        foreach (var o in managerObjs)
        {
            if (!EngineObject.IsAlive(o)) continue;
            if (!objs.TryAdd(o.name, o)) Log.Warning(Duplicate + o.name);
        }
        isInit = true;
        nameForType = NameForType.getInstance().nameForType;
    }

    /// <summary>
    /// The part's component named by the type name (a key of the shared table, or else a class name);
    /// "SceneObject" gives the part itself. None when the part or the component is missing.
    /// </summary>
    public object? GetComponent(string objName, string typeName)
    {
        Init();
        if (!objs.TryGetValue(objName, out var part) || !EngineObject.IsAlive(part))
        {
            Log.Warning(NotFoundName + objName + ":" + name);
            return null;
        }
        if (nameForType!.TryGetValue(typeName, out var type))
            return type == typeof(SceneObject) ? part : part.GetComponent(type);
        Log.Info(NotInTable + objName + "  " + typeName);
        return part.GetComponent(typeName);
    }

    public SceneObject? GetSceneObject(string objName)
    {
        Init();
        if (objs.TryGetValue(objName, out var part) && EngineObject.IsAlive(part)) return part;
        Log.Warning(NotFoundName + objName);
        return null;
    }

    /// <summary>Calls the handler with the button's object on each click; a second registration replaces the first.</summary>
    public void AddBtnClick(Button? button, clickFun? handler)
    {
        Init();
        if (!EngineObject.IsAlive(button) || handler is null)
        {
            GameDebugger.LogWarning(BadClick);
            return;
        }
        string key = button.InstanceId.ToString(CultureInfo.InvariantCulture);
        if (buttons.ContainsKey(key))
        {
            Log.Warning(button.name + DuplicateClick);
            if (m_Listeners.Remove(key, out var old)) old.button.onClick.RemoveListener(old.listener);
            buttons.Remove(key);
        }
        var target = button.sceneObject;
        Action listener = () => handler(target);
        buttons[key] = handler;
        m_Listeners[key] = (button, listener);
        button.onClick.AddListener(listener);
    }

    public void SetActive(string objName, bool active)
    {
        Init();
        if (objs.TryGetValue(objName, out var part) && EngineObject.IsAlive(part)) part.SetActive(active);
        else Log.Warning(NotFoundName + objName);
    }

    /// <summary>Switches the part at the 0-based index; an index outside the list is a warning.</summary>
    public void SetActive(int index, bool active)
    {
        Init();
        if (index < 0 || index >= managerObjs.Count || !EngineObject.IsAlive(managerObjs[index]))
        {
            Log.Warning(NotFoundIndex + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        managerObjs[index]!.SetActive(active);
    }

    protected override void OnDestroy()
    {
        buttons.Clear();
        m_Listeners.Clear();
    }
}
