/*
 * Asks for an opener from a library that does not exist and expects an error naming both that
 * library and the setup script.
 */
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Tests.Native;

public class NativeLibraryTests
{
    [Fact]
    public void A_missing_module_library_is_one_error_naming_the_setup_command()
    {
        var e = Assert.Throws<LuaLibraryMissingException>(() => NativeLibraries.ModuleOpener("liblua5.1-nosuchmodule.so.0", "luaopen_nosuch"));
        Assert.Contains("liblua5.1-nosuchmodule.so.0", e.Message);
        Assert.Contains("scripts/setup.sh", e.Message);
    }
}
