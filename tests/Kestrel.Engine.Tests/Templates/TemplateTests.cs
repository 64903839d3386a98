/*
 * Checks templates, JSON descriptions of object trees, from parsing through instantiation to
 * writing a live tree back, and also cloning, bundled assets and built-in resources.
 * TemplateDocument.Parse refuses malformed structure with a FormatException, while problems with
 * component types, fields and references appear at Instantiate as warnings. Most tests build the
 * same panel and inspect its Spinner components, which point at each other and at objects in the
 * tree. The recurring question is whether a reference leads into the new tree, to the old one or
 * to a shared asset.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Objects are numbered depth first from the root: Panel is 0, Body 1 and Arm 2. A "$object"
    /// gives such a number or a path of names, and "$component" gives the object's number plus the
    /// type to pick on it. The two Spinners name each other as partner, so references can be
    /// resolved only once the whole tree exists.
    /// </summary>
    const string Panel = """
    {
      "name": "Panel",
      "layer": 5,
      "transform": {"type": "Kestrel.Engine.Transform", "fields": {"localPosition": [1, 2, 3], "localScale": [2, 2, 2]}},
      "components": [
        {"type": "Kestrel.Engine.Tests.Spinner", "fields": {
          "speed": 1.5, "turns": 3, "clockwise": true, "label": "spin ✓ 转", "mode": "Fast",
          "offset": [1, 2], "axis": [0, 1, 0], "extra": [1, 2, 3, 4], "tilt": [0, 0, 0.70710677, 0.70710677],
          "tint": "#FF000080", "area": [0, 0, 10, 20], "limit": null,
          "target": {"$object": "Body/Arm"}, "partner": {"$component": 2, "type": "Kestrel.Engine.Tests.Spinner"},
          "pivotPoint": {"$object": 1}, "items": [{"$object": 0}, {"$object": "Body"}], "steps": [3, 1, 2]
        }}
      ],
      "children": [
        {"name": "Body", "tag": "Player", "children": [
          {"name": "Arm", "active": false, "components": [
            {"type": "Kestrel.Engine.Tests.Spinner", "enabled": false, "fields": {"speed": 7, "partner": {"$component": 0, "type": "Kestrel.Engine.Tests.Spinner"}}}
          ]}
        ]}
      ]
    }
    """;

    [Fact]
    public void Instantiating_builds_the_tree_with_its_fields_and_inner_references()
    {
        var parent = new SceneObject("Layer");
        var so = new SceneTemplate(TemplateDocument.Parse(Panel)).Instantiate(parent.transform)!;

        // The suffix goes on the root only; children keep their names, which the lookups by path
        // below depend on.
        Assert.Equal("Panel(Clone)", so.name);
        Assert.Same(parent.transform, so.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), so.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), so.transform.localScale);
        Assert.Equal(5, so.layer);
        var body = so.transform.Find("Body")!.sceneObject;
        var arm = so.transform.Find("Body/Arm")!.sceneObject;
        Assert.Equal("Player", body.tag);
        Assert.False(arm.activeSelf);
        Assert.True(so.activeInHierarchy);

        var s = so.GetComponent<Spinner>()!;
        Assert.Equal((1.5f, 3, true, "spin ✓ 转", SpinMode.Fast), (s.speed, s.turns, s.clockwise, s.label, s.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0), new Vector4(1, 2, 3, 4)), (s.offset, s.axis, s.extra));
        Assert.Equal(new Quaternion(0, 0, 0.70710677f, 0.70710677f), s.tilt);
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal(new Rect(0, 0, 10, 20), s.area);
        Assert.Null(s.limit);
        Assert.Same(arm, s.target);
        var armSpinner = arm.GetComponent<Spinner>()!;
        Assert.Same(armSpinner, s.partner);
        Assert.Same(s, armSpinner.partner);
        Assert.Same(body.transform, s.pivotPoint);
        // One entry is given by number and one by path, and both kinds must resolve in the order
        // written.
        Assert.Equal(new[] { so, body }, s.items);
        Assert.Equal(new List<int> { 3, 1, 2 }, s.steps);
        Assert.False(armSpinner.enabled);
        Assert.Equal(7, armSpinner.speed);

        // Components woke with their fields set; the inactive child's component has not woken yet.
        Assert.Equal(1.5f, s.speedAtAwake);
        Assert.Equal(1, s.awakeCount);
        Assert.Equal(0, armSpinner.awakeCount);
        // Activating the object wakes its component although that component is disabled, and the
        // speed of 7 must already be in place by then.
        arm.SetActive(true);
        Assert.Equal(7, armSpinner.speedAtAwake);
    }

    /// <summary>
    /// Guards against state shared through the template: a reference cached from the first
    /// instance, or one list handed to both, would let a change in one tree show up in the other.
    /// </summary>
    [Fact]
    public void Each_instance_is_a_new_tree_with_its_own_references()
    {
        var template = new SceneTemplate(TemplateDocument.Parse(Panel));
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var sa = a.GetComponent<Spinner>()!;
        var sb = b.GetComponent<Spinner>()!;
        Assert.Same(a.transform.Find("Body/Arm")!.sceneObject, sa.target);
        Assert.Same(b.transform.Find("Body/Arm")!.sceneObject, sb.target);
        Assert.NotSame(sa.items, sb.items);
        Assert.NotSame(sa.steps, sb.steps);
    }

    [Fact]
    public void Cloning_copies_the_tree_and_points_inner_references_to_the_copy()
    {
        var outside = new SceneObject("Outside");
        var sprite = new Sprite(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var original = new SceneTemplate(TemplateDocument.Parse(Panel)).Instantiate()!;
        var s = original.GetComponent<Spinner>()!;
        s.icon = sprite;
        var arm = original.transform.Find("Body/Arm")!.sceneObject;
        // Replaces this reference with an object outside the tree, which has no counterpart in the
        // copy.
        arm.GetComponent<Spinner>()!.target = outside;
        Action listener = () => { };
        s.onDone = listener;
        s.derived = 42;

        var parent = new SceneObject("Parent");
        var copy = global::Kestrel.Engine.Templates.Clone(original, parent.transform)!;
        // The original is itself an instance, so its name already ends in the suffix and cloning
        // adds a second one.
        Assert.Equal("Panel(Clone)(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        var c = copy.GetComponent<Spinner>()!;
        var copyArm = copy.transform.Find("Body/Arm")!.sceneObject;
        var copyBody = copy.transform.Find("Body")!.sceneObject;
        Assert.NotSame(original, copy);
        Assert.Same(copyArm, c.target);
        Assert.Same(copyArm.GetComponent<Spinner>(), c.partner);
        Assert.Same(c, copyArm.GetComponent<Spinner>()!.partner);
        Assert.Same(copyBody.transform, c.pivotPoint);
        Assert.Equal(new[] { copy, copyBody }, c.items);
        Assert.Same(sprite, c.icon);                                  // assets are shared
        Assert.Same(outside, copyArm.GetComponent<Spinner>()!.target); // outside references are kept
        Assert.Null(c.onDone);                                        // listeners are not carried
        // The 42 set above is left behind because the property is marked TemplateIgnore, so the
        // copy has the default.
        Assert.Equal(0, c.derived);
        Assert.False(copyArm.activeSelf);
        Assert.False(copyArm.GetComponent<Spinner>()!.enabled);
        // The value was recorded by the copy's own Awake, which shows that cloning sets fields
        // before it wakes components.
        Assert.Equal(1.5f, c.speedAtAwake);

        // The copy has four steps now; a shared list would give the original four as well.
        c.steps.Add(9);
        Assert.Equal(3, s.steps.Count);
    }

    /// <summary>
    /// With no override set, overrideSprite reads as the plain sprite. Copying that reading as if
    /// it were an override would pin the clone to the first sprite, and a later change of sprite
    /// would not show. The property must therefore stay out of the written JSON too.
    /// </summary>
    [Fact]
    public void A_clone_of_an_image_shows_the_sprite_it_is_given_later()
    {
        Sprite Make() => new(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var original = new SceneObject("Icon", typeof(RectTransform));
        original.AddComponent<Image>().sprite = Make();
        var copy = global::Kestrel.Engine.Templates.Clone(original)!;
        var other = Make();
        copy.GetComponent<Image>()!.sprite = other;
        Assert.Same(other, copy.GetComponent<Image>()!.overrideSprite);
        Assert.DoesNotContain("overrideSprite", System.Text.Encoding.UTF8.GetString(TemplateDocument.FromSceneObject(original).ToJson()));
    }

    [Fact]
    public void A_live_tree_written_as_a_template_instantiates_the_same()
    {
        // The sprite has to come from a loaded bundle, so that it can be written as a reference
        // and found again on reading.
        var bytes = BundleFixtures.EveryKind().ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var original = new SceneTemplate(TemplateDocument.Parse(Panel)).Instantiate()!;
        original.GetComponent<Spinner>()!.icon = bundle.LoadAsset<Sprite>("gem");

        var json = TemplateDocument.FromSceneObject(original).ToJson();
        // Parsing and writing again must give the same bytes, otherwise the comparison of the two
        // trees below would prove nothing.
        Assert.Equal(json, TemplateDocument.Parse(json).ToJson());
        var again = new SceneTemplate(TemplateDocument.Parse(json)).Instantiate()!;
        // Instantiating added another "(Clone)" to the root, the one expected difference, so it is
        // undone before comparing.
        again.name = original.name;
        Assert.Equal(json, TemplateDocument.FromSceneObject(again).ToJson());
        var s = again.GetComponent<Spinner>()!;
        Assert.Same(bundle.LoadAsset<Sprite>("gem"), s.icon);
        Assert.Same(again.transform.Find("Body/Arm")!.sceneObject, s.target);
    }

    [Fact]
    public void Asset_references_resolve_from_the_loaded_bundles()
    {
        var common = AssetBundle.LoadFromMemory(BundleFixtures.EveryKind("common/icons.abx").ToBytes())!;
        // The icon is named by asset path and bundle name; the bundle's name must match the one
        // given to the fixture above.
        var doc = TemplateDocument.Parse("""
        {"name": "Shop", "components": [{"type": "Kestrel.Engine.Tests.Spinner",
          "fields": {"icon": {"$asset": "assets/demo/atlases/icons/coin.png", "bundle": "common/icons.abx"}}}]}
        """);
        var shop = new AssetBundleWriter("shop/shop.abx");
        shop.AddTemplate("assets/shop/Shop.template", doc);
        var bundle = AssetBundle.LoadFromMemory(shop.ToBytes())!;
        // The asset is found by its file name alone, without folder, extension or regard to case.
        var so = bundle.LoadAsset<SceneTemplate>("shop")!.Instantiate()!;
        Assert.Same(common.LoadAsset<Sprite>("coin"), so.GetComponent<Spinner>()!.icon);

        // Only the bundle with the icon goes away. The second instance looks the icon up again,
        // finds no loaded bundle and is still built, with a null icon and a warning that names the
        // bundle.
        common.Unload(false);
        using var log = new LogCapture();
        var without = bundle.LoadAsset<SceneTemplate>("shop")!.Instantiate()!;
        Assert.Null(without.GetComponent<Spinner>()!.icon);
        Assert.Contains(log.Warnings, w => w.Contains("common/icons.abx") && w.Contains("not loaded"));
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_warnings_and_the_rest_still_instantiates()
    {
        var doc = TemplateDocument.Parse("""
        {"name": "Odd", "components": [
          {"type": "No.Such.Component"},
          {"type": "Kestrel.Engine.Tests.Spinner", "fields": {"speed": "fast", "turns": 2, "nope": 1, "readOnly": 3, "onDone": null, "target": {"$object": 9}}},
          {"type": "Kestrel.Engine.Tests.Marker", "fields": {"note": "ok"}}
        ]}
        """);
        using var log = new LogCapture();
        var so = new SceneTemplate(doc).Instantiate()!;
        Assert.Equal(2, so.GetComponent<Spinner>()!.turns);
        Assert.Equal("ok", so.GetComponent<Marker>()!.note);
        // One warning each for the unknown type, the text given as speed, the unknown field, the
        // property without a setter, the listener and object number 9, which does not exist.
        Assert.Equal(6, log.Warnings.Length);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each text breaks one rule, and the message must say which. For a nested fault it also says
    /// where: "root/b component 0" is the path of names to the node, then the index of the
    /// component that lacks a type.
    /// </summary>
    [Theory]
    [InlineData("[]", "a node must be a JSON object")]
    [InlineData("""{"name": 3}""", "\"name\" must be a text")]
    [InlineData("""{"name": "a", "colour": 1}""", "unknown key \"colour\"")]
    [InlineData("""{"name": "a", "children": [{"name": "b", "components": [{"fields": {}}]}]}""", "root/b component 0")]
    [InlineData("""{"name": "a", "layer": 40}""", "0 to 31")]
    [InlineData("{", "not valid JSON")]
    public void MalformedTemplatesAreRefusedWithWhereTheyGoWrong(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => TemplateDocument.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Template_texts_that_cannot_be_read_are_refused_like_any_malformed_template()
    {
        // Found by the fuzzer: the JSON reader accepted these and threw its own exception once a name was read.
        byte[][] inputs = [[.. "{\"n"u8, 0xF9, .. "me\":\"Leaf\"}"u8], [.. "{\"name\":\"L"u8, 0xE1, .. "\"}"u8]];
        // 0xF9 cannot occur in UTF-8, and 0xE1 opens a three-byte sequence that the closing quote
        // breaks off. One sits in a key and the other in a value, so both places are covered.
        foreach (var input in inputs)
            Assert.Contains("not UTF-8", Assert.Throws<FormatException>(() => TemplateDocument.Parse(input)).Message);
        // Also found by the fuzzer: an escaped lone surrogate, in a name or in a field read only when instantiated.
        foreach (var json in new[] { """{"name":"\ud800af"}""", """{"name":"a","components":[{"type":"X","fields":{"text":"\udc00"}}]}""" })
            Assert.Contains("a text cannot be read", Assert.Throws<FormatException>(() => TemplateDocument.Parse(json)).Message);
    }

    /// <summary>
    /// Resources are looked up by path without extension or by file name alone, and a name that
    /// exists with another type gives null. The bundle behind them must not appear among the loaded
    /// asset bundles.
    /// </summary>
    [Fact]
    public void Built_in_resources_load_by_name()
    {
        var dir = TempFolder("res");
        Directory.CreateDirectory(dir);
        try
        {
            var w = new AssetBundleWriter("resources");
            w.AddTemplate("ui/GlobalGenerator.template", TemplateDocument.Parse("""{"name": "GlobalGenerator"}"""));
            File.WriteAllBytes(Path.Combine(dir, Resources.BundleFileName), w.ToBytes());
            Resources.folder = dir;
            Assert.NotNull(Resources.Load<SceneTemplate>("ui/GlobalGenerator"));
            Assert.NotNull(Resources.Load<SceneTemplate>("GlobalGenerator"));
            Assert.Null(Resources.Load<Sprite>("GlobalGenerator"));
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

            // Pointing to another folder must drop the bundle already read; otherwise the load
            // below would still succeed.
            Resources.folder = Path.Combine(dir, "missing");
            using var log = new LogCapture();
            Assert.Null(Resources.Load<SceneTemplate>("GlobalGenerator"));
            Assert.NotEmpty(log.Errors);
        }
        finally
        {
            // The folder is static, so without this reset later tests would look in the temporary
            // one. It runs even when an assert fails.
            Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources");
        }
    }
}
