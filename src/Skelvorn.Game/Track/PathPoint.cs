namespace Corvane.Track;

/// <summary>One sample of a curve's table: parameter, arc length from the start, and frame.</summary>
public struct PathPoint
{
    public float fraction;
    public float distance;
    public SimpleTransform pos;

    public PathPoint(float fraction, float distance, SimpleTransform pos)
    {
        this.fraction = fraction;
        this.distance = distance;
        this.pos = pos;
    }

    public override readonly string ToString() => $"{fraction}: {distance} {pos}";
}
