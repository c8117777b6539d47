using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>The host's own sky dome and ground plane, built as engine meshes so they share the upload path.</summary>
internal sealed class EnvironmentMeshes
{
    private const int SkyRings = 16;
    private const int SkySegments = 48;
    private const int DiscSegments = 20;
    // the ground is flat and lit the same everywhere, and fog is worked out per pixel: few cells will do
    public const int GroundCells = 8;

    private Color _top, _horizon, _below, _glow;
    private Vector3 _towardsSun;
    private float _spread;

    /// <summary>Unit sphere, faces pointing inwards, coloured by elevation.</summary>
    public Mesh Sky { get; } = new() { name = "sky" };

    /// <summary>A grid over [-1, 1] in X and Z at height 0, facing up; scaled to the view distance when drawn.</summary>
    public Mesh Ground { get; } = new() { name = "ground" };

    /// <summary>A flat disc of radius 1 in the XY plane facing -Z (towards a camera looking along +Z), for the sun.</summary>
    public Mesh Disc { get; } = new() { name = "sun disc" };

    public EnvironmentMeshes()
    {
        BuildSky();
        BuildGround();
        BuildDisc();
    }

    private void BuildDisc()
    {
        var verts = new Vector3[DiscSegments + 1];
        var colors = new Color[verts.Length];
        colors[0] = Color.white;
        for (int i = 0; i < DiscSegments; i++)
        {
            float a = i * MathF.Tau / DiscSegments;
            verts[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            colors[i + 1] = Color.white;
        }
        var tris = new List<int>();
        for (int i = 0; i < DiscSegments; i++)
        {
            tris.Add(0); tris.Add(1 + (i + 1) % DiscSegments); tris.Add(1 + i);
        }
        var normals = new Vector3[verts.Length];
        Array.Fill(normals, -Vector3.UnitZ);
        Disc.Set(verts, tris.ToArray(), normals, null, colors);
    }

    /// <summary>
    /// Recolours the sky when the scene's colours change (and only then, so it is not re-uploaded every
    /// frame): the gradient from the horizon up, and the sun's glow added round <paramref name="towardsSun"/>.
    /// </summary>
    public void UpdateSky(Color top, Color horizon, Color below, Vector3 towardsSun = default, Color glow = default, float spreadDegrees = 25f)
    {
        if (top == _top && horizon == _horizon && below == _below && glow == _glow && towardsSun == _towardsSun && spreadDegrees == _spread
            && Sky.colors.Length > 0) return;
        _top = top;
        _horizon = horizon;
        _below = below;
        _glow = glow;
        _towardsSun = towardsSun;
        _spread = spreadDegrees;
        // cos falls from 1 at the sun to about 0.37 of the glow at the spread's angle
        float sharpness = 1f / MathF.Max(1e-3f, 1f - MathF.Cos(spreadDegrees * MathF.PI / 180f));
        bool glows = glow.a > 0f && towardsSun.LengthSquared() > 0.5f;
        var verts = Sky.vertices;
        var colors = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float e = verts[i].Y;
            var c = e <= 0f
                ? below
                : e < 0.08f
                    ? Color.Lerp(below, horizon, e / 0.08f)
                    : Color.Lerp(horizon, top, MathF.Pow((e - 0.08f) / 0.92f, 0.6f));
            if (glows && e > -0.02f)
            {
                float k = MathF.Exp((Vector3.Dot(verts[i], towardsSun) - 1f) * sharpness) * glow.a;
                c = new Color(MathF.Min(1f, c.r + glow.r * k), MathF.Min(1f, c.g + glow.g * k), MathF.Min(1f, c.b + glow.b * k), 1f);
            }
            colors[i] = c;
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
