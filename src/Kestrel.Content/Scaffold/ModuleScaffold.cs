/*
 * Creates a module's starter files and registers the module in an existing content.json. Create is
 * the entry point: it checks the name, derives a lower-case key and a capitalised title from it,
 * then has AddToList edit the project text and Files produce the new files' text, both in memory.
 * Only when these steps have succeeded does it write to disk, the module's files first and
 * content.json last. The class keeps no state between calls; the name and the content folder
 * decide everything.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Content;

/// <summary>
/// A new module's skeleton in a content folder: module.json with a script bundle ("&lt;key&gt;") and a panel
/// bundle ("&lt;key&gt;home"), the panel's script and template, an atlas of two recipes, and a scenario that
/// opens the panel; the module is added to content.json's "modules" and "initBuiltInModule", so that
/// clients fetch it at start. It builds as it is and opens as the panel "&lt;key&gt;/&lt;Name&gt;Home".
/// </summary>
public static partial class ModuleScaffold
{
    /// <summary>
    /// One ASCII letter plus up to 39 more characters makes the limit of 40. The name goes
    /// unescaped into paths, JSON strings, Lua identifiers and a Lua global, so quotes, slashes,
    /// dots, spaces and hyphens must stay out: "tour_2" passes, "2tour" and "my-tour" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex NamePattern();

    /// <summary>The files written, relative to the content folder.</summary>
    public static IReadOnlyList<string> Create(string contentDir, string name)
    {
        if (!NamePattern().IsMatch(name))
            throw new ArgumentException($"'{name}' is not a module name: use a letter, then letters, digits or '_' (at most 40), e.g. tour");
        // The key names folders and bundles and goes into "modules". Invariant casing gives the
        // same key under every culture; Turkish rules, for one, would turn "I" into a dotless
        // letter.
        var key = name.ToLowerInvariant();
        // Only the first letter is raised and the rest keeps its case: "goldRush" gives the key
        // "goldrush" and the title "GoldRush".
        var title = char.ToUpperInvariant(name[0]) + name[1..];
        // Tested on the lower-cased key, so "Resources" is refused as well.
        if (key == "resources") throw new ArgumentException("'resources' is the built-in resources folder; choose another module name");
        var content = Path.GetFullPath(contentDir);
        var project = Path.Combine(content, "content.json");
        if (!File.Exists(project)) throw new FileNotFoundException($"{project} does not exist: pass the content folder (the one holding content.json) with --content-dir");
        var module = Path.Combine(content, "modules", key);
        // The folder is named by the key, so names that differ only in case collide here: after
        // "Tour", "tour" is refused.
        if (Directory.Exists(module)) throw new IOException($"{module} exists already; choose another name or remove the folder");

        var text = File.ReadAllText(project);
        // The inner call adds the key to "modules", the outer one adds the title to
        // "initBuiltInModule" in the text the first returned. Both run before anything is written,
        // so a missing list throws while the folder is still untouched.
        var updated = AddToList(AddToList(text, "modules", key, project), "initBuiltInModule", title, project);
        var files = Files(key, title);
        // The last entry is the scenario, the one file outside the module's own folder, whose
        // absence was checked above. Files must therefore keep it last, or this test looks at the
        // wrong path and an existing scenario could be overwritten.
        if (File.Exists(Path.Combine(content, files[^1].path))) throw new IOException($"{files[^1].path} exists already in {content}; choose another name");
        // content.json is replaced only after this loop, so a failed write here never leaves it
        // naming a module whose files are incomplete.
        foreach (var (path, body) in files)
        {
            var full = Path.Combine(content, path);
            // Creates all missing parents at once and does nothing for a folder that exists, so
            // several files may share one. Each path from Files has a folder part, which is why
            // the result is not null.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, body);
        }
        // The new text goes to a neighbour file first, so a write that fails halfway leaves the
        // old content.json whole. Being in the same folder, the temporary file is on the same
        // volume and the move needs no copy.
        var temp = project + ".tmp";
        File.WriteAllText(temp, updated);
        File.Move(temp, project, overwrite: true);
        // Paths come back in the order written, with "/" as separator, and content.json last.
        return files.Select(f => f.path).Append("content.json").ToList();
    }

    /// <summary>content.json with the value appended to one of its lists, comments and layout kept.</summary>
    static string AddToList(string json, string list, string value, string file)
    {
        // Three groups: the property name up to "[", the items, and the closing bracket. The items
        // end at the first "]", so the list has to be flat, with no "]" inside a value or comment.
        // The list name enters the pattern unescaped and must hold no regex characters.
        var pattern = new Regex("(\"" + list + "\"\\s*:\\s*\\[)([^\\]]*)(\\])");
        var m = pattern.Match(json);
        // Also reached when the property exists but its value is not a list, for example null.
        if (!m.Success) throw new FormatException($"{file} has no \"{list}\" list to add the module to");
        var inner = m.Groups[2].Value;
        var entry = $"\"{value}\"";
        // The entry goes directly behind the last item and the white space before "]" is put back
        // after it, so a closing bracket on its own line stays there: items "a", "b" become "a",
        // "b", "tour". A list with only white space becomes just the entry, without a leading
        // comma.
        var added = inner.Trim().Length == 0 ? entry : inner.TrimEnd() + ", " + entry + inner[inner.TrimEnd().Length..];
        // Splices by position instead of parsing and writing the JSON again, which is what keeps
        // the comments and layout: everything outside the items is copied as it was.
        return json[..m.Groups[2].Index] + added + json[(m.Groups[2].Index + m.Groups[2].Length)..];
    }

    /// <summary>
    /// Builds paths and texts only and touches no disk. The number of "$" signs sets how many
    /// braces open a placeholder: two leave the single braces of Lua and JSON literal, while the
    /// panel template needs three because its JSON contains "}}". The recipes have no placeholders.
    /// The blank line before each closing quote gives the file its final line break.
    /// </summary>
    static (string path, string body)[] Files(string key, string title)
    {
        // For the title "Tour" this is "TourHome", the Lua table and script name; the template
        // adds "Panel" to it, "TourHomePanel". The script, the template and the scenario's lookups
        // all rely on these names, so change them together.
        var panel = title + "Home";
        var m = $"modules/{key}";
        // Order matters to Create, which takes the last entry for the scenario; put new module
        // files before it.
        return
        [
            ($"{m}/module.json", $$"""
                {
                  "name": "{{title}}",
                  "version": "1.0.1",
                  "bundles": {
                    // The module's scripts, found as "AB/{{title}}/...".
                    "{{key}}": { "scripts": ["lua"] },
                    // The panel "{{key}}/{{panel}}" (the template {{panel}}Panel) with its art.
                    "{{key}}home": { "templates": ["templates"], "atlases": ["atlases/{{key}}"] }
                  }
                }

                """),
            ($"{m}/lua/View/{panel}.lua", $$"""
                -- The {{title}} panel. {{panel}}.Open() opens it; the panel's script component then calls Start before
                -- its first frame, which fills the title and connects the close button.
                --   Kestrel.LuaHelper.GetLuaManager():AddBundle("{{key}}/", "{{key}}")   -- the module's scripts
                --   require "AB/{{title}}/View/{{panel}}"
                --   {{panel}}.Open()
                local TAG = "[{{key}}] "
                local PANEL = "{{key}}/{{panel}}"

                {{panel}} = {{panel}} or {}
                {{panel}}.__index = {{panel}}

                function {{panel}}.Open(onOpen)
                  local panels = Kestrel.LuaHelper.GetPanelManager()
                  if panels == nil then
                    Kestrel.Util.LogError(TAG .. "there is no panel manager; the panel cannot be opened")
                    return
                  end
                  panels:CreatePanel(PANEL, function(obj)
                    local view = setmetatable({ sceneObject = obj, transform = obj.transform }, {{panel}})
                    view.behaviour = obj:GetComponent("LuaBehaviour")
                    view.behaviour:AddLuaTable(view)
                    {{panel}}.current = view
                    if onOpen ~= nil then onOpen(view) end
                  end)
                end

                function {{panel}}:Start()
                  self.transform:Find("Title").sceneObject:GetComponent("Text").text = "Welcome to {{title}}"
                  self.behaviour:AddClick(self.transform:Find("Close").sceneObject, function() self:Close() end)
                  Kestrel.Util.Log(TAG .. "panel open")
                end

                function {{panel}}:Close()
                  Kestrel.Util.Log(TAG .. "panel closed")
                  Kestrel.LuaHelper.GetPanelManager():ClosePanel(PANEL)
                end

                function {{panel}}:OnDestroy()
                  if {{panel}}.current == self then {{panel}}.current = nil end
                end

                """),
            ($"{m}/templates/{panel}Panel.json", $$$"""
                {
                  // The {{{title}}} panel: a card with a title and a close button over a dimmed screen.
                  "name": "{{{panel}}}Panel",
                  "transform": {"type": "Kestrel.Engine.RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                  "components": [
                    {"type": "Kestrel.Engine.Image", "fields": {"color": "#000000A0"}}
                  ],
                  "children": [
                    {
                      "name": "Card",
                      "transform": {"type": "Kestrel.Engine.RectTransform", "fields": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [900, 520]}},
                      "components": [
                        {"type": "Kestrel.Engine.Image", "fields": {"sprite": {"$asset": "card"}, "type": "Sliced"}}
                      ]
                    },
                    {
                      "name": "Title",
                      "transform": {"type": "Kestrel.Engine.RectTransform", "fields": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [0, 120], "sizeDelta": [800, 80]}},
                      "components": [
                        {"type": "Kestrel.Engine.Text", "fields": {"text": "", "font": {"$asset": "Bold"}, "fontSize": 48, "color": "#FFE58AFF", "alignment": "MiddleCenter", "raycastTarget": false}}
                      ]
                    },
                    {
                      "name": "Close",
                      "transform": {"type": "Kestrel.Engine.RectTransform", "fields": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [0, -140], "sizeDelta": [260, 96]}},
                      "components": [
                        {"type": "Kestrel.Engine.Image", "fields": {"sprite": {"$asset": "button"}, "type": "Sliced"}},
                        {"type": "Kestrel.Engine.Button"}
                      ],
                      "children": [
                        {
                          "name": "Label",
                          "transform": {"type": "Kestrel.Engine.RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                          "components": [
                            {"type": "Kestrel.Engine.Text", "fields": {"text": "CLOSE", "font": {"$asset": "Bold"}, "fontSize": 36, "color": "#FFFFFFFF", "alignment": "MiddleCenter", "raycastTarget": false}}
                          ]
                        }
                      ]
                    }
                  ]
                }

                """),
            ($"{m}/atlases/{key}/card.recipe.json", """
                {
                  // The panel's card, stretched by its border.
                  "size": [120, 120],
                  "border": [40, 40, 40, 40],
                  "layers": [
                    { "shape": "roundrect", "rect": [4, 4, 112, 112], "radius": 36,
                      "fill": { "linear": { "from": [0, 4], "to": [0, 116], "colors": ["#3A1C71FF", "#1E0A40FF"] } },
                      "shadow": { "offset": [0, 3], "blur": 6, "color": "#00000090" } },
                    { "shape": "roundrect", "rect": [4, 4, 112, 112], "radius": 36, "stroke": { "width": 4, "color": "#F2C14EFF" } }
                  ]
                }

                """),
            ($"{m}/atlases/{key}/button.recipe.json", """
                {
                  // The close button, stretched by its border.
                  "size": [120, 96],
                  "border": [40, 40, 40, 40],
                  "layers": [
                    { "shape": "roundrect", "rect": [6, 4, 108, 84], "radius": 40,
                      "fill": { "linear": { "from": [0, 4], "to": [0, 88], "colors": ["#FFE066FF", "#F08C00FF"] } },
                      "shadow": { "offset": [0, 4], "blur": 6, "color": "#00000080" } }
                  ]
                }

                """),
            ($"scenarios/{key}.lua", $$"""
                -- The {{title}} panel opens over the lobby and its close button closes it.
                test.wait_until(function() return Lobby ~= nil and Lobby.current ~= nil and test.find("GlobalGenerator") == nil end, 15,
                  "the lobby, with the loading screen gone")
                Kestrel.LuaHelper.GetLuaManager():AddBundle("{{key}}/", "{{key}}")
                require "AB/{{title}}/View/{{panel}}"
                {{panel}}.Open()
                local title = test.wait_until(function() return test.find("{{panel}}Panel/Title") end, 10, "the {{title}} panel")
                test.wait_until(function() return title:GetComponent("Text").text == "Welcome to {{title}}" end, 2, "the panel's title")
                test.click("{{panel}}Panel/Close")
                test.wait_until(function() return test.find("{{panel}}Panel") == nil end, 5, "the panel to close")

                """),
        ];
    }
}
