using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>The columns that hold raised track up, batched into one static mesh.</summary>
public static class TrackSupports
{
    public static readonly Color SupportColor = new(0.85f, 0.85f, 0.82f);

    /// <summary>Columns from the ground (flat at 0, or as <paramref name="groundAt"/> gives it under x, z) to the spine every 6 m wherever the track is off the ground.</summary>
    public static void Build(Transform parent, IEnumerable<Track> pieces, Func<float, float, float>? groundAt = null)
    {
        var column = SceneryArt.SupportColumnMesh();
        var footing = SceneryArt.SupportFootingMesh();
        var batch = new StaticBatcher();
        foreach (var piece in pieces)
        {
            var start = piece.TrackAbsoluteStart;
            foreach (var local in piece.Curve.GetIntervals(3f, 6f))
            {
                var pose = start * local;
                float foot = groundAt?.Invoke(pose.position.X, pose.position.Z) ?? 0f;
                float top = pose.position.Y - TrackMeshTemplates.SpineDepth - 0.1f - foot;
                if (top < 0.5f) continue;
                var at = new Vector3(pose.position.X, foot, pose.position.Z);
                batch.Add(column, at, Quaternion.Identity, new Vector3(1f, top, 1f), SupportColor);
                batch.Add(footing, at, Quaternion.Identity, Vector3.One, Color.white, castShadows: false);
            }
        }
        batch.Build("Supports", parent);
    }
}
