using Skelvorn.Game;

/// <summary>
/// The social recommend-button overlay (floating "plus" buttons) is a platform component the desktop
/// does not have; screens that would hide it call this hook, which such an overlay would set.
/// </summary>
public static class PublisherHooks
{
    // declared before the hook it sets: static fields are set in the order they are written
    private static readonly Action Nothing = () => { };

    /// <summary>Hides the floating social "plus" buttons when the overlay is present.</summary>
    public static Action hideFloatingButtons = Nothing;

    [ResetsRunState]
    internal static void ResetStatics() => hideFloatingButtons = Nothing;
}
