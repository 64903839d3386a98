using System.Reflection;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The gallery's second page: a Lua script (FacadePage.lua, shipped inside the App) builds and drives
/// every element on it through the UI facade and the device utilities, as game content does.
/// </summary>
public static class FacadePage
{
    const string ScriptName = "FacadePage.lua";

    public static SceneObject Build()
    {
        if (SceneObject.Find(ManagerName.Game) is null) new SceneObject(ManagerName.Game);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) ?? AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var vm = lua.State;
        if (vm is null) return Failed("the script VM could not start (see the error above)");
        try
        {
            var result = vm.DoString(ReadScript(), "@Gallery/" + ScriptName);
            if (result.Length > 0 && result[0] is SceneObject root) return root;
            return Failed(ScriptName + " did not return the page's root object");
        }
        catch (Exception e) when (e is Kestrel.Lua.LuaException or InvalidOperationException)
        {
            return Failed(ScriptName + " failed: " + e.Message);
        }
    }

    static string ReadScript()
    {
        using var s = typeof(FacadePage).Assembly.GetManifestResourceStream("Kestrel.App.Gallery." + ScriptName)
            ?? throw new InvalidOperationException(ScriptName + " is not inside the App; rebuild it");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>An empty page that says what went wrong, so the gallery keeps running.</summary>
    static SceneObject Failed(string why)
    {
        Log.Error("gallery facade page: " + why);
        var root = new SceneObject("Facade Page (failed)", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var label = new SceneObject("Why", typeof(RectTransform));
        label.transform.SetParent(root.transform, false);
        var rt = (RectTransform)label.transform;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = "The facade page could not be built: " + why;
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.White;
        return root;
    }
}
