using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// On a UI element near a screen edge: moves it clear of the cut-out on its side (sideways for Left and
/// Right, down or up for Top and Down) whenever the cut-out data arrives or the device turns over, and
/// reports the amount to a script function.
/// </summary>
public sealed class NotchHelper : Component
{
    RectTransform? m_Rect;
    Vector2 m_Origin;
    NotchManager? m_Listening;

    /// <summary>Whether the element moves by itself (else it only reports).</summary>
    public bool isAuto { get; set; } = true;

    /// <summary>The element's initial horizontal anchored position.</summary>
    public float orSize { get; set; }

    public NotchDir notchDir { get; set; } = NotchDir.Left;

    public LuaFunction? callback { get; private set; }
    public LuaTable? arg { get; private set; }

    protected override void Awake()
    {
        m_Rect = transform as RectTransform;
        m_Origin = m_Rect?.anchoredPosition ?? Vector2.Zero;
        orSize = m_Origin.X;
        Launch();
        Listen();
    }

    /// <summary>An element made before the manager (in the same scene build) starts listening before its first frame.</summary>
    protected override void Start()
    {
        if (m_Listening is null && NotchManager.Instance is not null)
        {
            Listen();
            Launch();
        }
    }

    void Listen()
    {
        m_Listening = NotchManager.Instance;
        m_Listening?.AddEventListener(Launch);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_Listening)) m_Listening.RemoveEventListener(Launch);
        m_Listening = null;
        Forget();
    }

    public void SetNotchDir(int direction) => notchDir = (NotchDir)direction;

    /// <summary>The script function (and its table) told the amount; they replace earlier ones.</summary>
    public void AddOnNotchChange(LuaFunction? function, LuaTable? table)
    {
        if (!ReferenceEquals(function, callback)) callback?.Release();
        if (!ReferenceEquals(table, arg)) arg?.Release();
        callback = function;
        arg = table;
    }

    public void ClearOnNotchChange() => Forget();

    /// <summary>The amount for this element's side.</summary>
    public float GetNotch() => NotchManager.Instance?.GetNotch(notchDir) ?? 0;

    /// <summary>Moves the element (when automatic) and reports the amount: callback(arg, amount) or callback(amount).</summary>
    public void Launch()
    {
        float amount = GetNotch();
        if (isAuto && IsAlive(m_Rect))
        {
            var p = m_Rect.anchoredPosition;
            m_Rect.anchoredPosition = notchDir switch
            {
                NotchDir.Left or NotchDir.Right => new Vector2(orSize + amount, p.Y),
                NotchDir.Top => new Vector2(p.X, m_Origin.Y - amount),
                NotchDir.Down => new Vector2(p.X, m_Origin.Y + amount),
                _ => p,
            };
        }
        if (callback is not { IsAlive: true } fn) return;
        try
        {
            if (arg is { IsAlive: true }) fn.Call(arg, amount);
            else fn.Call(amount);
        }
        catch (Exception e) { Log.Error($"NotchHelper on '{name}': the cut-out callback failed: {e.Message}"); }
    }

    void Forget()
    {
        callback?.Release();
        arg?.Release();
        callback = null;
        arg = null;
    }
}
