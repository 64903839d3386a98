using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop stand-in for the application's native layer: objects of its bridge classes are created
/// by class name and answer method calls by name. Only the device bridge exists here: its identifier is
/// generated once and kept in the data folder ("device_id"), and asked for the display cut-out it
/// answers with the simulated one (the App's --notch) through <c>GameManager.CheckNotchCallback</c>.
/// </summary>
public sealed class NativeBridgeObject
{
    public const string DeviceBridgeClass = "com.dorelle.fenn.android.mylibrary.Velo2Android";

    readonly string m_ClassName;

    public NativeBridgeObject(string className)
    {
        if (className != DeviceBridgeClass) throw new ArgumentException("the native layer has no bridge class " + className);
        m_ClassName = className;
    }

    /// <summary>Calls a method that returns text.</summary>
    public string? CallString(string method) => method switch
    {
        "getSysSAVEUUID" => DeviceIdentifier.Get(),
        _ => throw new MissingMethodException(m_ClassName, method),
    };

    /// <summary>Calls a method without a result.</summary>
    public void Call(string method)
    {
        switch (method)
        {
            case "callGetUUID":
                Log.Info("[NativeBridge] device identifier ready: " + DeviceIdentifier.Get());
                break;
            case "CheckNotch":
                NativeMessages.Send(ManagerName.Game, "CheckNotchCallback", NotchData.FromDisplayCutout().ToJson());
                break;
            default:
                throw new MissingMethodException(m_ClassName, method);
        }
    }
}
