using System.Xml;

/// <summary>
/// What the social, game-services and push components read from the publisher's configuration
/// component. They reach it only through these hooks, which the configuration side sets once it is
/// up; until then the defaults stand (no document, no subscription pop-up, a mobile build, no tester
/// notice).
/// </summary>
public static class PublisherHooks
{
    /// <summary>The last applied configuration document, or null while none has been applied.</summary>
    public static Func<XmlDocument?> configDocument = () => null;

    /// <summary>Whether the subscription pop-up is open (the login button ignores presses then).</summary>
    public static Func<bool> isSubscribePopupOpened = () => false;

    /// <summary>The configuration's mobile switch; the achievement check runs only when it is on.</summary>
    public static Func<bool> forMobile = () => true;

    /// <summary>Subscribes a handler to the tester notice (raised with true or false when the tester code is entered).</summary>
    public static Action<Action<bool>> subscribeTesterEvent = _ => { };

    /// <summary>Hides the floating social "plus" buttons when the overlay is present.</summary>
    public static Action hideFloatingButtons = () => { };
}
