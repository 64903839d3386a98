/*
 * Checks that OpenNativeModules, called in the constructor, makes the native modules available to
 * a plain VM through require, both at first use and after package.loaded has been emptied.
 */
namespace Kestrel.Lua.Tests;

public class NativeModuleTests : LuaFixture
{
    public NativeModuleTests() => Lua.OpenNativeModules();

    [Fact]
    public void A_plain_state_requires_every_native_module_without_a_file()
    {
        var r = Lua.DoString(@"
            local cjson, safe = require 'cjson', require 'cjson.safe'
            local lpeg, core, pb = require 'lpeg', require 'socket.core', require 'pb'
            return cjson.encode({ a = 1 }), cjson.decode('[1,""\\u00e9""]')[2], safe.decode('{bad'),
                   lpeg.match(lpeg.R('09')^1, '123x'), type(core.gettime()), type(require('socket').tcp),
                   bit.bxor(5, 3), type(pb.encode)");
        // The failed safe.decode shows as one null because a call in the middle of a Lua list is
        // cut to its first result. The match gives 4, the position after the three digits, and 5
        // xor 3 is 6.
        Assert.Equal(new object?[] { "{\"a\":1}", "é", null, 4.0, "number", "function", 6.0, "function" }, r);
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Socket_core_is_preloaded_so_it_loads_again_after_package_loaded_is_emptied()
    {
        var r = Lua.DoString(@"
            -- No search path may find the system's copy: only the preloaded opener can serve it.
            package.cpath = ''
            package.loaded['socket.core'], package.loaded['socket'] = nil, nil
            local socket = require 'socket'
            return type(socket.tcp), package.loaded['socket.core'] ~= nil");
        Assert.Equal(new object?[] { "function", true }, r);
    }
}
