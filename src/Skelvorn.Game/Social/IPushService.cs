/// <summary>The push handler's signature: message text, its extra data (or none), and whether the game was in the foreground.</summary>
public delegate void PushNotificationHandler(string message, IDictionary<string, object?>? additionalData, bool isActive);

/// <summary>The push service as the game reaches it.</summary>
public interface IPushService
{
    /// <summary>Registers the device and names the handler of messages.</summary>
    void Init(string appId, string senderId, PushNotificationHandler handler);
    void EnableVibrate(bool on);
    void EnableInAppAlert(bool on);
    void SendTag(string key, string value);
}
