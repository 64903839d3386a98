/*
 * Pins the text form of the module records: ModuleJson.Write must give identical output for equal
 * content, and the Parse methods must bring back what was written. Map keys are sorted on writing
 * but kept in document order on reading, and the tests cover the two directions separately. Round
 * trips are mostly checked by writing the parsed copy again and comparing texts.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.ModuleDocuments.Tests;

public class ModuleJsonTests
{
    /// <summary>
    /// Fills the three maps in argument order, so two calls with the same names differ in insertion
    /// order alone. The dependency array has z before a, which would expose a writer that sorted
    /// arrays as well as keys.
    /// </summary>
    static ModuleDependency Dependency(params string[] bundleOrder)
    {
        var d = new ModuleDependency { moduleName = "hall", dependency = new(), hash128 = new(), spritenames = new() };
        foreach (var b in bundleOrder)
        {
            d.dependency[b] = ["base/z.abx", "base/a.abx"];
            d.hash128[b] = "00112233445566778899aabbccddeeff";
            d.spritenames["atlas-" + b] = b;
        }
        return d;
    }

    [Fact]
    public void The_same_record_gives_the_same_bytes_whatever_order_its_maps_were_filled_in()
    {
        var a = ModuleJson.Write(Dependency("hall/b.abx", "hall/B.abx", "hall/a.abx"));
        var b = ModuleJson.Write(Dependency("hall/a.abx", "hall/b.abx", "hall/B.abx"));
        Assert.Equal(a, b);

        using var doc = JsonDocument.Parse(a);
        // Ordinal order (upper case first); fields in their declared order; arrays as given.
        Assert.Equal(new[] { "moduleName", "dependency", "hash128", "spritenames" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        // B is 0x42, a is 0x61 and b is 0x62, hence B, a, b; a case-insensitive sort would put a
        // first.
        Assert.Equal(new[] { "hall/B.abx", "hall/a.abx", "hall/b.abx" }, doc.RootElement.GetProperty("dependency").EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "base/z.abx", "base/a.abx" }, doc.RootElement.GetProperty("dependency").GetProperty("hall/a.abx").EnumerateArray().Select(e => e.GetString()));
        Assert.DoesNotContain("\r", a);
        // One line feed, and not two, ends the text.
        Assert.EndsWith("}\n", a);
        Assert.False(a.EndsWith("\n\n", StringComparison.Ordinal));
        Assert.Equal(Encoding.UTF8.GetBytes(a), ModuleJson.WriteBytes(Dependency("hall/a.abx", "hall/B.abx", "hall/b.abx")));
    }

    [Fact]
    public void Reading_keeps_the_documents_key_order_because_the_update_follows_it()
    {
        // z precedes a in the text, so a reader that sorted its keys would fail here.
        var manifest = ModuleMD5File.Parse("""{"moduleName":"m","moduleMD5Datas":{"m/z.abx":{"md5":"1","size":"1"},"m/a.abx":{"md5":"2","size":"2"}}}""");
        Assert.Equal(new[] { "m/z.abx", "m/a.abx" }, manifest.moduleMD5Datas!.Keys);
    }

    [Fact]
    public void Every_document_reads_back_as_written()
    {
        // appUrl, connectUrlList and the second module's version and url stay unset, so the
        // read-back also shows their defaults: "", null, "1.0.1" and null.
        var config = new ModuleConfig
        {
            appVersion = "1.0.6",
            modules = [new() { name = "大厅", version = "1.2.3", url = "https://h/zamplo_res/" }, new() { name = "base" }],
            initBuiltInModule = ["Base"],
            updateMode = UpdateModeType.Force,
            initDownProcess = 0.45f,
        };
        var text = ModuleJson.Write(config);
        Assert.Contains("\"大厅\"", text); // non-ASCII text stays readable
        var back = ModuleConfig.Parse(text);
        Assert.Equal(("1.0.6", "", UpdateModeType.Force, 0.45f), (back.appVersion, back.appUrl, back.updateMode, back.initDownProcess));
        Assert.Equal(new[] { ("大厅", "1.2.3", (string?)"https://h/zamplo_res/"), ("base", "1.0.1", null) }, back.modules!.Select(m => (m.name, m.version, m.url)));
        Assert.Equal(new[] { "Base" }, back.initBuiltInModule);
        Assert.Null(back.connectUrlList);
        // Comparing the rewritten text also covers fields that have no assertion of their own.
        Assert.Equal(text, ModuleJson.Write(back));

        var manifest = new ModuleMD5File { moduleName = "m", moduleMD5Datas = new() { ["m/a.abx"] = new() { md5 = "0123456789abcdef0123456789abcdef", size = "10" } }, totalSize = "10" };
        Assert.Equal(ModuleJson.Write(manifest), ModuleJson.Write(ModuleMD5File.Parse(ModuleJson.Write(manifest))));

        var dependency = Dependency("hall/a.abx");
        Assert.Equal(ModuleJson.Write(dependency), ModuleJson.Write(ModuleDependency.Parse(ModuleJson.Write(dependency))));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bytes_read_like_text_with_or_without_a_byte_order_mark(bool mark)
    {
        var bytes = ModuleJson.WriteBytes(new ModuleConfig { appVersion = "1.0.5" });
        // 0xEF is the first byte of the UTF-8 mark; WriteBytes emits none, so the true case below
        // carries exactly one.
        Assert.NotEqual(0xEF, bytes[0]);
        if (mark) bytes = [.. Encoding.UTF8.Preamble, .. bytes];
        Assert.Equal("1.0.5", ModuleJson.Read<ModuleConfig>(bytes, ModuleConfig.FileName).appVersion);
        // The literal null is valid JSON, yet Read must raise an error for it instead of handing
        // back a null record.
        Assert.ThrowsAny<JsonException>(() => ModuleJson.Read<ModuleConfig>("null"u8, ModuleConfig.FileName));
    }
}
