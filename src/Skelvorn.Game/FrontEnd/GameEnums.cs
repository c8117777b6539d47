/// <summary>Stored-settings key names of the publisher's shared start-up bookkeeping.</summary>
public static class GameEnums
{
    public const string Distance = "Distanceata";
    public const string Coins = "CoinsEarned";
    public const string Keys = "Keys";
    public const string missionsUnlocked = "missionsUnlocked";
}
