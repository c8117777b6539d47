/*
 * Draws a fixed scene in a raylib window and times each frame's drawing, presenting and distance
 * from the frame before. Main reads the options and owns the window. Run builds the meshes, loops
 * until the frame count is reached or the window is closed, and feeds one FrameTimeReport, whose
 * summary it prints at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skelvorn.Desktop;

namespace Skelvorn.BareScene;

/// <summary>
/// The floor under every frame figure: a lit ground, eight cubes, a ribbon and a line of text, drawn
/// through the game's own lighting shader in the game's frame loop (same window flags, same 60 a second
/// pacing, same phases). Run it beside the game on the same machine and compare frame times by the
/// ratio, which holds across machines and loads where milliseconds do not.
///
///     dotnet run -c Release --project bench/Skelvorn.BareScene -- [--frames N] [--width W] [--height H]
///
/// Prints one "frame report:" line in the game's own format.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 after a run, 1 for a bad option and 2 when no window opened. A value is checked
    /// before its option's name.
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = 600, width = 1280, height = 720;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v <= 0)
            {
                Console.Error.WriteLine($"bare scene: {args[i]} needs a positive whole number");
                return 1;
            }
            switch (args[i])
            {
                case "--frames": frames = v; break;
                case "--width": width = v; break;
                case "--height": height = v; break;
                default: Console.Error.WriteLine($"bare scene: unknown option {args[i]}"); return 1;
            }
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Skelvorn bare scene");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare scene: no display");
            return 2;
        }
        // Run disposes its shader as it leaves, before this finally closes the window, so the
        // graphics context still exists at that point.
        try { return Run(frames); }
        finally { Raylib.CloseWindow(); }
    }

    private static int Run(int frames)
    {
        using var shader = new LightingShader();
        var ground = Raylib.GenMeshPlane(400, 400, 8, 8);
        var cube = Raylib.GenMeshCube(2, 2, 2);
        var ribbon = Ribbon();
        var report = new FrameTimeReport(warmUpSeconds: 1.0);
        var watch = Stopwatch.StartNew();
        // A negative first means no frame has started yet; the first frame sets it, so report
        // times count from 0. That frame's interval is only the time since the watch started.
        double last = 0, first = -1, deadline = 0;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            double start = watch.Elapsed.TotalSeconds;
            double interval = start - last;
            last = start;
            if (first < 0) first = start;
            float t = (float)start;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 160, 210, 255));
            var cam = new Camera3D
            {
                Position = new Vector3(MathF.Cos(t * 0.3f) * 30, 12, MathF.Sin(t * 0.3f) * 30),
                Target = Vector3.Zero,
                Up = Vector3.UnitY,
                FovY = 60,
                Projection = CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(cam);
            shader.SetFrame(Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f)), new Vector3(0.9f), new Vector3(0.35f), cam.Position,
                true, new Vector3(0.7f, 0.8f, 0.9f), 80, 300);
            Draw(shader, ground, Matrix4x4.Identity, new Color(90, 140, 70, 255));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8 + t * 0.5f;
                // The left matrix applies first, so a cube turns about its own centre and is then
                // moved out to the ring. At t = 0, cube 2 has a = pi/2 and lands at about (0, 3,
                // 10).
                var world = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 10, 1 + (i % 3), MathF.Sin(a) * 10);
                Draw(shader, cube, world, new Color(80 + i * 20, 90, 200 - i * 15, 255));
            }
            Draw(shader, ribbon, Matrix4x4.CreateTranslation(0, 0.5f, 0), new Color(200, 60, 50, 255));
            Raylib.EndMode3D();
            Raylib.DrawText("Skelvorn bare scene", 20, 20, 32, Color.White);
            Raylib.DrawText(frame.ToString(CultureInfo.InvariantCulture), 20, 60, 24, Color.White);
            double renderEnd = watch.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            double workEnd = watch.Elapsed.TotalSeconds;

            // The 10 draws are the ground, eight cubes and the ribbon; the two texts are not
            // counted.
            report.Add(start - first, new FrameTimeReport.Frame
            {
                RenderMs = (renderEnd - start) * 1000.0,
                PresentMs = (workEnd - renderEnd) * 1000.0,
                IntervalMs = interval * 1000.0,
                Draws = 10,
            });
            // Stepping from the old deadline avoids drift, and the second term limits catching up
            // after a slow frame. With the old deadline at 1.000 s and work ending at 1.100 s, the
            // new one is 1.0833 s, already past, so the next frame starts at once.
            deadline = Math.Max(deadline + 1 / 60.0, workEnd - 1 / 60.0);
            while (watch.Elapsed.TotalSeconds < deadline)
            {
                // Sleep can wake late, so it aims 1.5 ms short and the rest is spun away: with 10
                // ms left it sleeps 8.5 ms.
                double left = deadline - watch.Elapsed.TotalSeconds;
                if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
                else Thread.SpinWait(200);
            }
        }
        Console.WriteLine(report.Format(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Raylib.UnloadMesh(ground);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(ribbon);
        return 0;
    }

    /// <summary>
    /// System.Numerics keeps the translation in the last row and raylib reads it from the last
    /// column, hence the transpose.
    /// </summary>
    private static void Draw(LightingShader shader, Mesh mesh, Matrix4x4 world, Color color)
    {
        shader.SetMode(LightingShader.ModeLit);
        shader.SetColor(color);
        Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(world));
    }

    /// <summary>A banked strip round a circle, like a stretch of track.</summary>
    private static unsafe Mesh Ribbon()
    {
        const int segments = 96;
        // The 97th pair of vertices repeats the first pair's place, so the ring closes without
        // wrapping indices. The counts are set first because the Alloc calls size their arrays
        // from them.
        var m = new Mesh { VertexCount = (segments + 1) * 2, TriangleCount = segments * 2 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var verts = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var colors = m.ColorsAs<Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts[i * 2] = dir * 15;
            verts[i * 2 + 1] = dir * 17 + new Vector3(0, 0.4f, 0);
            // The outer edge rises 0.4 over a width of 2, a slope of 0.2, so the normal leans
            // inwards by 0.2 for each 1 up.
            normals[i * 2] = normals[i * 2 + 1] = Vector3.Normalize(new Vector3(-dir.X * 0.2f, 1, -dir.Z * 0.2f));
            colors[i * 2] = colors[i * 2 + 1] = Color.White;
        }
        for (int i = 0; i < segments; i++)
        {
            int v = i * 2, t = i * 6;
            idx[t] = (ushort)v; idx[t + 1] = (ushort)(v + 1); idx[t + 2] = (ushort)(v + 2);
            idx[t + 3] = (ushort)(v + 1); idx[t + 4] = (ushort)(v + 3); idx[t + 5] = (ushort)(v + 2);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
