using Skelvorn.Engine;
using Skelvorn.Game;

/// <summary>
/// Coins the publisher gives away (a push message, a promo code) go into the wallet the player spends,
/// <see cref="GameNames.Keys.TotalMoney"/>, and into the publisher's own count <see cref="GameNames.Keys.CoinsAvailable"/>, which its shared scripts
/// read. Both or neither: a gift that would overflow either is refused.
/// </summary>
public static class CoinGift
{
    /// <summary>Adds <paramref name="coins"/> to both counts; false (and nothing changed) when either would overflow.</summary>
    public static bool Grant(int coins)
    {
        int wallet, publisher;
        try
        {
            wallet = checked(StoredSettings.GetInt(GameNames.Keys.TotalMoney) + coins);
            publisher = checked(StoredSettings.GetInt(GameNames.Keys.CoinsAvailable) + coins);
        }
        catch (OverflowException)
        {
            return false;
        }
        StoredSettings.SetInt(GameNames.Keys.TotalMoney, wallet);
        StoredSettings.SetInt(GameNames.Keys.CoinsAvailable, publisher);
        return true;
    }
}
