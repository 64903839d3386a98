using System.Reflection;
using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>
/// The process-wide settings tests change, saved when a test starts and put back when it ends, so that no
/// test sees what another set: the application's and the script VM's settings, the folders and the cached
/// paths made from them, the content server's URL, the script bridge, the transfer time-out, the built-in
/// resources folder, the audio, tween and log switches, the settings store's secrets, the test store's
/// signing key, the scrambling secret and the game server connection's TLS mode and connect time-out. The engine's own state (scene, time, input, screen) is not here: starting the engine
/// afresh resets it.
/// </summary>
public sealed class SettingsSnapshot
{
    /// <summary>
    /// Classes whose every static field is a setting or a value cached from one. They are saved field by
    /// field, private ones included, so that a setting added to them later is covered without a change here.
    /// </summary>
    static readonly Type[] s_SettingsClasses =
        [typeof(AppConst), typeof(LuaConst), typeof(Application), typeof(PathUtil), typeof(GameCommon), typeof(CUtil),
         typeof(DataUtilSecrets), typeof(TestStoreReceipt), typeof(EncryAsset)];

    /// <summary>Settings of classes that hold other state too: saved and put back through their own properties.</summary>
    static readonly Setting[] s_Settings =
    [
        new("Resources.folder", () => Resources.folder, v => Resources.folder = (string)v!),
        new("ScriptBridge.Current", () => ScriptBridge.Current, v => ScriptBridge.Current = (IScriptBridge?)v),
        new("WebRequestTask.TimeoutSeconds", () => WebRequestTask.TimeoutSeconds, v => WebRequestTask.TimeoutSeconds = (int)v!),
        new("SocketClient.TlsMode", () => SocketClient.TlsMode, v => SocketClient.TlsMode = (SocketTlsMode)v!),
        new("SocketClient.ConnectTimeoutMs", () => SocketClient.ConnectTimeoutMs, v => SocketClient.ConnectTimeoutMs = (int)v!),
        new("AudioOutput.enabled", () => AudioOutput.enabled, v => AudioOutput.enabled = (bool)v!),
        new("Tweens.defaultEase", () => Tweens.defaultEase, v => Tweens.defaultEase = (Ease)v!),
        new("Tweens.defaultAutoKill", () => Tweens.defaultAutoKill, v => Tweens.defaultAutoKill = (bool)v!),
        new("RenderTexture.active", () => RenderTexture.active, v => RenderTexture.active = (RenderTexture?)v),
        new("Log.Enabled", () => Log.Enabled, v => Log.Enabled = (bool)v!),
        new("Log.ToConsole", () => Log.ToConsole, v => Log.ToConsole = (bool)v!),
        new("Log.ConsoleLevel", () => Log.ConsoleLevel, v => Log.ConsoleLevel = (LogLevel)v!),
    ];

    static readonly FieldInfo[] s_Fields = s_SettingsClasses
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .ToArray();

    readonly object?[] m_Fields;
    readonly object?[] m_Settings;

    SettingsSnapshot()
    {
        m_Fields = s_Fields.Select(f => f.GetValue(null)).ToArray();
        m_Settings = s_Settings.Select(s => s.Get()).ToArray();
    }

    /// <summary>Saves the settings as they are now.</summary>
    public static SettingsSnapshot Take() => new();

    /// <summary>Puts back every setting that changed since the snapshot was taken.</summary>
    public void Restore()
    {
        // Fields first: the properties below may read them (the resources folder follows the application's).
        for (int i = 0; i < s_Fields.Length; i++)
            if (!Equals(s_Fields[i].GetValue(null), m_Fields[i])) s_Fields[i].SetValue(null, m_Fields[i]);
        for (int i = 0; i < s_Settings.Length; i++)
            if (!Equals(s_Settings[i].Get(), m_Settings[i])) s_Settings[i].Set(m_Settings[i]);
    }

    sealed record Setting(string Name, Func<object?> Get, Action<object?> Set);
}
