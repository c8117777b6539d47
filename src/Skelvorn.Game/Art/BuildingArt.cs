using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>What a building is, read from its proportions.</summary>
public enum BuildingKind { House, Tower, Shed, StationHouse }

/// <summary>
/// Low-poly buildings in a few kinds, origin at the middle of the footprint on the ground, the front
/// facing -Z: houses with a pitched roof, chimney, door and windows; towers with rows of windows and a
/// parapet; sheds with a wide door and a shallow roof; station houses with a canopy over the door.
/// Windows are a mesh of their own, so a night level can light them.
/// </summary>
public static class BuildingArt
{
    private static readonly Color Frame = new(0.92f, 0.9f, 0.86f);
    private static readonly Color DoorColor = new(0.38f, 0.24f, 0.14f);
    public static readonly Color Glass = new(0.32f, 0.42f, 0.55f);
    public static readonly Color LitGlass = new(1f, 0.84f, 0.5f);

    /// <summary>The kind that fits a block of this size: tall ones are towers, low wide ones sheds, the rest houses.</summary>
    public static BuildingKind KindFor(Vector3 size)
    {
        float footprint = MathF.Max(size.X, size.Z);
        if (size.Y > footprint * 1.3f) return BuildingKind.Tower;
        if (size.Y < footprint * 0.45f) return BuildingKind.Shed;
        return BuildingKind.House;
    }

