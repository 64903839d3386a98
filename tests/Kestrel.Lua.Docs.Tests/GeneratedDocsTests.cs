/*
 * Compares the generated reference and editor annotations on disk with what the generators make
 * now, and spot-checks their form. Both tests read one ApiSurface, built when the class is first
 * used. The first test only compares, so stale files have to be regenerated by running the docs
 * project.
 */
namespace Kestrel.Lua.Docs.Tests;

public class GeneratedDocsTests
{
    /// <summary>
    /// A missing root throws in the static initialiser, so both tests fail with it as the inner
    /// exception.
    /// </summary>
    static readonly string Root = DocOutputs.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the repository root (Kestrel.slnx) was not found above " + AppContext.BaseDirectory);

    static readonly ApiSurface Api = ApiSurface.OfShell();

    [Fact]
    public void The_reference_and_the_editor_annotations_match_the_export_list()
    {
        foreach (var (path, text) in DocOutputs.Make(Api))
        {
            var full = Path.Combine(Root, path);
            // Existence is tested first so that a missing file gives the same advice as a stale
            // one. The comparison is exact, line endings included.
            Assert.True(File.Exists(full) && File.ReadAllText(full) == text,
                $"{path} is stale: the export list or a bound member changed. Run: dotnet run --project src/Kestrel.Lua.Docs");
        }
    }

    [Fact]
    public void Entries_are_in_Lua_call_form_with_their_kinds_extra_results_and_summaries()
    {
        var md = ReferenceWriter.Write(Api);
        // Several of these are only the start of a table row, so the text after them is free to
        // change. The backslash before a pipe is part of the Markdown: it keeps the type union
        // from ending the cell.
        foreach (var line in new[]
        {
            "### Kestrel.Engine.Slider",
            "| `obj.value` | `number` | read/write",
            "| `obj:GetComponentsInChildren(type, includeInactive?)` | `T[]` | `type`: `System.Type\\|table`; `includeInactive`: `boolean` (default false)",
            "| `Kestrel.Engine.SceneObject.New(name, components...)` | `Kestrel.Engine.SceneObject` |",
            "| `Kestrel.Engine.Physics.Raycast(ray, maxDistance?, layerMask?)` | `boolean`, `hit`: `Kestrel.Engine.RaycastHit` |",
            "| `obj:CheckModuleLists(moduleNames, guid, luaEventFunction, luaModuleFunction)` | — | `moduleNames`: `string[]`",
            "| `Kestrel.Util.CallMethod(module, func, args...)` |",
        })
            Assert.Contains(line, md);
        // Every bound class has its section, and the summaries of the shell's and the engine's comments are carried.
        Assert.All(Api.Types, t => Assert.Contains("\n### " + t.Name + "\n", md));
        Assert.Contains("Keeps the installed modules at the versions the remote module configuration names.", md);
        Assert.Contains("The value as a fraction of the range, 0..1.", md);

        var lua = AnnotationWriter.Write(Api);
        Assert.Contains("---@class Kestrel.Engine.Slider : Kestrel.Engine.Selectable\n", lua);
        Assert.Contains("---@field value number", lua);
        // The annotations are Lua the language server reads: they must also run as Lua, every table defined before it is filled.
        Kestrel.Engine.MainThread.Capture();
        // Running the text is the check in itself, since a syntax error or an index into a missing
        // table would throw.
        using (var vm = new LuaState()) vm.DoString(lua, "@kestrel.lua");
        // One string over five lines also fixes the order of the annotations and their place
        // directly above the function.
        Assert.Contains("---@generic T\n---@param type T\n---@param includeInactive? boolean\n---@return T[]\nfunction Kestrel.Engine.SceneObject:GetComponentsInChildren(type, includeInactive) end", lua);
    }
}
