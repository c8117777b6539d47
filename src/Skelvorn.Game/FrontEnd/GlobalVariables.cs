/// <summary>Stored-settings key names shared by several screens and services.</summary>
public static class GlobalVariables
{
    public const string sTotalCoinsAvaliable = "CoinsAvalaibleInGame";
    public const string sTrainsUnlockedString = "UnlockedTrainString";
    public const string ConnectedFb = "ConnectedFb";
}
