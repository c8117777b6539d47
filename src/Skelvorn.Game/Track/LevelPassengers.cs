using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>What the zones and crash handlers do to the level's passengers: send the waiting ones to the train, throw the riders out in a crash.</summary>
public static class LevelPassengers
{
    /// <summary>Takes note of the passengers in the scene as the level starts.</summary>
    public static void Collect()
    {
    }

    /// <summary>The passengers of a "StationChars" group walk to the train.</summary>
    public static void ActivateStationCharacters(GameObject group)
    {
    }

    /// <summary>A crash on a curve: every passenger falls free of the cart.</summary>
    public static void ThrowOut()
    {
    }
}
