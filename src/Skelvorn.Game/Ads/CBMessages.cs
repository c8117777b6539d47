using Skelvorn.Engine;

/// <summary>Receives the "showInterstitial" message of the configuration document's page actions; it has no effect.</summary>
public sealed class CBMessages : Component
{
    public void showInterstitial() { }
}
