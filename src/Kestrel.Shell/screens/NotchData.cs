using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The cut-out geometry the native side sends as JSON (the keys are these field names). Depths are as
/// the device reports them held landscape-left.
/// </summary>
public sealed class NotchData
{
    public bool hasNotch;
    public float notch_top;
    public float notch_down;
    public float notch_left;
    public float notch_right;
    public int notch_Height;
    public string notchType = "";

    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
    };

    /// <summary>The data in the JSON text; null (logged, with what was wrong) when it is not notch data.</summary>
    public static NotchData? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("NotchManager: the cut-out data is empty; the previous data stays");
            return null;
        }
        try
        {
            var data = JsonSerializer.Deserialize<NotchData>(json, s_options);
            if (data is null) Log.Error("NotchManager: the cut-out data is JSON null; the previous data stays");
            else if (!(float.IsFinite(data.notch_top) && float.IsFinite(data.notch_down) && float.IsFinite(data.notch_left) && float.IsFinite(data.notch_right)))
            {
                Log.Error("NotchManager: the cut-out data has depths that are not finite numbers; the previous data stays");
                return null;
            }
            data?.notchType ??= "";
            return data;
        }
        catch (JsonException e)
        {
            Log.Error($"NotchManager: the cut-out data is not valid JSON ({e.Message}); the previous data stays");
            return null;
        }
    }

    /// <summary>The JSON text of this data, as the native side sends it.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>The data the desktop's simulated cut-out gives.</summary>
    public static NotchData FromDisplayCutout() => new()
    {
        hasNotch = DisplayCutout.present,
        notch_left = DisplayCutout.left,
        notch_right = DisplayCutout.right,
        notch_top = DisplayCutout.top,
        notch_down = DisplayCutout.bottom,
        notch_Height = (int)float.Max(float.Max(DisplayCutout.left, DisplayCutout.right), float.Max(DisplayCutout.top, DisplayCutout.bottom)),
        notchType = DisplayCutout.present ? nameof(NotchType.AndroidP) : nameof(NotchType.None),
    };
}
