/*
 * Exercises the resource manager's typed loaders for sprites, text, templates and atlases, in
 * their callback and blocking forms, with Lua functions as callbacks. The constructor writes one
 * bundle for the module hall, which nearly all tests share, and creates a Lua table named calls.
 * Each function from Recorder appends its argument count and first argument to that table; the
 * tests step frames until enough entries exist and then read them back. The count matters because
 * the loaders tell a nil argument from no argument at all.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>The typed front ends as the scripts call them, with a real Lua VM holding the callbacks.</summary>
public sealed class ResourceLoaderTests : ResourceTest
{
    readonly LuaState m_Lua = new();

    public ResourceLoaderTests()
    {
        Kestrel.Lua.Generated.LuaBinder.Bind(m_Lua);
        m_Lua.DoString("calls = {}");
        // One bundle holds the text asset t, the atlas common with its sprites common_a and
        // common_b, and the template lobbypanel. Names such as nosuch are left out on purpose to
        // reach the failure paths.
        Bundle("hall/panels.abx", ["t"], ["common"], ["lobbypanel"]);
        Dependencies("hall", new() { ["hall/panels.abx"] = [] }, new() { ["common"] = "hall/panels.abx" });
    }

    public override void Dispose()
    {
        m_Lua.Dispose();
        base.Dispose();
    }

    /// <summary>A script function that records how many arguments it got, and the first.</summary>
    LuaFunction Recorder() =>
        m_Lua.LoadString("return function(...) calls[#calls + 1] = { n = select('#', ...), v = (...) } end", "recorder")!;

    /// <summary>
    /// Lua numbers arrive as doubles, hence the conversion.
    /// </summary>
    int CallCount => Convert.ToInt32(m_Lua.DoString("return #calls")[0]);

    /// <summary>The array a script function received (a Lua table, 1-based): its slots' names, "-" for an empty slot.</summary>
    string SlotNames(int call, int slots) =>
        (string)m_Lua.DoString($"local t, names = calls[{call}].v, {{}} assert(type(t) == 'table') for i = 1, {slots} do names[i] = t[i] and t[i].name or '-' end return table.concat(names, ',')")[0]!;

    (int n, object? value) CallAt(int i) =>
        (Convert.ToInt32(m_Lua.DoString($"return calls[{i}].n")[0]), m_Lua.DoString($"return calls[{i}].v")[0]);

    [Fact]
    public void Scripts_reach_the_loaders_through_the_binding()
    {
        m_Lua.DoString("""
            local res = Kestrel.ResourceManager.mIns
            res:LoadSprite('Hall/Panels', 'common_a', function(s) calls[#calls + 1] = { n = 1, v = s } end)
            res:LoadTextAsset('hall/panels', { 't', 'nosuch' }, function(a) calls[#calls + 1] = { n = 1, v = a } end)
            """);
        StepUntil(() => CallCount == 2, "both answers");
        Assert.Equal("common_a", Assert.IsType<Sprite>(CallAt(1).value).name);
        // The missing asset keeps its place as an empty slot, so results still line up with the
        // names asked for.
        Assert.Equal("t,-", SlotNames(2, 2));
        Assert.Equal(new object?[] { "t", "hall/panels.abx" },
            m_Lua.DoString("local res = Kestrel.ResourceManager.mIns return res:LoadSyncTextAsset('hall/panels', 't').name, res:GetRealAssetPath('Hall/Panels')"));
    }

    [Fact]
    public void Single_name_forms_give_the_asset_or_nil_and_release_the_function()
    {
        var found = Recorder();
        var missing = Recorder();
        Res.LoadSprite("hall/panels", "common_a", found);
        Res.LoadSprite("hall/panels", "nosuchsprite", missing);
        StepUntil(() => CallCount == 2, "both sprites");
        Assert.Equal("common_a", Assert.IsType<Sprite>(CallAt(1).value).name);
        // A missing sprite in a bundle that loaded gives one argument, nil. Compare the bundle
        // without content, where the function gets no argument.
        Assert.Equal((1, (object?)null), CallAt(2));
        // The loader disposes the function after calling it, found or not, so a Lua function can
        // serve only one load.
        Assert.False(found.IsAlive);
        Assert.False(missing.IsAlive);
    }

    [Fact]
    public void Array_forms_give_the_whole_array_with_empty_slots()
    {
        Res.LoadSprite("hall/panels", ["common_b", "nosuchsprite"], Recorder());
        StepUntil(() => CallCount == 1, "the sprites");
        // Scripts read it as a table from 1, with the empty slot nil in its place.
        Assert.Equal(1, CallAt(1).n);
        Assert.Equal("common_b,-", SlotNames(1, 2));
    }

    [Fact]
    public void A_bundle_without_content_calls_the_single_form_with_no_argument()
    {
        // The bundle is listed in the dependency record but no file is written for it, so the load
        // starts and then comes back without content.
        Dependencies("base", new() { ["base/gone.abx"] = [] });
        Res.LoadTextAsset("base/gone", "t", Recorder());
        Res.LoadTextAsset("base/gone", ["t"], Recorder());
        StepUntil(() => CallCount == 2, "both answers");
        Assert.Equal(0, CallAt(1).n);
        // The array form still passes a table, of length 0, so a script can take its length
        // without a nil check.
        Assert.Equal(0.0, m_Lua.DoString("assert(type(calls[2].v) == 'table') return #calls[2].v")[0]);
    }

    [Fact]
    public void A_template_loaded_under_a_parent_arrives_as_an_active_instance_named_like_the_asset()
    {
        var parent = new SceneObject("Layer");
        // A scale other than one shows how the instance is attached: keeping its world size would
        // turn its local scale into 0.5, and the check below expects one.
        parent.transform.localScale = new Vector3(2, 2, 2);
        Res.LoadTemplate("hall/panels", "LobbyPanel", parent, Recorder());
        Res.LoadTemplate("hall/panels", "lobbypanel", Recorder());
        StepUntil(() => CallCount == 2, "both templates");
        var instance = Assert.IsType<SceneObject>(CallAt(1).value);
        // The instance is named as the caller spelled it, while the asset itself is lobbypanel.
        Assert.Equal("LobbyPanel", instance.name);
        Assert.True(instance.activeInHierarchy);
        Assert.Same(parent.transform, instance.transform.parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (instance.transform.localPosition, instance.transform.localScale));
        // Without a parent the callback receives the template itself, not an instance.
        Assert.IsType<SceneTemplate>(CallAt(2).value);

        // A parent that is gone by the time the template arrives gets nothing; the function hears no argument.
        var gone = new SceneObject("Gone");
        Res.LoadTemplate("hall/panels", "lobbypanel", gone.transform, Recorder());
        // Destroyed after the request and before any frame is stepped, so the load is still
        // pending when the parent goes.
        EngineObject.DestroyImmediate(gone);
        StepUntil(() => CallCount == 3, "the third template");
        Assert.Equal(0, CallAt(3).n);
    }

    [Fact]
    public void Blocking_template_forms_give_the_template_or_an_instance_under_a_parent()
    {
        Assert.IsType<SceneTemplate>(Res.LoadSyncTemplate("hall/panels", "lobbypanel"));
        var parent = new SceneObject("Layer");
        var instance = Res.LoadSyncTemplate("hall/panels", "lobbypanel", parent);
        Assert.Equal(("lobbypanel", true), (instance?.name, instance?.activeSelf));
        // The cast picks the overload that takes a parent. A null parent gives null there, not the
        // bare template.
        Assert.Null(Res.LoadSyncTemplate("hall/panels", "lobbypanel", (SceneObject?)null));
        Assert.Null(Res.LoadSyncTemplate("hall/panels", "nosuch", parent));
        Assert.Equal("t", Res.LoadSyncTextAsset("hall/panels", "t")?.text);
        // The asset t exists but is text, so asking for it as a font gives null.
        Assert.Null(Res.LoadSyncFont("hall/panels", "t"));
    }

    [Fact]
    public void Atlases_found_by_name_are_cached_until_released()
    {
        // Nothing loaded yet: lookups by name never start a load.
        Assert.Null(Res.GetSpriteAtlasByName("common"));
        var viaScript = Recorder();
        // Registers the module's record, which maps the atlas name to its bundle; without it the
        // lookup below would prove less.
        Res.CheckSyncModuleDependency("hall");
        Res.LoadSpriteAtlas("hall/panels", "Common", viaScript);
        // Its bundle is registered and mapped, but its load is under way.
        Assert.Null(Res.GetSpriteAtlasByName("common"));
        StepUntil(() => CallCount == 1, "the atlas");
        var atlas = Assert.IsType<SpriteAtlas>(CallAt(1).value);
        // Lookups ignore case and return the one cached atlas.
        Assert.Same(atlas, Res.GetSpriteAtlasByName("Common"));
        Assert.Same(atlas, Res.GetSpriteAtlasByName("common"));
        Assert.Same(atlas.GetSprite("common_a"), Res.GetSpriteSync("hall/panels", "common", "common_a"));
        Assert.Null(Res.GetSpriteSync("hall/panels", "common", "nosuch"));

        // A count of 1 keeps the atlases, and says nothing.
        Res.UnLoadSpriteAtlasByAssetBundleName("hall/panels");
        Assert.Empty(Logged(l => l.StartsWith("移除")));
        Assert.Same(atlas, Res.GetSpriteAtlasByName("common"));

        // Not cached under that exact name: a warning and no change.
        Res.UnloadSpriteAtlas("Common");
        Assert.Equal("spriteAtlasName no exist in all SpriteAtlas", Logged(_ => true)[^1]);
        Assert.Same(atlas, Res.GetSpriteAtlasByName("common"));

        // This form does ignore case, unlike UnloadSpriteAtlas above. It destroys the atlas, so
        // references still held to it are dead.
        Res.UnLoadSpriteAtlasBySpriteName("COMMON");
        Assert.Equal("移除图集common", Logged(l => l.StartsWith("移除")).Single());
        Assert.False(EngineObject.IsAlive(atlas));
        // The bundle is still loaded: the next lookup takes the atlas from it again.
        Assert.NotNull(Res.GetSpriteAtlasByName("common"));
        Res.UnloadSpriteAtlas("common");
        // The atlas is already gone, so this finds nothing and the log keeps its single removal
        // line from before.
        Res.UnLoadSpriteAtlasBySpriteName("common");
        Assert.Single(Logged(l => l.StartsWith("移除")));
    }

    [Fact]
    public void A_blocking_atlas_load_fills_the_cache_for_the_bundle_release()
    {
        var atlas = Res.LoadSyncSpriteAtlas("Hall/Panels", "common");
        Assert.NotNull(atlas);
        Assert.Same(atlas, Res.GetSpriteAtlasByName("common"));
        // Releasing the bundle drops its atlases first and logs each, then logs the bundle. The
        // later lookup gives null because there is no loaded bundle left to take the atlas from
        // again.
        Res.UnloadAssetBundle("hall/panels", false);
        Assert.Equal(new[] { "移除图集common", "移除AB包hall/panels.abx中的所有图集" }, Logged(l => l.StartsWith("移除")));
        Assert.Null(Res.GetSpriteAtlasByName("common"));
    }

    /// <summary>
    /// Creates the object with a RectTransform from the start and attaches it without keeping its
    /// world placement.
    /// </summary>
    static Image NewImage(SceneObject? parent = null, string name = "Icon")
    {
        var o = new SceneObject(name, typeof(RectTransform));
        if (parent is not null) o.transform.SetParent(parent.transform, false);
        return o.AddComponent<Image>();
    }

    [Fact]
    public void Blocking_sprite_setters_find_the_image_and_leave_it_alone_when_nothing_is_found()
    {
        var image = NewImage();
        Res.LoadSpriteSync(image, "hall/panels", "common", "common_a");
        Assert.Equal("common_a", image.sprite?.name);
        Res.LoadSpriteSync(image, "hall/panels", "common", "nosuch");
        Res.LoadSpriteSync(image, "hall/nosuchbundle", "nosuch", "common_b");
        // Neither a missing sprite nor a missing bundle clears the image; the earlier sprite
        // stays.
        Assert.Equal("common_a", image.sprite?.name);

        var root = new SceneObject("Panel");
        var child = NewImage(NewImage(root, "Bg").sceneObject, "Icon");
        // The last argument is a child path below the given object, here two levels down.
        Res.LoadSpriteSync(root, "hall/panels", "common", "common_b", "Bg/Icon");
        Assert.Equal("common_b", child.sprite?.name);
        // An unknown child path or a null object changes nothing and does not throw.
        Res.LoadSpriteSync(root.transform, "hall/panels", "common", "common_a", "Bg/NoSuchChild");
        Res.LoadSpriteSync((SceneObject?)null, "hall/panels", "common", "common_a", "");
        Assert.Equal("common_b", child.sprite?.name);
    }

    [Fact]
    public void The_asynchronous_sprite_setter_waits_for_the_atlas_only_when_it_is_not_at_hand()
    {
        var image = NewImage();
        Res.LoadSpriteAsync(Recorder(), image, "hall/panels", "common", "common_a");
        // The atlas is not loaded yet, so the image stays empty until frames are stepped.
        Assert.Null(image.sprite);
        StepUntil(() => CallCount == 1, "the atlas");
        Assert.Equal("common_a", image.sprite?.name);
        Assert.Same(image.sprite, CallAt(1).value);

        // Now the atlas is found by name: set and called back before the call returns.
        Res.LoadSpriteAsync(Recorder(), image.sceneObject, "", "hall/panels", "common", "common_b");
        Assert.Equal(2, CallCount);
        Assert.Equal("common_b", image.sprite?.name);

        var missing = Recorder();
        // With no image to set, the function is released without being called, so a script must
        // not count on an answer. The load from an unknown bundle below stays silent too.
        Res.LoadSpriteAsync(missing, (Image?)null, "hall/panels", "common", "common_a");
        Res.LoadSpriteAsync(Recorder(), image, "base/nothing", "otheratlas", "x");
        // Runs all pending work to its end, so a late callback would show up in the count.
        StepUntilIdle();
        Assert.Equal(2, CallCount);
        Assert.False(missing.IsAlive);
        Assert.Equal("common_b", image.sprite?.name);
    }

    [Fact]
    public void The_atlas_loader_answers_only_when_the_atlas_bundle_is_loaded()
    {
        var loader = new SceneObject("UIRoot").AddComponent<AtlasLoader>();
        var answers = new List<SpriteAtlas>();
        // True says only that a handler took the request; the atlas is not at hand, so no answer
        // follows.
        Assert.True(SpriteAtlasManager.RequestAtlas("common", answers.Add));
        Assert.Equal(new[] { "进行回调加载atlas=======tag:common=name:UIRoot========", "没有获取到图集 common" },
            Logged(l => l.Contains("atlas=") || l.StartsWith("没有获取到图集")));
        Assert.Empty(answers);

        Res.LoadAssetBundleSync("hall/panels");
        // Exactly one answer arrives although two requests were made: the earlier one is not kept
        // for when the bundle loads, so it has to be made again.
        SpriteAtlasManager.RequestAtlas("Common", answers.Add);
        Assert.Equal("common", Assert.Single(answers).name.ToLowerInvariant());

        loader.enabled = false;
        // Once the component is disabled, nobody handles the request and it returns false.
        Assert.False(SpriteAtlasManager.RequestAtlas("common", answers.Add));
    }
}
