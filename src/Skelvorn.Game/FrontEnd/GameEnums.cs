using Skelvorn.Game;
/// <summary>Stored-settings key names of the publisher's shared start-up bookkeeping.</summary>
public static class GameEnums
{
    public const string Distance = GameNames.Keys.Distance;
    public const string Coins = GameNames.Keys.CoinsEarned;
    public const string Keys = GameNames.Keys.KeysCollected;
    public const string missionsUnlocked = GameNames.Keys.MissionsUnlocked;
}
