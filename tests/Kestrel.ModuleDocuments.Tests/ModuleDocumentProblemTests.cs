/*
 * Checks the two gates that module data passes: ModuleName.IsSafe for a single name, and
 * ModuleDocumentProblem.Of for a parsed document, which returns null for a usable one or a text
 * that names the defect. Each row of Documents carries a kind, its JSON and a fragment of the
 * expected text. The kind picks the parser, and the parsed record goes on to Of, so parsing itself
 * has to let null and missing fields through.
 */
namespace Kestrel.ModuleDocuments.Tests;

public class ModuleDocumentProblemTests
{
    [Theory]
    [InlineData("hall", "")]
    [InlineData("game_01-x", "")]
    [InlineData(null, "it is empty")]
    [InlineData("", "it is empty")]
    [InlineData(".", "it is \".\"")]
    [InlineData("..", "it is \"..\"")]
    [InlineData("../evil", "path separator")]
    [InlineData("a\\b", "path separator")]
    [InlineData("c:", "colon")]
    [InlineData("a\0b", "NUL")]
    [InlineData("hall ", "blanks")]
    public void A_module_name_is_one_plain_path_segment(string? name, string reason)
    {
        // An empty reason marks a name that must be accepted, so "hall" expects true and ".."
        // expects false.
        Assert.Equal(reason.Length == 0, ModuleName.IsSafe(name, out var why));
        // Any string contains the empty string, so for accepted names this demands no more than a
        // non-null why.
        Assert.Contains(reason, why);
    }

    /// <summary>
    /// Some rows sit close to the limit: a digest with blanks around it and a size of "x" are
    /// usable, while a null size or the short digest "0123" is refused.
    /// </summary>
    public static TheoryData<string, string, string?> Documents => new()
    {
        // document, JSON, the problem (null: usable)
        { "config", """{"appVersion":"1.0.5","modules":[{"name":"Base","version":"1.0.2","url":"u"}]}""", null },
        { "config", """{"appVersion":null}""", "appVersion is null" },
        { "config", """{"initBuiltInModule":["base",null]}""", "initBuiltInModule list holds null" },
        { "entry", """{"name":"base","version":null,"url":"u"}""", "module base has no version" },
        { "entry", """{"name":"base","version":"1.0.1","url":null}""", "module base has no url" },
        { "entry", """{"name":"..","version":"1.0.1","url":"u"}""", "the module name \"..\" is refused" },
        { "manifest", """{"moduleName":"m","moduleMD5Datas":{"m/a.abx":{"md5":" 0123456789abcdef0123456789abcdef ","size":"x"}},"totalSize":""}""", null },
        { "manifest", """{"moduleName":"m"}""", "it lists no files" },
        { "manifest", """{"moduleName":"m","moduleMD5Datas":{"m/a.abx":{"md5":null,"size":"1"}}}""", "the manifest names no MD5 for \"m/a.abx\"" },
        { "manifest", """{"moduleName":"m","moduleMD5Datas":{"m/a.abx":{"md5":"0123","size":"1"}}}""", "not 32 lower-case hexadecimal digits" },
        { "manifest", """{"moduleName":"m","moduleMD5Datas":{"m/a.abx":{"md5":"0123456789abcdef0123456789abcdef","size":null}}}""", "no size" },
        { "dependency", """{"moduleName":"m","dependency":{"m/a.abx":["m/b.abx"]},"hash128":{},"spritenames":{}}""", null },
        { "dependency", "{}", "no dependency map" },
        { "dependency", """{"moduleName":"m","dependency":{},"hash128":{},"spritenames":null}""", "no spritenames map" },
        { "dependency", """{"moduleName":"m","dependency":{"m/a.abx":[null]},"hash128":{},"spritenames":{}}""", "holds null" },
        { "dependency", """{"moduleName":"m","dependency":{},"hash128":{"m/a.abx":null},"spritenames":{}}""", "hash128 of \"m/a.abx\" is null" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Null_and_missing_fields_are_found_before_anything_uses_them(string kind, string json, string? problem)
    {
        // The entry kind passes needsUrl: true, which is what makes its null url a problem. The
        // last arm takes "dependency", and a mistyped kind would land there too.
        string? found = kind switch
        {
            "config" => ModuleDocumentProblem.Of(ModuleConfig.Parse(json)),
            "entry" => ModuleDocumentProblem.Of(ModuleJson.Read<ModuleGameConfig>(json, "entry"), needsUrl: true),
            "manifest" => ModuleDocumentProblem.Of(ModuleMD5File.Parse(json)),
            _ => ModuleDocumentProblem.Of(ModuleDependency.Parse(json)),
        };
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
