/*
 * Writes small broken content folders through ContentFixture, builds them and checks that the
 * failure names the right file and reason. Most tests arrange files and then go through
 * BuildErrors or SingleError, while OtherMistakes supplies whole arrangements as data for one
 * shared theory. The last test runs the command-line tool instead, through a failed build, a
 * repaired one and a repeated one.
 */
using System.Diagnostics;

namespace Kestrel.Content.Tests;

/// <summary>Sources the builder refuses, each with an error that names the file at fault; nothing is written.</summary>
public sealed class BadSourceTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Runs a fresh build on every call and requires it to throw. The output folder must not exist
    /// afterwards, so a test may not have built successfully into the default folder before calling
    /// this.
    /// </summary>
    BuildError[] BuildErrors()
    {
        var e = Assert.Throws<BuildFailedException>(() => m_Content.Build());
        Assert.False(Directory.Exists(m_Content.Out()), "a failed build wrote output");
        return e.Errors.ToArray();
    }

    /// <summary>
    /// Passes when at least one error matches both the file and the text; further errors do not
    /// fail it. The file is compared as a full path, which is what ContentFixture.Write returns. On
    /// failure the message lists all errors found.
    /// </summary>
    void SingleError(string file, string text)
    {
        var errors = BuildErrors();
        Assert.True(errors.Any(e => e.file == file && e.message.Contains(text)),
            $"expected an error for {file} containing '{text}', got: {string.Join(" | ", errors.Select(e => e.ToString()))}");
    }

    [Theory]
    [InlineData("local x = 1\nif x then\n  print(x)\n", "line 4:", "'end' expected")]
    [InlineData("return function(a b) end", "line 1:", "near 'b'")]
    [InlineData("local s = \"open\n", "line 1:", "unfinished string")]
    public void A_script_that_does_not_compile_is_named_with_its_line(string source, string line, string text)
    {
        m_Content.Project("m");
        m_Content.Module("m", "\"m\": {\"scripts\": [\"lua\"]}");
        // A script that compiles sits beside the bad one, so the single error below also shows
        // that the good file is not blamed.
        m_Content.Write("modules/m/lua/Good.lua", "return 1");
        var bad = m_Content.Write("modules/m/lua/Bad.lua", source);
        var error = Assert.Single(BuildErrors());
        Assert.Equal(bad, error.file);
        Assert.StartsWith(line, error.message);
        Assert.Contains(text, error.message);
    }

    [Fact]
    public void A_template_that_references_a_missing_asset()
    {
        m_Content.Project("ui");
        m_Content.Module("ui", "\"ui\": {\"templates\": [\"templates\"], \"atlases\": [\"atlases/icons\"]}");
        // The atlas gets one real sprite, coin, which leaves the reference to icons/gem as the
        // only thing wrong.
        m_Content.Write("modules/ui/atlases/icons/coin.recipe.json", ContentFixture.SolidRecipe(8, 8, "#FF0000"));
        var template = m_Content.Write("modules/ui/templates/Shop.json",
            """{"name": "Shop", "components": [{"type": "Kestrel.Engine.Image", "fields": {"sprite": {"$asset": "icons/gem"}}}]}""");
        SingleError(template, "references missing");
        // Builds a second time, and Single demands that the missing reference is reported exactly
        // once.
        Assert.Contains("icons/gem", BuildErrors().Single().message);
    }

    [Fact]
    public void A_template_that_references_a_node_it_does_not_have()
    {
        m_Content.Project("ui");
        m_Content.Module("ui", "\"ui\": {\"templates\": [\"templates\"]}");
        // The template is a lone root node without children, so the path Body/Arm leads nowhere.
        var template = m_Content.Write("modules/ui/templates/Shop.json",
            """{"name": "Shop", "components": [{"type": "Some.Widget", "fields": {"target": {"$object": "Body/Arm"}}}]}""");
        SingleError(template, "Body/Arm");
    }

    [Fact]
    public void Two_scripts_with_one_file_name_in_a_script_bundle()
    {
        m_Content.Project("game");
        m_Content.Module("game", "\"game\": {\"scripts\": [\"lua\"]}");
        // The two names differ in folder and in case only. Both must be reported under the
        // lower-case name, which shows that scripts in a bundle are told apart by file name alone,
        // ignoring case.
        var a = m_Content.Write("modules/game/lua/View/Main.lua", "-- a");
        var b = m_Content.Write("modules/game/lua/Logic/main.lua", "-- b");
        var errors = BuildErrors();
        Assert.Contains(errors, e => e.file == a && e.message.Contains("several scripts named main.lua"));
        Assert.Contains(errors, e => e.file == b && e.message.Contains("several scripts named main.lua"));
    }

    [Theory]
    [InlineData("atlases/icons/broken.png")]
    [InlineData("images/broken.png")]
    public void An_unreadable_image(string where)
    {
        m_Content.Project("ui");
        m_Content.Module("ui", "\"ui\": {\"atlases\": [\"atlases/icons\"], \"images\": [\"images\"]}");
        // Both folders get a valid image, so whichever one receives the broken file, the other
        // builds without an error of its own.
        m_Content.Write("modules/ui/atlases/icons/ok.recipe.json", ContentFixture.SolidRecipe(4, 4, "#00FF00"));
        m_Content.Write("modules/ui/images/ok.recipe.json", ContentFixture.SolidRecipe(4, 4, "#00FF00"));
        var broken = m_Content.Write("modules/ui/" + where, "this is not a PNG file"u8.ToArray());
        SingleError(broken, "not a readable image");
    }

    /// <summary>
    /// Each entry holds a description for the failure message, an action that writes the content,
    /// the file expected in the error (relative to the content folder) and a part of its message.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string, string> OtherMistakes => new()
    {
        { "a recipe with an unknown shape", c =>
            {
                c.Project("ui");
                c.Module("ui", "\"ui\": {\"images\": [\"images\"]}");
                c.Write("modules/ui/images/star.recipe.json", """{"size": [8, 8], "layers": [{"shape": "hexagon"}]}""");
            }, "modules/ui/images/star.recipe.json", "unknown shape 'hexagon'" },
        { "a font that is not installed", c =>
            {
                c.Project("ui");
                c.Module("ui", "\"ui\": {\"fonts\": [\"fonts\"]}");
                c.Write("modules/ui/fonts/Title.font.json", """{"file": "truetype/nowhere/Missing.ttf", "package": "fonts-nowhere"}""");
            }, "modules/ui/fonts/Title.font.json", "install the Debian package fonts-nowhere" },
        { "two modules with one atlas name", c =>
            {
                // The modules are listed as a, b, and the clash is reported on the folder of b,
                // the later one.
                c.Project("a", "b");
                c.Module("a", "\"a\": {\"atlases\": [\"icons\"]}");
                c.Module("b", "\"b\": {\"atlases\": [\"icons\"]}");
                c.Write("modules/a/icons/x.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FFFFFF"));
                c.Write("modules/b/icons/y.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FFFFFF"));
            }, "modules/b/icons", "atlas name 'icons' is used by several bundles" },
        { "bundles that need each other", c =>
            {
                // Template A in bundle one uses the sprite blue from bundle two, and template B in
                // two uses red from one. Neither bundle can come first, and the error falls on the
                // module.json that declares them.
                c.Project("m");
                c.Module("m", "\"one\": {\"templates\": [\"one\"], \"images\": [\"img1\"]}, \"two\": {\"templates\": [\"two\"], \"images\": [\"img2\"]}");
                c.Write("modules/m/img1/red.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FF0000"));
                c.Write("modules/m/img2/blue.recipe.json", ContentFixture.SolidRecipe(2, 2, "#0000FF"));
                c.Write("modules/m/one/A.json", """{"name": "A", "components": [{"type": "W", "fields": {"s": {"$asset": "blue"}}}]}""");
                c.Write("modules/m/two/B.json", """{"name": "B", "components": [{"type": "W", "fields": {"s": {"$asset": "red"}}}]}""");
            }, "modules/m/module.json", "cycle: m/one.abx → m/two.abx → m/one.abx" },
        { "an ambiguous short name", c =>
            {
                // Both atlases hold a coin, so the bare name "coin" fits two assets and the
                // template that uses it is blamed.
                c.Project("m");
                c.Module("m", "\"m\": {\"templates\": [\"t\"], \"atlases\": [\"a1\", \"a2\"]}");
                c.Write("modules/m/a1/coin.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FF0000"));
                c.Write("modules/m/a2/coin.recipe.json", ContentFixture.SolidRecipe(2, 2, "#FF0000"));
                c.Write("modules/m/t/T.json", """{"name": "T", "components": [{"type": "W", "fields": {"s": {"$asset": "coin"}}}]}""");
            }, "modules/m/t/T.json", "is ambiguous" },
        { "a module folder that does not match its name", c =>
            {
                // The folder must be the module's name in lower case: "Lobby" asks for 'lobby',
                // but the file lies in hall.
                c.Project("hall");
                c.Write("modules/hall/module.json", """{"name": "Lobby", "bundles": {}}""");
            }, "modules/hall/module.json", "must live in a folder named 'lobby'" },
        { "a typing mistake in module.json", c =>
            {
                // The key should read "scripts"; a misspelt key is an error rather than being
                // ignored, since the bundle would otherwise silently lack its scripts.
                c.Project("hall");
                c.Write("modules/hall/module.json", """{"name": "Hall", "bundles": {"hall": {"script": ["lua"]}}}""");
            }, "modules/hall/module.json", "unknown key \"script\"" },
        { "a template that is not valid JSON", c =>
            {
                c.Project("m");
                c.Module("m", "\"m\": {\"templates\": [\"t\"]}");
                c.Write("modules/m/t/T.json", "{\"name\": ");
            }, "modules/m/t/T.json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(OtherMistakes))]
    public void Other_mistakes_name_their_file(string what, Action<ContentFixture> arrange, string file, string text)
    {
        arrange(m_Content);
        var errors = BuildErrors();
        // Errors carry full paths, so the relative path from the data is joined to this fixture's
        // own temporary folder first.
        var expected = Path.Combine(m_Content.content, file);
        Assert.True(errors.Any(e => e.file == expected && e.message.Contains(text)),
            $"{what}: expected an error for {file} containing '{text}', got: {string.Join(" | ", errors.Select(e => e.ToString()))}");
    }

    [Fact]
    public void The_tool_prints_the_errors_and_fails()
    {
        m_Content.Project("game");
        m_Content.Module("game", "\"game\": {\"scripts\": [\"lua\"]}");
        m_Content.Write("modules/game/lua/A/Main.lua", "-- a");
        m_Content.Write("modules/game/lua/B/Main.lua", "-- b");
        // One clash counts as two errors, one for each script that bears the name.
        var (code, stdout, stderr) = ContentFixture.RunTool("build", m_Content.content, m_Content.Out());
        Assert.Equal(1, code);
        Assert.Contains("A/Main.lua", stderr);
        Assert.Contains("build failed: 2 error(s)", stderr);

        // Removing either script resolves the clash, so the same content folder now builds.
        File.Delete(Path.Combine(m_Content.content, "modules/game/lua/B/Main.lua"));
        (code, stdout, stderr) = ContentFixture.RunTool("build", m_Content.content, m_Content.Out());
        Assert.True(code == 0, stderr);
        Assert.Contains("[1/2] game/game.abx", stdout);   // plain lines: the output is not a terminal
        (code, stdout, _) = ContentFixture.RunTool("build", m_Content.content, m_Content.Out());
        // Nothing changed since the previous run into the same output folder, so the tool succeeds
        // and reports it as up to date.
        Assert.Equal(0, code);
        Assert.Contains("up to date", stdout);
    }
}
