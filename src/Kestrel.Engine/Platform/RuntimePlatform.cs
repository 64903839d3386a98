namespace Kestrel.Engine;

/// <summary>Platform codes (the numbers are fixed: content and tests compare them).</summary>
public enum RuntimePlatform
{
    OsxEditor = 0,
    OsxPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}
