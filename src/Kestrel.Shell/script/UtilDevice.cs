namespace Kestrel;

// The device identifier from the native bridge.
public static partial class Util
{
    /// <summary>The device identifier kept by the native side.</summary>
    public static string? getUUID() => new NativeBridgeObject(NativeBridgeObject.DeviceBridgeClass).CallString("getSysSAVEUUID");

    /// <summary>Asks the native side to prepare the device identifier.</summary>
    public static void callGetUUID() => new NativeBridgeObject(NativeBridgeObject.DeviceBridgeClass).Call("callGetUUID");

    /// <summary>Kept by the native side on Android: nothing to do.</summary>
    public static void saveUUID(string uuid) { }

    public static void deleteUUID() { }
}
