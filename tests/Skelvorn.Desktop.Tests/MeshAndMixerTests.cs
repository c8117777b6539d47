/*
 * Exercises the mesh preparation and the sound mixer directly, with no window or sound device. The
 * mesh tests feed small index lists and a box to MeshChunker and VertexWelding, then map the
 * results back to the source vertices to show that no face is lost. The mixer tests play
 * constant-valued clips at 100 frames a second, so output samples read directly as gain and frame
 * counts as clip positions. Dc builds those clips and Mix pulls the next stretch of output, so
 * successive Mix calls move the same voices forward.
 */
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop.Tests;

public sealed class MeshAndMixerTests
{
    [Fact]
    public void Upload_indices_reverse_every_triangle_for_OpenGL()
    {
        var chunks = MeshChunker.Split([0, 1, 2, 2, 1, 3], 4);
        var c = Assert.Single(chunks);
        // A null map means the chunk's indices already are the mesh's own, as four vertices fit in
        // one chunk.
        Assert.Null(c.Map);
        // (0,1,2) becomes (0,2,1) and (2,1,3) becomes (2,3,1): the first corner stays and the
        // other two swap.
        Assert.Equal(new ushort[] { 0, 2, 1, 2, 3, 1 }, c.Indices);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(64)]
    public void Big_meshes_split_into_chunks_that_keep_every_triangle(int maxVertices)
    {
        // a strip of 40 quads sharing vertices: splitting must duplicate shared vertices, never drop a face
        const int quads = 40;
        var tris = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            // Quad 0 uses vertices 0 to 3 and gives (0,2,1) and (1,2,3); quad 1 starts at vertex
            // 2, so neighbours share two vertices.
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange([a, c, b, b, c, d]);
        }
        // 40 quads need 82 vertices, more than the largest limit tested, so the last check applies
        // to the three sizes.
        int vertexCount = quads * 2 + 2;
        var chunks = MeshChunker.Split(tris.ToArray(), vertexCount, maxVertices);

