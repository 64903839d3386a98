namespace Kestrel;

/// <summary>The kinds of cut-out detection the native side reports.</summary>
public enum NotchType
{
    None = 0,
    HuaWei = 1,
    XiaoMi = 2,
    Vivo = 3,
    Oppo = 4,
    AndroidP = 5,
}
