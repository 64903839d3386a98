namespace Kestrel.Lua.Native;

/// <summary>A native library the VM needs is not installed.</summary>
public sealed class LuaLibraryMissingException(string message) : Exception(message);
