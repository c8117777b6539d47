using Skelvorn.Game;
/// <summary>Stored-settings key names shared by several screens and services.</summary>
public static class GlobalVariables
{
    public const string sTotalCoinsAvaliable = GameNames.Keys.CoinsAvailable;
    public const string sTrainsUnlockedString = GameNames.Keys.TrainsUnlocked;
    public const string ConnectedFb = GameNames.Keys.ConnectedFb;
}
