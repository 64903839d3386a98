namespace Kestrel;

/// <summary>Receives the attribution service's conversion data and app-open attribution (as JSON texts) or their failures.</summary>
public interface IConversionListener
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}
