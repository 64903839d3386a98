using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Install attribution for the scripts: starts the attribution service, sets the customer user identifier
/// and sends in-app events whose values come from a script table, as texts. Conversion data is only
/// logged. A failing attribution service is logged; the scripts never see an error from it.
/// </summary>
public sealed class AppsFlyerManager : Manager, IConversionListener
{
    IAttribution Attribution => PlatformServices.Attribution;

    /// <summary>Initialises the service (debug mode off, this manager hears the conversion data) and returns this installation's identifier.</summary>
    public string InitSDK(string devKey, string appId)
    {
        try
        {
            Attribution.SetIsDebug(false);
            Attribution.Init(devKey ?? "", appId ?? "", this);
            return Attribution.GetAttributionId();
        }
        catch (Exception e)
        {
            Log.Error("the attribution service could not be initialised: " + e.Message);
            return "";
        }
    }

    public void StartSDK() => Guard("started", () => Attribution.Start());

    /// <summary>Sets the customer user identifier.</summary>
    public void SetCUID(string customerUserId) => Guard("given the customer user identifier", () => Attribution.SetCustomerUserId(customerUserId ?? ""));

    /// <summary>Sends the in-app event with every key and value of the table as text.</summary>
    public void SendEvents(string eventName, LuaTable? table)
    {
        var values = new Dictionary<string, string>();
        if (table is { IsAlive: true })
            foreach (var (k, v) in table.Pairs()) values[ToText(k)] = ToText(v);
        if (AppConst.isEnableLog)
            foreach (var (k, v) in values) Log.Info("APPSFLYER:>>>>>" + k + "   " + v);
        Guard("sent the event " + eventName, () => Attribution.SendEvent(eventName ?? "", values));
    }

    /// <summary>A script value as text, written as the scripts would write it (5, 1.5, true).</summary>
    static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"the attribution service could not be {what}: {e.Message}"); }
    }

    void IConversionListener.OnConversionDataSuccess(string conversionData) => Log.Info("didReceiveConversionData " + conversionData);
    void IConversionListener.OnConversionDataFail(string error) => Log.Info("didReceiveConversionDataWithError " + error);
    void IConversionListener.OnAppOpenAttribution(string attributionData) => Log.Info("onAppOpenAttribution " + attributionData);
    void IConversionListener.OnAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure " + error);
}
