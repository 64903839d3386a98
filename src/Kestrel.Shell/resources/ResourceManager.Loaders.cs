using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Typed asynchronous front ends: each is one queued request whose result is converted before it
// reaches the caller. A script function is called once and released right after.
public sealed partial class ResourceManager
{
    public void LoadTemplate(string abName, string assetName, LuaFunction? func) => LoadFirst<SceneTemplate>(abName, assetName, func);

    public void LoadTemplate(string abName, string[] assetNames, LuaFunction? func) => LoadAll<SceneTemplate>(abName, assetNames, func);

    /// <summary>Loads a template and instantiates it under <paramref name="parent"/>, named like the asset; the function receives the instance.</summary>
    public void LoadTemplate(string abName, string assetName, Transform? parent, LuaFunction? func) =>
        LoadAsset<SceneTemplate>(abName, new[] { assetName }, result =>
        {
            var instance = result.Length > 0 ? InstantiateUnder(result[0] as SceneTemplate, parent, assetName) : null;
            if (instance is null) ScriptCallback.CallAndRelease(func, "ResourceManager.LoadTemplate");
            else ScriptCallback.CallAndRelease(func, "ResourceManager.LoadTemplate", instance);
        }, null);

    public void LoadTemplate(string abName, string assetName, SceneObject? parent, LuaFunction? func) =>
        LoadTemplate(abName, assetName, IsAlive(parent) ? parent.transform : null, func);

    /// <summary>The template, or null when the bundle has none of that name.</summary>
    [LuaIgnore]
    public void LoadTemplate(string abName, string assetName, Action<SceneTemplate?>? action) =>
        LoadAsset<SceneTemplate>(abName, new[] { assetName }, result =>
            ScriptCallback.Call(action, result.Length > 0 ? result[0] as SceneTemplate : null, "ResourceManager.LoadTemplate"), null);

    [LuaIgnore]
    public void LoadTemplate(string abName, string[] assetNames, Action<EngineObject?[]>? action) =>
        LoadAsset<SceneTemplate>(abName, assetNames, action, null);

    /// <summary>Loads an atlas and keeps it in the atlas cache, so the atlas release operations reach it.</summary>
    public void LoadSpriteAtlas(string abName, string assetName, LuaFunction? func) =>
        LoadAsset<SpriteAtlas>(abName, new[] { assetName }, result =>
        {
            CacheLoadedAtlases(abName, new[] { assetName }, result);
            CallWithFirst<SpriteAtlas>(func, result, "ResourceManager.LoadSpriteAtlas");
        }, null);

    public void LoadSpriteAtlas(string abName, string[] assetNames, LuaFunction? func) =>
        LoadAsset<SpriteAtlas>(abName, assetNames, result =>
        {
            CacheLoadedAtlases(abName, assetNames, result);
            ScriptCallback.CallAndRelease(func, "ResourceManager.LoadSpriteAtlas", new object?[] { result });
        }, null);

    public void LoadSprite(string abName, string assetName, LuaFunction? func) => LoadFirst<Sprite>(abName, assetName, func);

    public void LoadSprite(string abName, string[] assetNames, LuaFunction? func) => LoadAll<Sprite>(abName, assetNames, func);

    public void LoadSound(string abName, string assetName, LuaFunction? func) => LoadFirst<AudioClip>(abName, assetName, func);

    public void LoadSound(string abName, string[] assetNames, LuaFunction? func) => LoadAll<AudioClip>(abName, assetNames, func);

    public void LoadTextAsset(string abName, string assetName, LuaFunction? func) => LoadFirst<TextAsset>(abName, assetName, func);

    public void LoadTextAsset(string abName, string[] assetNames, LuaFunction? func) => LoadAll<TextAsset>(abName, assetNames, func);

    public void LoadMaterialAsset(string abName, string assetName, LuaFunction? func) => LoadFirst<Material>(abName, assetName, func);

    public void LoadMaterialAsset(string abName, string[] assetNames, LuaFunction? func) => LoadAll<Material>(abName, assetNames, func);

    /// <summary>The function receives the first asset (nil when it is missing), or no argument at all for an empty result.</summary>
    void LoadFirst<T>(string abName, string assetName, LuaFunction? func) where T : EngineObject =>
        LoadAsset<T>(abName, new[] { assetName }, result => CallWithFirst<T>(func, result, "ResourceManager.Load" + typeof(T).Name), null);

    /// <summary>The function receives the whole result array as its one argument.</summary>
    void LoadAll<T>(string abName, string[] assetNames, LuaFunction? func) where T : EngineObject =>
        LoadAsset<T>(abName, assetNames, null, func);

    static void CallWithFirst<T>(LuaFunction? func, EngineObject?[] result, string what) where T : EngineObject
    {
        if (result.Length == 0) ScriptCallback.CallAndRelease(func, what);
        else ScriptCallback.CallAndRelease(func, what, result[0] as T);
    }

    /// <summary>
    /// An active instance of the template under the parent, at the parent's origin with scale 1 and no
    /// rotation, named like the asset; null when the template or the parent is missing.
    /// </summary>
    static SceneObject? InstantiateUnder(SceneTemplate? template, Transform? parent, string assetName)
    {
        if (!IsAlive(template) || !IsAlive(parent)) return null;
        var instance = template.Instantiate(parent, false);
        if (instance is null) return null;
        var t = instance.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
        instance.SetActive(true);
        instance.name = assetName;
        return instance;
    }
}
