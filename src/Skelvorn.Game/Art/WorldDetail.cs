namespace Skelvorn.Game.Art;

/// <summary>
/// How much of the world's detail and effects a level builds, for a graphics quality setting to turn
/// down on a slow machine. Read when a level is built (effects also as they play); the defaults are the full look.
/// </summary>
public static class WorldDetail
{
    /// <summary>Fences, signals and the other small props beside the track.</summary>
    public static bool Props { get; set; } = true;
    /// <summary>Sparks, dust, smoke and debris.</summary>
    public static bool Effects { get; set; } = true;
    /// <summary>The ground's cell, metres: larger is coarser and cheaper.</summary>
    public static float TerrainCell { get; set; } = 8f;
    /// <summary>How far the open ground rolls, metres (0 keeps it flat between the hills).</summary>
    public static float TerrainRoll { get; set; } = 1.6f;

    /// <summary>Back to the full look (a new run starts from it; the options apply theirs after).</summary>
    [ResetsRunState]
    public static void Reset()
    {
        Props = true;
        Effects = true;
        TerrainCell = 8f;
        TerrainRoll = 1.6f;
    }
}
