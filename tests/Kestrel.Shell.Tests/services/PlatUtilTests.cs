/*
 * Copies PlatUtil's properties into a Lua table and compares them with what .NET reports for the
 * same machine, or with a plain minimum.
 */
namespace Kestrel.Shell.Tests;

public class PlatUtilTests : ServiceTest
{
    [Fact]
    public void Scripts_read_this_machines_facts()
    {
        RunScripts(@"
            local P = Kestrel.PlatUtil
            facts = { P.DeviceName, P.DeviceType, P.SystemMemorySize, P.OperatingSystem, P.DeviceUniqueIdentifier, P.DeviceModel, P.os }");
        Assert.Equal(Environment.MachineName, Eval("facts[1]"));
        Assert.Equal("Desktop", Eval("facts[2]"));
        Assert.True((double)Eval("facts[3]")! > 64);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, Eval("facts[4]"));
        // Scripts must see the same identifier as C# callers of Util.getUUID.
        Assert.Equal(Util.getUUID(), Eval("facts[5]"));
        Assert.False(string.IsNullOrWhiteSpace((string?)Eval("facts[6]")));
        Assert.Equal(2.0, Eval("facts[7]"));
    }
}
