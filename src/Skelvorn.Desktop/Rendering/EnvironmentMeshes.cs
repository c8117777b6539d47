using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>The host's own sky dome and ground plane, built as engine meshes so they share the upload path.</summary>
internal sealed class EnvironmentMeshes
{
    private const int SkyRings = 12;
    private const int SkySegments = 24;
    // the ground is flat and lit the same everywhere, and fog is worked out per pixel: few cells will do
    public const int GroundCells = 8;

    private Color _top, _horizon, _below;

    /// <summary>Unit sphere, faces pointing inwards, coloured by elevation.</summary>
    public Mesh Sky { get; } = new() { name = "sky" };

    /// <summary>A grid over [-1, 1] in X and Z at height 0, facing up; scaled to the view distance when drawn.</summary>
    public Mesh Ground { get; } = new() { name = "ground" };

    public EnvironmentMeshes()
    {
        BuildSky();
        BuildGround();
    }

    /// <summary>Recolours the sky when the scene's colours change (and only then, so it is not re-uploaded every frame).</summary>
    public void UpdateSky(Color top, Color horizon, Color below)
    {
        if (top == _top && horizon == _horizon && below == _below && Sky.colors.Length > 0) return;
        _top = top;
        _horizon = horizon;
        _below = below;
        var verts = Sky.vertices;
        var colors = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float e = verts[i].Y;
            colors[i] = e <= 0f
                ? below
                : e < 0.08f
                    ? Color.Lerp(below, horizon, e / 0.08f)
                    : Color.Lerp(horizon, top, MathF.Pow((e - 0.08f) / 0.92f, 0.6f));
        }
        Sky.colors = colors;
    }

    private void BuildSky()
    {
        var verts = new List<Vector3>();
        for (int ring = 0; ring <= SkyRings; ring++)
        {
            // rings from the zenith to a little below the horizon, denser near the horizon where the colour changes fastest
            float t = (float)ring / SkyRings;
            float elevation = MathF.PI / 2 * (1 - t * t) - 0.25f * t;
            float y = MathF.Sin(elevation);
            float r = MathF.Cos(elevation);
            for (int s = 0; s <= SkySegments; s++)
            {
                float a = s * MathF.Tau / SkySegments;
                verts.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
            }
        }
        // a cap under the horizon ring so looking down never shows the clear colour
        verts.Add(new Vector3(0, -1, 0));
        int bottom = verts.Count - 1;
        var tris = new List<int>();
        int row = SkySegments + 1;
        for (int ring = 0; ring < SkyRings; ring++)
            for (int s = 0; s < SkySegments; s++)
            {
                int a = ring * row + s, b = a + 1, c = a + row, d = c + 1;
                // front faces towards the centre, where the camera is
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(b); tris.Add(c); tris.Add(d);
            }
        int last = SkyRings * row;
        for (int s = 0; s < SkySegments; s++)
        {
            tris.Add(last + s); tris.Add(bottom); tris.Add(last + s + 1);
        }
        var normals = new Vector3[verts.Count];
        for (int i = 0; i < normals.Length; i++) normals[i] = -Vector3.Normalize(verts[i]);
        Sky.Set(verts.ToArray(), tris.ToArray(), normals);
    }

    private void BuildGround()
    {
        int n = GroundCells;
        var verts = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[verts.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                verts[z * (n + 1) + x] = new Vector3(x * 2f / n - 1f, 0, z * 2f / n - 1f);
                normals[z * (n + 1) + x] = Vector3.UnitY;
            }
        var tris = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // clockwise seen from above (+Y) in the engine's convention
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        Ground.Set(verts, tris, normals);
    }
}