        var rebuilt = new List<(int, int, int)>();
        foreach (var chunk in chunks)
        {
            Assert.True(chunk.VertexCount <= maxVertices);
            int[] map = chunk.Map ?? Enumerable.Range(0, vertexCount).ToArray();
            // Takes the third index before the second to undo the reversal made for upload, then
            // goes through the map to the mesh's own numbers.
            for (int i = 0; i < chunk.Indices.Length; i += 3)
                rebuilt.Add((map[chunk.Indices[i]], map[chunk.Indices[i + 2]], map[chunk.Indices[i + 1]]));
        }
        var original = Enumerable.Range(0, tris.Count / 3).Select(t => (tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2])).ToList();
        // Lists are compared in order, so the chunks must also keep the triangles in their
        // original sequence.
        Assert.Equal(original, rebuilt);
        if (maxVertices < vertexCount) Assert.True(chunks.Count > 1);
    }

    [Fact]
    public void Missing_normals_are_computed_outward_by_the_engine_winding()
    {
        // clockwise seen from above (+Y) is the engine's front
        var n = MeshChunker.ComputeNormals([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        // The edges +Z and then +X have the cross product +Y, the side from which this triangle is
        // clockwise.
        Assert.All(n, v => Assert.Equal(Vector3.UnitY, v));
    }

    [Fact]
    public void Welding_merges_only_vertices_that_look_the_same_and_keeps_every_face()
    {
        var box = Skelvorn.Game.Art.MeshBuilder.BoxMesh(new Vector3(1, 2, 3), Color.white);
        var full = VertexWelding.Full(box.vertices, box.normals, box.colors, null, box.triangles);
        var shadow = VertexWelding.Positions(box);
        // faces differ in normal, so the drawn box keeps its four corners a face; its shadow needs the eight corners alone
        Assert.Equal(24, full.Sources.Length);
        Assert.Equal(8, shadow.Sources.Length);
        foreach (var w in new[] { full, shadow })
        {
            Assert.Equal(box.triangles.Length, w.Triangles.Length);
            // Sources leads from a welded vertex to one original vertex; its position must equal
            // that of the corner it replaced.
            for (int i = 0; i < w.Triangles.Length; i++)
                Assert.Equal(box.vertices[box.triangles[i]], box.vertices[w.Sources[w.Triangles[i]]]);
        }
        // a triangle whose corners merge has nothing left to draw
        var sliver = VertexWelding.Full([Vector3.Zero, Vector3.Zero, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], null, null, [0, 1, 2]);
        // The first two corners share position and normal, so they weld into one and the triangle
        // has only two distinct corners.
        Assert.Empty(sliver.Triangles);
    }

    /// <summary>
    /// The default rate equals the mixers' output rate, so at pitch 1 one output frame uses up one
    /// sample.
    /// </summary>
    private static AudioClip Dc(float value, int frames, int rate = 100) =>
        new("dc", Enumerable.Repeat(value, frames).ToArray(), rate, 1);

    /// <summary>
    /// Two floats a frame, left then right: even indices are left and odd ones right.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void Voices_ramp_to_their_volume_and_balance_without_clicks()
    {
        var mixer = new AudioMixer(outputRate: 100) { MasterGain = 1f };
        int v = mixer.CreateVoice(Dc(0.5f, 1000));
        mixer.SetVolume(v, 0.8f);
        mixer.Play(v, loop: false);
        var first = Mix(mixer, 50);
        // starts near silence and rises to the target over the first buffer
        Assert.True(first[0] < 0.05f);
        // 0.5 times the volume 0.8 gives 0.4; [^2] is the last left sample.
        Assert.Equal(0.4f, first[^2], 3);
        var steady = Mix(mixer, 10);
        Assert.All(steady, s => Assert.Equal(0.4f, s, 3));

        mixer.SetPan(v, 1f);
        // This buffer is thrown away because the balance is still ramping in it; the next one
        // holds the settled values.
        Mix(mixer, 10);
        var right = Mix(mixer, 10);
        Assert.Equal(0f, right[0], 3);       // left
        Assert.Equal(0.4f, right[1], 3);     // right
    }

    [Fact]
    public void One_shots_end_and_loops_wrap_and_pitch_sets_the_pace()
    {
        var mixer = new AudioMixer(outputRate: 100);
        int once = mixer.CreateVoice(Dc(0.5f, 30));
        int fast = mixer.CreateVoice(Dc(0.5f, 30));
        int loop = mixer.CreateVoice(Dc(0.5f, 30));
        mixer.SetPitch(fast, 2f);
        mixer.Play(once, false);
        mixer.Play(fast, false);
        mixer.Play(loop, true);

        // After 20 frames the normal voice is at sample 20 of 30, while the doubled one would need
        // 40.
        Mix(mixer, 20);
        Assert.True(mixer.IsPlaying(once));
        Assert.False(mixer.IsPlaying(fast)); // 30 samples at double speed: gone after 15 frames
        Mix(mixer, 20);
        Assert.False(mixer.IsPlaying(once));
        Assert.True(mixer.IsPlaying(loop));
        // Starting 10 samples into the clip, 100 frames cross its end three times, which would
        // expose a gap at the wrap.
        var later = Mix(mixer, 100);
        Assert.All(later, s => Assert.True(s > 0.1f)); // the loop never drops out

        mixer.Pause(loop);
        Assert.False(mixer.IsPlaying(loop));
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
        mixer.Resume(loop);
        Assert.True(mixer.IsPlaying(loop));
        mixer.Stop(loop);
        mixer.DestroyVoice(loop);
        Assert.False(mixer.IsPlaying(loop));
        // The two finished one-shots still count: ending does not remove a voice, DestroyVoice
        // does.
        Assert.Equal(2, mixer.VoiceCount);
    }

    [Fact]
    public void Mixing_clips_loud_sums_and_ignores_unknown_voices_and_bad_values()
    {
        var mixer = new AudioMixer(outputRate: 100) { MasterGain = 1f };
        // Five voices at 0.9 sum to 4.5, which must come out as exactly 1.
        for (int i = 0; i < 5; i++) mixer.Play(mixer.CreateVoice(Dc(0.9f, 1000)), true);
        Mix(mixer, 50);
        Assert.All(Mix(mixer, 20), s => Assert.Equal(1f, s));

        // No voice has the number 999, so these calls must pass without throwing and without
        // creating one.
        mixer.SetVolume(999, 1f);
        mixer.Play(999, true);
        Assert.False(mixer.IsPlaying(999));
        int v = mixer.CreateVoice(Dc(0.5f, 10));
        mixer.SetVolume(v, float.NaN);
        mixer.SetPitch(v, float.PositiveInfinity);
        mixer.SetPan(v, float.NaN);
        mixer.Play(v, false);
        // One NaN gain would turn the whole sum into NaN, including the five loud voices still
        // playing.
        Assert.All(Mix(mixer, 20), s => Assert.True(float.IsFinite(s)));
    }
}