    /// <summary>The building's body (walls, roof, doors) and its windows, for a block of <paramref name="size"/>.</summary>
    public static (Mesh body, Mesh windows) Build(BuildingKind kind, Vector3 size, Color wall, int seed, Color? glass = null)
    {
        var body = new MeshBuilder();
        var panes = new MeshBuilder();
        var rng = new Random(seed);
        var g = glass ?? Glass;
        float w = size.X, h = size.Y, d = size.Z;
        switch (kind)
        {
            case BuildingKind.Tower:
            {
                body.Box(new Vector3(0, h / 2, 0), size, wall, MeshBuilder.Shade(wall, 0.8f));
                // a parapet and a plant room on the flat roof
                body.Box(new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f), MeshBuilder.Shade(wall, 0.75f));
                body.Box(new Vector3(w * 0.15f, h + 0.9f, d * 0.1f), new Vector3(w * 0.35f, 1.2f, d * 0.3f), MeshBuilder.Shade(wall, 0.6f));
                Windows(panes, size, floorHeight: 3f, from: 3.2f, g, rng, allSides: true);
                Door(body, new Vector3(0, 0, -d / 2), 1.8f, 2.6f);
                body.Box(new Vector3(0, 2.9f, -d / 2 - 0.5f), new Vector3(3.2f, 0.15f, 1.0f), MeshBuilder.Shade(wall, 0.55f));
                break;
            }
            case BuildingKind.Shed:
            {
                float wallH = h * 0.78f;
                body.Box(new Vector3(0, wallH / 2, 0), new Vector3(w, wallH, d), wall);
                // cladding: darker bands along the walls
                for (float y = 0.8f; y < wallH - 0.2f; y += 1.2f)
                    body.Box(new Vector3(0, y, 0), new Vector3(w + 0.04f, 0.12f, d + 0.04f), MeshBuilder.Shade(wall, 0.82f));
                Roof(body, w + 0.6f, d + 0.6f, wallH, h - wallH, MeshBuilder.Shade(wall, 0.55f), wall);
                // the big sliding door and a small window or two
                body.Box(new Vector3(0, MathF.Min(wallH - 0.4f, 3.6f) / 2, -d / 2 - 0.03f), new Vector3(MathF.Min(w * 0.45f, 5f), MathF.Min(wallH - 0.4f, 3.6f), 0.08f),
                    new Color(0.45f, 0.2f, 0.16f));
                for (int i = -1; i <= 1; i += 2)
                    Pane(panes, new Vector3(i * w * 0.34f, wallH * 0.62f, -d / 2), new Vector2(1.1f, 0.8f), -Vector3.UnitZ, g);
                break;
            }
            case BuildingKind.StationHouse:
            case BuildingKind.House:
            {
                float wallH = MathF.Max(2.6f, h * 0.62f);
                body.Box(new Vector3(0, wallH / 2, 0), new Vector3(w, wallH, d), wall);
                var roof = rng.Next(3) switch { 0 => new Color(0.62f, 0.2f, 0.14f), 1 => new Color(0.3f, 0.32f, 0.38f), _ => new Color(0.5f, 0.3f, 0.18f) };
                Roof(body, w + 0.8f, d + 0.8f, wallH, h - wallH, roof, wall);
                // a chimney on one slope
                body.Box(new Vector3(w * 0.25f, wallH + (h - wallH) * 0.75f, d * 0.2f), new Vector3(0.7f, (h - wallH) * 0.9f, 0.7f), new Color(0.55f, 0.3f, 0.24f));
                Windows(panes, new Vector3(w, wallH, d), floorHeight: 2.8f, from: 1.2f, g, rng, allSides: true, doorGap: 1.6f);
                Door(body, new Vector3(0, 0, -d / 2), 1.1f, 2.1f);
                if (kind == BuildingKind.StationHouse)
                {
                    // a canopy over the front and a name band
                    body.Box(new Vector3(0, 2.8f, -d / 2 - 1.2f), new Vector3(w * 0.8f, 0.12f, 2.4f), MeshBuilder.Shade(roof, 0.9f));
                    for (int i = -1; i <= 1; i += 2)
                        body.Cylinder(new Vector3(i * w * 0.36f, 0f, -d / 2 - 2.2f), new Vector3(i * w * 0.36f, 2.8f, -d / 2 - 2.2f), 0.08f, 6, Frame);
                    body.Box(new Vector3(0, wallH - 0.5f, -d / 2 - 0.05f), new Vector3(w * 0.6f, 0.5f, 0.06f), new Color(0.1f, 0.3f, 0.65f));
                }
                break;
            }
        }
        return (body.ToMesh("building"), panes.ToMesh("windows"));
    }

    /// <summary>A pitched roof over a w x d block from <paramref name="eaves"/> up by <paramref name="rise"/>, ridge along X, gables filled.</summary>
    private static void Roof(MeshBuilder b, float w, float d, float eaves, float rise, Color roof, Color gable)
    {
        rise = MathF.Max(0.4f, rise);
        float hw = w / 2, hd = d / 2, top = eaves + rise;
        b.Quad(new Vector3(-hw, eaves, -hd), new Vector3(-hw, top, 0), new Vector3(hw, top, 0), new Vector3(hw, eaves, -hd), roof, new Vector3(0, hd, -rise));
        b.Quad(new Vector3(hw, eaves, hd), new Vector3(hw, top, 0), new Vector3(-hw, top, 0), new Vector3(-hw, eaves, hd), MeshBuilder.Shade(roof, 0.85f), new Vector3(0, hd, rise));
        float gw = hw - 0.4f;
        b.Triangle(new Vector3(-gw, eaves, -hd + 0.4f), new Vector3(-gw, top - 0.2f, 0), new Vector3(-gw, eaves, hd - 0.4f), gable, -Vector3.UnitX);
        b.Triangle(new Vector3(gw, eaves, -hd + 0.4f), new Vector3(gw, top - 0.2f, 0), new Vector3(gw, eaves, hd - 0.4f), gable, Vector3.UnitX);
        b.Box(new Vector3(0, top + 0.05f, 0), new Vector3(w, 0.14f, 0.22f), MeshBuilder.Shade(roof, 0.7f));
    }

    private static void Door(MeshBuilder b, Vector3 foot, float width, float height)
    {
        b.Box(foot + new Vector3(0, height / 2 + 0.05f, -0.04f), new Vector3(width + 0.2f, height + 0.1f, 0.06f), Frame);
        b.Box(foot + new Vector3(0, height / 2, -0.08f), new Vector3(width, height, 0.06f), DoorColor);
        b.Box(foot + new Vector3(0, 0.08f, -0.5f), new Vector3(width + 0.6f, 0.16f, 0.9f), new Color(0.6f, 0.58f, 0.55f));
    }

    /// <summary>Rows of windows, one row a floor, on the front and back (and the ends when asked), some left dark.</summary>
    private static void Windows(MeshBuilder panes, Vector3 size, float floorHeight, float from, Color glass, Random rng, bool allSides, float doorGap = 0f)
    {
        float w = size.X, h = size.Y, d = size.Z;
        for (float y = from; y < h - 1f; y += floorHeight)
        {
            int across = Math.Max(1, (int)(w / 2.6f));
            for (int i = 0; i < across; i++)
            {
                float x = (i + 0.5f) / across * w - w / 2;
                bool overDoor = MathF.Abs(x) < doorGap && y < 2.5f;
                if (!overDoor) Pane(panes, new Vector3(x, y + 0.6f, -d / 2), new Vector2(1.1f, 1.2f), -Vector3.UnitZ, glass);
                Pane(panes, new Vector3(x, y + 0.6f, d / 2), new Vector2(1.1f, 1.2f), Vector3.UnitZ, glass);
            }
            if (!allSides) continue;
            int along = Math.Max(1, (int)(d / 3f));
            for (int i = 0; i < along; i++)
            {
                float z = (i + 0.5f) / along * d - d / 2;
                if (rng.Next(4) == 0) continue;
                Pane(panes, new Vector3(-w / 2, y + 0.6f, z), new Vector2(1.1f, 1.2f), -Vector3.UnitX, glass);
                Pane(panes, new Vector3(w / 2, y + 0.6f, z), new Vector2(1.1f, 1.2f), Vector3.UnitX, glass);
            }
        }
    }

    /// <summary>A window pane standing just proud of the wall at <paramref name="at"/>, facing <paramref name="outward"/>.</summary>
    private static void Pane(MeshBuilder b, Vector3 at, Vector2 size, Vector3 outward, Color color)
    {
        var side = MathF.Abs(outward.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        var c = at + outward * 0.04f;
        var hx = side * size.X / 2;
        var hy = Vector3.UnitY * size.Y / 2;
        b.Quad(c - hx - hy, c - hx + hy, c + hx + hy, c + hx - hy, color, outward);
    }
}
