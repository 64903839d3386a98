using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Opens the game's panels and 3D objects from templates in asset bundles: names and places them under
/// the UI root (tagged "UINode") or the 3D root (tagged "3DNode"), gives them their script component and
/// hands them to the script that asked. Closes panels by name. Used by scripts.
/// </summary>
public sealed class PanelManager : Manager
{
    const string UIRootTag = "UINode";
    const string Root3DTag = "3DNode";
    const string PanelSuffix = "Panel";

    Transform? parent;
    Transform? parent3D;

    /// <summary>The UI root: the object tagged "UINode", cached once found; null while there is none.</summary>
    public Transform? Parent
    {
        get
        {
            if (!IsAlive(parent)) parent = SceneObject.FindWithTag(UIRootTag)?.transform;
            return parent;
        }
    }

    Transform? Parent3D
    {
        get
        {
            if (!IsAlive(parent3D)) parent3D = SceneObject.FindWithTag(Root3DTag)?.transform;
            return parent3D;
        }
    }

    /// <summary>
    /// Opens a panel from the bundle named by the lower-cased name, which starts with its module folder
    /// ("hall/Lobby" → hall/lobby.abx). The panel, as template and as object, is the last part of the name
    /// + "Panel" ("LobbyPanel"). Nothing happens while it is open; otherwise the function receives the new
    /// panel once it is placed and is released after the call.
    /// </summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        var panelName = PanelNameOf(name);
        var root = Parent;
        if (root is null)
        {
            Log.Error($"PanelManager.CreatePanel {name}: there is no UI root (an object tagged \"{UIRootTag}\"); the panel is not opened");
            return;
        }
        if (root.Find(panelName) is not null) return;
        var res = RequireResources("CreatePanel " + name);
        if (res is null) return;
        res.LoadTemplate(name.ToLowerInvariant() + AppConst.ExtName, panelName, template =>
        {
            if (!IsAlive(template)) return;
            var uiRoot = Parent;
            if (uiRoot is null)
            {
                Log.Error($"PanelManager.CreatePanel {name}: the UI root is gone; the panel is not opened");
                return;
            }
            // Two requests in flight for one panel: the first to arrive opens it, the second finds it open.
            if (uiRoot.Find(panelName) is not null)
            {
                Log.Warning($"PanelManager.CreatePanel {name}: {panelName} was opened meanwhile by an earlier request; it is not opened twice");
                return;
            }
            var go = template.Instantiate(uiRoot, false);
            if (go is null) return;
            go.name = panelName;
            go.layer = LayerManager.RenderLayer("UI");
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            if (go.GetComponent<LuaBehaviour>() is null) go.AddComponent<LuaBehaviour>();
            Log.Warning("CreatePanel::>> " + name + " " + template);
            ScriptCallback.CallAndRelease(func, "PanelManager.CreatePanel " + name, go);
        });
    }

    /// <summary>
    /// Places an instance of the template under the 3D root, named after the bundle (give it without
    /// ".abx"), so that its <see cref="Lua3DBehavior"/> unloads that bundle when the object is destroyed.
    /// </summary>
    public void Create3DSceneObject(string abName, string assetName, LuaFunction? func)
    {
        var res = RequireResources("Create3DSceneObject " + abName);
        if (res is null) return;
        res.LoadTemplate(abName, assetName, template =>
        {
            if (!IsAlive(template)) return;
            var root = Parent3D;
            if (root is null)
            {
                Log.Error($"PanelManager.Create3DSceneObject {abName}: there is no 3D root (an object tagged \"{Root3DTag}\"); the object is not created");
                return;
            }
            var go = template.Instantiate();
            if (go is null) return;
            go.name = abName;
            go.layer = LayerManager.RenderLayer("3D");
            go.transform.SetParent(root, true);
            go.transform.localScale = Vector3.One;
            go.transform.localPosition = Vector3.Zero;
            if (go.GetComponent<Lua3DBehavior>() is null) go.AddComponent<Lua3DBehavior>();
            Log.Warning("Create3D SceneObject::>> " + abName + " " + template);
            ScriptCallback.CallAndRelease(func, "PanelManager.Create3DSceneObject " + abName, go);
        });
    }

    /// <summary>Destroys the open panel of that name (as given to <see cref="CreatePanel"/>), if there is one.</summary>
    public void ClosePanel(string name)
    {
        Log.Info("PanelManager:" + name);
        var panelName = PanelNameOf(name);
        var panel = Parent?.Find(panelName);
        if (panel is null) return;
        Destroy(panel.sceneObject);
        Log.Warning("ClosePanel::>>" + panelName + " ");
    }

    /// <summary>
    /// The module folder only names the bundle: assets are found by file name, and a "/" in an object's
    /// name would read as a path in every lookup, so the panel takes the name's last part.
    /// </summary>
    static string PanelNameOf(string name) => name[(name.LastIndexOf('/') + 1)..] + PanelSuffix;

    ResourceManager? RequireResources(string what)
    {
        var res = ResManager;
        if (res is null) Log.Error($"PanelManager.{what}: the resource manager is not registered; nothing is loaded");
        return res;
    }
}
