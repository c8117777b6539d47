namespace Corvane.Track;

/// <summary>How a track curve turns its frame along the way. The values are stored in level data.</summary>
public enum CurveType
{
    /// <summary>Keeps world up and rolls linearly with the parameter towards the end's roll.</summary>
    Hermite = 2,
    /// <summary>Low-twist frames from the sample table, rolled by arc length to meet the end.</summary>
    HermiteV2 = 3,
}
