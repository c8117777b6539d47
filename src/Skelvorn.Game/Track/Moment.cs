using System.Numerics;

namespace Corvane.Track;

/// <summary>A point on a curve with a tangent estimate (not normalised).</summary>
public struct Moment
{
    public Vector3 pos;
    public Vector3 direction;

    public Moment(Vector3 pos, Vector3 direction)
    {
        this.pos = pos;
        this.direction = direction;
    }
}
