using System.Globalization;
using Skelvorn.Engine;
using Skelvorn.Game.Platform;
using Skelvorn.Game;

/// <summary>
/// Connects the game to the push service: registers on the first frame, tags the device (tester,
/// social login) and turns the extra data of a message the player opened into gifts: "coins" go to the
/// wallet (<see cref="GameNames.Keys.TotalMoney"/>, and the publisher's <see cref="GameNames.Keys.CoinsAvailable"/>), "train" unlocks a character of <see cref="GameNames.Keys.TrainsUnlocked"/>. A message that
/// arrives while the game is in the foreground grants nothing.
/// </summary>
public class PushNotificator : Component
{
    public const string TesterTag = "valdemorqix";
    public const string DefaultUnlockedTrains = "1000000000";

    public static string PushTag = "";
    public static int wklyNotificationID;
    public static string localNotifText = LaunchMessages[0];
    public static string[] localNotifList = [.. LaunchMessages];

    private static string[] LaunchMessages =>
    [
        "The coasters are waiting: come back for a ride!",
        "A new track is open. Can you park the train on time?",
        "Your passengers are queueing at the station.",
        "Collect your coins and unlock the next coaster!",
    ];

    /// <summary>The push service; on the desktop the local message source.</summary>
    public static IPushService? service;
    /// <summary>Push application id and sender project number (settings).</summary>
    public static string appId = "", senderId = "";

    [ResetsRunState]
    internal static void ResetStatics()
    {
        PushTag = appId = senderId = "";
        wklyNotificationID = 0;
        localNotifText = LaunchMessages[0];
        localNotifList = [.. LaunchMessages];
        service = null;
    }

    private bool _subscribed;

    protected override void Start()
    {
        if (service is null)
        {
            Debug.LogWarning("No push service: push messages are off.", this);
            return;
        }
        service.Init(appId, senderId, HandleNotification);
        service.EnableVibrate(false);
        service.EnableInAppAlert(false);
        GameConfigs2015.TesterEventIm += imtester;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameConfigs2015.TesterEventIm -= imtester;
    }

    public static void setPushTag(string key, string value)
    {
        if (service is null) return;
        service.SendTag(key, value);
    }

    public void imtester(bool isTester)
    {
        Debug.Log(isTester ? "I'm tester.." : "I'm Not tester..", this);
        setPushTag(TesterTag, isTester ? "1" : "0");
    }

    /// <summary>The push service's message handler.</summary>
    public static void HandleNotification(string message, IDictionary<string, object?>? additionalData, bool isActive)
    {
        Debug.Log(message);
        if (additionalData is not null && !isActive)
        {
            if (additionalData.TryGetValue("coins", out var coinsValue))
            {
                if (!TryInt(coinsValue, out int coins))
                {
                    Debug.LogError("Push data coins is not a whole number: " + coinsValue);
                    return;
                }
                if (!CoinGift.Grant(coins))
                {
                    Debug.LogError("Push data coins " + coins + " would overflow the stored coins; not added.");
                    return;
                }
                Toast.Show(coins.ToString(CultureInfo.InvariantCulture) + " Coins added successfully..");
            }
            if (additionalData.TryGetValue("train", out var trainValue))
            {
                string trains = StoredSettings.GetString(GameNames.Keys.TrainsUnlocked, DefaultUnlockedTrains);
                if (!TryInt(trainValue, out int position) || position < 0 || position >= trains.Length)
                {
                    Debug.LogError("Push data train is not a position in the unlock text \"" + trains + "\": " + trainValue);
                    return;
                }
                trains = trains[..position] + "1" + trains[(position + 1)..];
                StoredSettings.SetString(GameNames.Keys.TrainsUnlocked, trains);
                Debug.Log("trains push data " + trains);
            }
            return;
        }
        Debug.Log("Push Opened=additiondataw=" + PushMessage.DataText(additionalData) + " isActive=" + isActive);
    }

    private static bool TryInt(object? value, out int n) =>
        int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>The weekly reminder, five times.</summary>
    public static void ShowLocalNotification(int seconds)
    {
        for (int i = 0; i < 5; i++) ShowwklylNotification(seconds);
    }

    /// <summary>Picks a reminder text; the desktop schedules no local notification.</summary>
    public static void ShowwklylNotification(int seconds)
    {
        int rnd = Random.Shared.Next(localNotifList.Length);
        localNotifText = localNotifList[rnd];
        Debug.Log("----wklyNotification rnd::" + rnd);
        if (StoredSettings.HasKey(GameNames.Keys.WeeklyNotificationId)) wklyNotificationID = StoredSettings.GetInt(GameNames.Keys.WeeklyNotificationId);
    }

    public static void ClearLocalNotifications() { }
}
