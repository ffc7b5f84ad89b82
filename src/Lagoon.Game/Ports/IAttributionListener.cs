namespace Lagoon.Game.Ports;

/// <summary>The attribution SDK's answers about where the player came from; the SDK may call from any thread.</summary>
public interface IAttributionListener
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}
