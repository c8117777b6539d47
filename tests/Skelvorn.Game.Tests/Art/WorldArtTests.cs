/*
 * Checks terrain heights, the choice of day, dusk or night, and the throttle's scale together with
 * building kinds. Terrain is queried through HeightAt, both alone and against the meshes that
 * Build makes, because objects placed by HeightAt would float or sink if the two disagreed. Only
 * the mesh test needs a headless host; the others call plain functions.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.Tests.Sandbox;

/// <summary>The level's world: its ground, its time of day and the throttle's scale.</summary>
public sealed class WorldArtTests
{
    /// <summary>
    /// The first two numbers place the hill at x 200, z 0, and the last is its height, which the
    /// test below expects back as 28 to 33.
    /// </summary>
    private static readonly List<float[]> OneHill = [[200f, 0f, 80f, 30f]];

    [Fact]
    public void The_ground_is_flat_along_the_track_rises_into_its_hills_and_meets_the_plane_at_its_edges()
    {
        // Forty points, five units apart, run from x -150 to 45 along z -60, well away from the
        // hill.
        var track = Enumerable.Range(0, 40).Select(i => (new Vector2(-150f + i * 5f, -60f), 8f)).ToList();
        var terrain = new Terrain(new Vector2(-300f), new Vector2(300f), OneHill, track, seed: 3);

        foreach (var (at, _) in track) Assert.Equal(Terrain.Lift, terrain.HeightAt(at.X, at.Y), 3);
        Assert.InRange(terrain.HeightAt(200f, 0f), 28f, 33f); // the hill's top, with the roll of the land
        Assert.True(terrain.HeightAt(200f, 60f) < terrain.HeightAt(200f, 20f), "a hill falls away from its top");
        Assert.Equal(0f, terrain.HeightAt(5000f, 5000f)); // off the field: the endless plane
        // One unit inside the corner the ground may not stand above zero, or a step would show
        // against the plane.
        Assert.True(terrain.HeightAt(-299f, -299f) <= 0f, "the field's edge sinks under the plane");
    }

    [Fact]
    public void What_is_drawn_is_the_ground_things_are_stood_on()
    {
        using var host = new HeadlessHost();
        var terrain = new Terrain(new Vector2(-100f), new Vector2(100f), OneHill, [], seed: 5);
        var root = new GameObject("Ground");
        terrain.Build(root.transform, new Color(0.3f, 0.5f, 0.2f));
        var meshes = root.GetComponentsInChildren<MeshFilter>().Select(f => f.mesh!).ToList();
        Assert.NotEmpty(meshes);
        foreach (var mesh in meshes)
            foreach (var v in mesh.vertices.Where((_, i) => i % 37 == 0))
                Assert.Equal(v.Y, terrain.HeightAt(v.X, v.Z), 2);
        // and half-way across a cell too, where the two triangles meet
        var t = meshes[0].triangles;
        var verts = meshes[0].vertices;
        // The midpoint shows whether HeightAt splits a cell along the same diagonal as the mesh.
        // With corner heights 0, 1, 1, 0 one diagonal passes the centre at 1 and the other at 0.
        var mid = (verts[t[1]] + verts[t[2]]) / 2f;
        Assert.Equal(mid.Y, terrain.HeightAt(mid.X, mid.Z), 2);
    }

    /// <summary>
    /// A recognised word wins in any letter case; otherwise the sun colour decides, and with
    /// neither it is day. Blue alone does not make night: 0.3, 0.34, 0.5 is night, but the brighter
    /// 0.62, 0.64, 0.7 is day.
    /// </summary>
    [Theory]
    [InlineData(null, null, LevelMood.Day)]
    [InlineData("night", null, LevelMood.Night)]
    [InlineData("DUSK", null, LevelMood.Dusk)]
    [InlineData("teatime", null, LevelMood.Day)] // a word the file format lacks falls back to the light
    [InlineData(null, new[] { 0.3f, 0.34f, 0.5f }, LevelMood.Night)]
    [InlineData(null, new[] { 1f, 0.8f, 0.62f }, LevelMood.Dusk)]
    [InlineData(null, new[] { 0.62f, 0.64f, 0.7f }, LevelMood.Day)]
    [InlineData("day", new[] { 0.3f, 0.34f, 0.5f }, LevelMood.Day)] // said outright, it wins
    public void A_level_is_set_at_the_time_of_day_it_says_or_its_light_reads_as(string? mood, float[]? sun, LevelMood expected)
    {
        var data = new SceneryData { mood = mood, sunColor = sun };
        Assert.Equal(expected, data.TimeOfDay());
    }

    [Fact]
    public void The_throttle_scale_reads_what_the_lever_asks_for()
    {
        Assert.Equal(360f, SpeedLever.TopKmh, 3);
        Assert.Equal(180f, SpeedLever.KmhOf(100f), 3);
        Assert.Equal(0f, SpeedLever.HeightOf(0f));
        // Full travel is the slot less the grip's own height, so the grip stays inside the slot at
        // top speed.
        Assert.Equal(SpeedLever.SlotHeight - SpeedLever.GripHeight, SpeedLever.HeightOf(SpeedLever.TopKmh), 3);
        Assert.Equal(SpeedLever.HeightOf(SpeedLever.TopKmh), SpeedLever.HeightOf(900f)); // past the top stays at the top
        // The kind follows from the proportions, with Y as height: 30 high on 10 by 10 is a tower,
        // 6 high on 20 by 12 a shed.
        Assert.Equal(BuildingKind.Tower, BuildingArt.KindFor(new Vector3(10f, 30f, 10f)));
        Assert.Equal(BuildingKind.Shed, BuildingArt.KindFor(new Vector3(20f, 6f, 12f)));
        Assert.Equal(BuildingKind.House, BuildingArt.KindFor(new Vector3(10f, 9f, 8f)));
    }
}
