/*
 * Runs short Lua chunks in the inherited VM and compares what comes back with expected C# values.
 * The constructor sets the globals E and go, which the rows of Reached use to build one object
 * each, and a theory checks that object's type name and one value. The facts cover static members,
 * a type bound on demand, array and params conversion, and a call from C# into Lua. Numbers come
 * back as doubles, so integers and enum values are expected as 7.0 or 2.0.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// The engine and shell types a script meets, reached through the shell's own export list in the real
/// VM: each object shows its own type's members (not its nearest bound base's), arrays are read from 1,
/// params take trailing arguments, and the call bridge finds a class-style entry table.
/// </summary>
public class ScriptReachTests : LuaTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a component that one row adds to go
    /// is not there for the next. Both names must be globals: locals would end with this chunk and
    /// the later chunks could not see them.
    /// </summary>
    public ScriptReachTests()
    {
        Vm.DoString("""
            E = Kestrel.Engine
            go = E.SceneObject.New('Probe', E.RectTransform)
            """);
    }

    // Each chunk returns the object it reached and one value read back through it.
    public static TheoryData<string, string, object?> Reached => new()
    {
        { "Kestrel.Engine.Toggle", "local t = go:AddComponent(E.Toggle) t.isOn = false return t, t.isOn", false },
        { "Kestrel.Engine.ToggleGroup", "local g = go:AddComponent(E.ToggleGroup) g.allowSwitchOff = true return g, g:AnyTogglesOn()", false },
        { "Kestrel.Engine.Slider", "local s = go:AddComponent(E.Slider) s.value = 0.25 return s, s.value", 0.25 },
        { "Kestrel.Engine.InputField", "local f = go:AddComponent(E.InputField) f.characterLimit = 4 return f, f.characterLimit", 4.0 },
        { "Kestrel.Engine.ScrollRect", "local r = go:AddComponent(E.ScrollRect) r.vertical = false return r, r.vertical", false },
        { "Kestrel.Engine.Canvas", "local c = go:AddComponent(E.Canvas) c.sortingOrder = 7 return c, c.sortingOrder", 7.0 },
        { "Kestrel.Engine.CanvasScaler", "local c = go:AddComponent(E.CanvasScaler) c.matchWidthOrHeight = 1 return c, c.matchWidthOrHeight", 1.0 },
        { "Kestrel.Engine.CanvasGroup", "local c = go:AddComponent(E.CanvasGroup) c.alpha = 0.5 return c, c.alpha", 0.5 },
        { "Kestrel.Engine.Mask", "local m = go:AddComponent(E.Mask) m.showMaskGraphic = false return m, m.showMaskGraphic", false },
        { "Kestrel.Engine.RectMask", "local m = go:AddComponent(E.RectMask) m.padding = Vector4.New(1, 2, 3, 4) return m, m.padding.z", 3.0 },
        { "Kestrel.Engine.HorizontalLayoutGroup", "local l = go:AddComponent(E.HorizontalLayoutGroup) l.spacing = 5 return l, l.spacing", 5.0 },
        { "Kestrel.Engine.VerticalLayoutGroup", "local l = go:AddComponent(E.VerticalLayoutGroup) l.reverseArrangement = true return l, l.reverseArrangement", true },
        { "Kestrel.Engine.GridLayoutGroup", "local l = go:AddComponent(E.GridLayoutGroup) l.constraintCount = 3 return l, l.constraintCount", 3.0 },
        { "Kestrel.Engine.LayoutElement", "local l = go:AddComponent(E.LayoutElement) l.preferredWidth = 120 return l, l.preferredWidth", 120.0 },
        { "Kestrel.Engine.ContentSizeFitter", "local f = go:AddComponent(E.ContentSizeFitter) f.horizontalFit = E.ContentSizeFitter.FitMode.PreferredSize return f, f.horizontalFit", 2.0 },
        { "Kestrel.Engine.RawImage", "local r = go:AddComponent(E.RawImage) r.uvRect = Rect.New(0, 0, 0.5, 1) return r, r.uvRect.width", 0.5 },
        { "Kestrel.Engine.EventSystem", "local e = go:AddComponent(E.EventSystem) return e, e.pixelDragThreshold", 10.0 },
        { "Kestrel.Engine.PointerEventData", "local p = E.PointerEventData.New(nil) p.position = Vector2.New(3, 4) return p, p.position.y", 4.0 },
        { "Kestrel.Engine.Shader", "local s = E.Shader.New('Test/Plain', 'v', 'f') return s, s.vertexSource", "v" },
        { "Kestrel.Engine.Material", "local m = E.Material.New(E.Shader.New('Test/Plain', 'v', 'f')) m:SetFloat('_Amount', 0.5) return m, m:GetFloat('_Amount', 0)", 0.5 },
        { "Kestrel.Engine.Camera", "local c = go:AddComponent(E.Camera) c.orthographicSize = 3 return c, c.orthographicSize", 3.0 },
        { "Kestrel.Engine.RenderTexture", "local t = E.RenderTexture.New(8, 4) return t, t.height", 4.0 },
        { "Kestrel.Engine.Texture2D", "local t = E.Texture2D.New(2, 2) t:SetPixel(1, 1, Color.New(1, 0, 0, 1)) return t, t:GetPixel(1, 1).r", 1.0 },
        { "Kestrel.Engine.Sprite", "local s = E.Sprite.Create(E.Texture2D.New(4, 4), Rect.New(0, 0, 2, 2), Vector2.New(0.5, 0.5)) return s, s.rect.width", 2.0 },
        { "Kestrel.Engine.SpriteAtlas", "local s = E.Sprite.Create(E.Texture2D.New(4, 4), Rect.New(0, 0, 2, 2), Vector2.New(0.5, 0.5)) s.name = 'a' local a = E.SpriteAtlas.New('atlas', { s }) return a, #a:GetSprites()", 1.0 },
        { "Kestrel.Engine.AudioClip", "local c = E.AudioClip.New('click', 'RIFF', 'wav') return c, c.format", "wav" },
        { "Kestrel.Engine.BoxCollider", "local b = go:AddComponent(E.BoxCollider) local ok, hit = E.Physics.Raycast(E.Ray.New(Vector3.New(0, 0, -10), Vector3.New(0, 0, 1))) return b, ok and hit.collider == b", true },
        { "Kestrel.Engine.Sequence", "local s = E.Tweens.Sequence() s:AppendInterval(0.5) s:AppendCallback(function() end) return s, s:Duration()", 0.5 },
        { "Kestrel.GameManager", "local g = go:AddComponent(Kestrel.GameManager) g:ChangeScene('Lobby', nil) g:OpenIosAppSetting() g:CheckNotchCallback('{}') return g, Kestrel.GameManager.initialize", false },
        { "Kestrel.ModuleGameConfig", "local m = Kestrel.ModuleConfigManager.New(nil) m:CreateModuleConfig() local e = m:CheckModuleGameConfig('Hall') return e, e.name .. ' ' .. e.version .. ' ' .. m.appVersion", "hall 1.0.1 1.0.5" },
        { "Kestrel.UIWindowHelper", "local h = go:AddComponent(Kestrel.UIWindowHelper) return h, h.time", 0.3 },
    };

    /// <summary>
    /// The slider row, for example, must give back "Kestrel.Engine.Slider" and 0.25. The collider
    /// row goes further: it casts a ray from z = -10 along +z and compares the collider it hits
    /// with the component just added, so it also needs Lua's == to recognise one engine object
    /// reached by two ways.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reached))]
    public void An_engine_or_shell_object_shows_its_own_members(string type, string chunk, object? expected)
    {
        // Wrapping the chunk in a function makes its own return end only that function, so both
        // results land in o and v and the outer chunk can still ask for o's type name.
        var r = Vm.DoString($"local o, v = (function() {chunk} end)() return getmetatable(o).__name, v");
        Assert.Equal(type, r[0]);
        // A value held in single precision widens to something like 0.30000001, which is not equal
        // to 0.3, so doubles on both sides are rounded to five places. Booleans and strings are
        // compared as they are.
        Assert.Equal(expected is double d ? (object)Math.Round(d, 5) : expected, r[1] is double v ? Math.Round(v, 5) : r[1]);
    }

    [Fact]
    public void Static_facades_answer_with_Lua_shaped_values()
    {
        // Empty arrays must still answer # with 0, and a missing asset must come back as nil
        // rather than raise an error. The trailing nil keeps its place in the result as null,
        // which is why five values are expected.
        Assert.Equal(new object?[] { 0.0, 0.0, 1920.0, 0.0, null },
            Vm.DoString("""
                return E.Input.touchCount, #E.Input.touches, E.Screen.width, #E.AssetBundle.GetAllLoadedAssetBundles(),
                  E.Resources.Load(E.TextAsset, 'no/such/asset')
                """));
    }

    [Fact]
    public void An_object_of_a_type_never_bound_reaches_Lua_with_its_own_members()
    {
        // The slider's value-changed event is a closed generic type outside the export list.
        var r = Vm.DoString("""
            local s = go:AddComponent(E.Slider)
            local heard
            s.onValueChanged:AddListener(function(v) heard = v end)
            s.value = 0.75
            return heard, getmetatable(s.onValueChanged).__name
            """);
        // Setting the value raises the event at once, so the Lua listener has filled heard before
        // the chunk returns.
        Assert.Equal(0.75, r[0]);
        // The metatable name is the .NET full name with the plus sign of nested types turned into
        // a dot. For a closed generic type that name includes the assembly details of its
        // argument, so it is derived here instead of spelled out.
        Assert.Equal(typeof(UIEvent<float>).FullName!.Replace('+', '.'), r[1]);
    }

    [Fact]
    public void Components_come_as_1_based_arrays_and_types_go_as_plain_trailing_arguments()
    {
        // Types are passed both bare and wrapped in typeof, and the two forms must mean the same
        // to the constructor and to GetComponents.
        var r = Vm.DoString("""
            local o = E.SceneObject.New('Panel', E.RectTransform, typeof(E.Image), E.CanvasGroup)
            local all = o:GetComponents(E.Component)
            local names = {}
            for i, c in ipairs(all) do names[i] = getmetatable(c).__name end
            return #all, table.concat(names, ','), all[0], o:GetComponent(E.Image) == all[2], #o:GetComponentsInChildren(E.Graphic, true)
            """);
        // Index 0 is nil and index 2 is the Image, as counting from 1 requires. The last 1.0 is
        // the Image again, the one Graphic among the three components.
        Assert.Equal(new object?[] { 3.0, "Kestrel.Engine.RectTransform,Kestrel.Engine.Image,Kestrel.Engine.CanvasGroup", null, true, 1.0 }, r);
    }

    [Fact]
    public void The_call_bridge_finds_the_functions_of_a_class_style_Game_table()
    {
        // Game itself stays empty and reaches OnInitOK through __index, so a raw lookup in Game
        // would find nothing; the bridge has to respect the metatable.
        Vm.DoString("""
            local GameClass = {}
            GameClass.__index = GameClass
            function GameClass.OnInitOK() calledWith = 'OnInitOK' return 'ok' end
            Game = setmetatable({}, GameClass)
            """);
        Assert.Equal(new object?[] { "ok" }, Util.CallMethod("Game", "OnInitOK"));
        Assert.Equal("OnInitOK", Vm["calledWith"]);
    }
}
