using System.Numerics;
using Raylib_cs;
using Skelvorn.Engine;
using Camera = Skelvorn.Engine.Camera;
using EngineColor = Skelvorn.Engine.Color;
using EngineMesh = Skelvorn.Engine.Mesh;
using Transform = Skelvorn.Engine.Transform;

namespace Skelvorn.Desktop;

/// <summary>
/// Draws the active scene from its active camera: sky dome, ground plane, lit meshes, flat projected
/// shadows on the ground, transparent meshes back to front, then the debug lines.
/// <para>
/// Handedness: the game is left-handed (+Z forward), OpenGL right-handed. Everything crosses over here
/// and only here: world positions get Z mirrored (the model matrix gains a Z flip, the camera is built
/// from mirrored points) and triangle winding is reversed on upload (<see cref="MeshChunker"/>).
/// </para>
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly struct DrawItem(EngineMesh mesh, Matrix4x4 world, EngineColor color, int mode, bool doubleSided, float depth, MeshRenderer? renderer = null)
    {
        public readonly MeshRenderer? Renderer = renderer;
        public readonly EngineMesh Mesh = mesh;
        public readonly Matrix4x4 World = world;
        public readonly EngineColor Color = color;
        public readonly int Mode = mode;
        public readonly bool DoubleSided = doubleSided;
        public readonly float Depth = depth;
    }

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The player's graphics quality (see <see cref="QualitySettings"/>): the lowest draws no shadows and sees less far.</summary>
    public int Quality { get; set; } = QualitySettings.Highest;

    private static float DrawDistanceScale(int quality) => quality switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };

    /// <summary>Casters further than this from the camera cast no shadow.</summary>
    public const float ShadowDistance = 140f;

    private readonly LightingShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private readonly EnvironmentMeshes _environment = new();
    private readonly StaticShadows _staticShadows = new();
    private int _frame;
    private ViewFrustum _frustum;
    private Scene? _uploadedScene;
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly List<DrawItem> _shadowCasters = new(256);
    private readonly Dictionary<GameObject, MergedGroup> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<MergedGroup> _groupsThisFrame = new(16);
    private readonly List<MergedGroup> _groupShadows = new(16);
    private readonly List<GameObject> _staleGroups = new();
    private readonly Comparison<DrawItem> _backToFront = (a, b) => b.Depth.CompareTo(a.Depth);
    private readonly Comparison<DrawItem> _frontToBack = (a, b) => a.Depth.CompareTo(b.Depth);

    public int DrawnMeshes { get; private set; }
    /// <summary>Vertices handed to the GPU this frame: on a software rasteriser the 3D pass costs about this.</summary>
    public int DrawnVertices { get; private set; }
    public int CulledMeshes { get; private set; }
    public GpuMeshCache Meshes => _meshes;

    /// <summary>Drawn inside the 3D pass after the scene (world texts); given the game-to-OpenGL Z flip.</summary>
    public Action<Matrix4x4>? WorldOverlay { get; set; }

    public SceneRenderer()
    {
        _shader = new LightingShader();
    }

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws the 3D view; false when no camera is active (only the background is cleared).</summary>
    public bool Render(Runtime rt, int width, int height)
    {
        _meshes.BeginFrame();
        _frame++;
        DrawnMeshes = 0;
        DrawnVertices = 0;
        CulledMeshes = 0;
        if (!ReferenceEquals(rt.Scenes.Active, _uploadedScene))
        {
            // a new scene: upload all its meshes now, rather than each the first time it comes into view
            _uploadedScene = rt.Scenes.Active;
            Preload(rt.Scenes.Active);
            Preload(rt.Scenes.Persistent);
        }
        var cam = FindActiveCamera(rt);
        if (cam is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
            return false;
        }
        var rs = rt.Scenes.Active.renderSettings;
        Raylib.ClearBackground(ColorConv.ToRl(cam.backgroundColor));

        var camWorld = DrawPoses.World(cam.transform);
        var camPos = camWorld.Translation;
        var forward = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, camWorld), Vector3.UnitZ);
        var up = SafeNormalize(Vector3.TransformNormal(Vector3.UnitY, camWorld), Vector3.UnitY);
        var right = SafeNormalize(Vector3.TransformNormal(Vector3.UnitX, camWorld), Vector3.UnitX);
        float near = Math.Max(0.01f, cam.nearClipPlane);
        float far = Math.Max(near + 0.1f, cam.farClipPlane);
        float aspect = height > 0 ? (float)width / height : 1f;
        bool fog = rs.fog && rs.fogEnd > rs.fogStart;
        // past the end of the fog everything is fog colour: no need to draw it
        float cullFar = (fog ? Math.Min(far, rs.fogEnd) : far) * DrawDistanceScale(Quality);
        var frustum = new ViewFrustum(camPos, right, up, forward, cam.fieldOfView, aspect, near, cullFar);
        _frustum = frustum;

        var camera3D = new Camera3D
        {
            Position = ToGl(camPos),
            Target = ToGl(camPos + forward),
            Up = ToGl(up),
            FovY = Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera3D);

        var towardsSun = SafeNormalize(-rs.sunDirection, Vector3.UnitY);
        _shader.SetFrame(ToGl(towardsSun), ColorConv.Rgb(rs.sunColor), ColorConv.Rgb(rs.ambientColor), ToGl(camPos),
            fog, ColorConv.Rgb(rs.fogColor), rs.fogStart, rs.fogEnd);

        // Opaque things first, then the ground and the sky behind them: the depth test then skips the
        // pixels they cover, which matters on a software rasteriser.
        _opaque.Clear();
        _transparent.Clear();
        _shadowCasters.Clear();
        _groupsThisFrame.Clear();
        _groupShadows.Clear();
        CollectScene(rt.Scenes.Active, frustum);
        CollectScene(rt.Scenes.Persistent, frustum);
        // the merged groups (cars with their riders) ride close to the camera: first, like the nearest things
        DrawGroups(frustum);
        // near things first: the depth test then spares the pixels they hide from being shaded again
        _opaque.Sort(_frontToBack);
        foreach (var item in _opaque)
            Draw(item.Mesh, item.World, ColorConv.ToRl(item.Color), item.Mode, item.DoubleSided);

        float groundY = rs.groundHeight;
        bool ground = !float.IsNaN(groundY);
        if (ground)
        {
            DrawGround(rs, camPos, far, fog, groundY);
            if (Quality > QualitySettings.Highest - 2) DrawShadows(rs, frustum, groundY);
        }
        DrawSky(rs, camPos, near, far, fog);
        DrawTransparent();
        WorldOverlay?.Invoke(MirrorZ);
        DrawDebugLines(rt.DebugLines);

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        return true;
    }

    /// <summary>
    /// Gets the scene ready before its first picture is shown: draws it off screen three times, so its
    /// meshes are uploaded, everything that has not moved is baked into the static shadows (all of it
    /// counts as still: nothing has had the chance to move) and that bake is on the GPU, and the driver
    /// has met every kind of draw once.
    /// </summary>
    public void Prepare(Runtime rt, int width, int height, Action<int, int>? overlay = null)
    {
        var target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        try
        {
            for (int pass = 0; pass < 3; pass++)
            {
                Raylib.BeginTextureMode(target);
                Render(rt, width, height);
                overlay?.Invoke(width, height);
                Raylib.EndTextureMode();
                if (pass == 0) _staticShadows.SettleAll();
            }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    /// <summary>The enabled, active camera with the highest depth ("MainCamera" first on ties), found without allocating.</summary>
    public static Camera? FindActiveCamera(Runtime rt)
    {
        Camera? best = null;
        FindCamera(rt.Scenes.Active, ref best);
        FindCamera(rt.Scenes.Persistent, ref best);
        return best;
    }

    private static void FindCamera(Scene scene, ref Camera? best)
    {
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || !go.activeInHierarchy) continue;
            var cam = go.GetComponent<Camera>();
            if (cam is null || !cam.enabled) continue;
            if (best is null || cam.depth > best.depth
                || (cam.depth == best.depth && go.tag == Camera.MainCameraTag && best.gameObject.tag != Camera.MainCameraTag))
                best = cam;
        }
    }

    private void Preload(Scene scene)
    {
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var mesh = objects[i].GetComponent<MeshFilter>()?.mesh;
            if (mesh is not null && mesh.vertexCount > 0) _meshes.Get(mesh);
        }
    }

    private void CollectScene(Scene scene, in ViewFrustum frustum)
    {
        var objects = scene.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || !go.activeInHierarchy) continue;
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer is null || !renderer.enabled) continue;
            var mesh = go.GetComponent<MeshFilter>()?.mesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length < 3) continue;

            var world = DrawPoses.World(go.transform);
            var mat = renderer.material;
            var color = mat.color;
            if (!mat.unlit && !mat.doubleSided && color.a >= 0.999f && GroupOf(go) is { } group)
            {
                group.Add(mesh, world, color, renderer.castShadows);
                continue;
            }
            int mode = mat.unlit ? LightingShader.ModeUnlit : LightingShader.ModeLit;
            ViewFrustum.BoundingSphere(mesh.bounds, world, out var center, out float radius);
            // small things' shadows are a few pixels for a whole extra draw
            if (renderer.castShadows && !mat.unlit && color.a > 0.5f && radius > 0.6f)
                _shadowCasters.Add(new DrawItem(mesh, world, color, mode, mat.doubleSided, 0f, renderer));
            if (!frustum.Intersects(center, radius))
            {
                CulledMeshes++;
                continue;
            }
            float depth = Vector3.Dot(center - frustum.Position, frustum.Forward);
            if (color.a < 0.999f) _transparent.Add(new DrawItem(mesh, world, color, mode, mat.doubleSided, depth));
            else _opaque.Add(new DrawItem(mesh, world, color, mode, mat.doubleSided, depth));
        }
    }

    /// <summary>The merged group an object's mesh joins this frame: that of its nearest ancestor (or itself) marked <see cref="DrawnAsOne"/>.</summary>
    private MergedGroup? GroupOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var owner = t.gameObject;
            if (owner.GetComponent<DrawnAsOne>() is null) continue;
            if (!_groups.TryGetValue(owner, out var group)) _groups[owner] = group = new MergedGroup();
            if (group.LastFrame != _frame)
            {
                group.Begin(_frame);
                _groupsThisFrame.Add(group);
            }
            return group;
        }
        return null;
    }

    private void DrawGroups(in ViewFrustum frustum)
    {
        foreach (var group in _groupsThisFrame)
        {
            if (!group.Mergeable)
            {
                // too big for one mesh, or parts without normals: drawn one by one after all
                for (int i = 0; i < group.PartCount; i++)
                {
                    var (mesh, world, tint) = group.PartAt(i);
                    ViewFrustum.BoundingSphere(mesh.bounds, world, out var center, out float radius);
                    if (!frustum.Intersects(center, radius)) continue;
                    _opaque.Add(new DrawItem(mesh, world, tint, LightingShader.ModeLit, false, Vector3.Dot(center - frustum.Position, frustum.Forward)));
                }
                continue;
            }
            // the shadow is built, if at all, when it is drawn
            if (group.CastsShadow && group.Radius > 0.6f) _groupShadows.Add(group);
            if (!frustum.Intersects(group.Center, group.Radius))
            {
                CulledMeshes++;
                continue;
            }
            group.BuildBody();
            _shader.SetMode(LightingShader.ModeLit);
            _shader.SetColor(new Raylib_cs.Color(255, 255, 255, 255));
            Raylib.DrawMesh(group.Mesh, _shader.Material, Matrix4x4.Transpose(MirrorZ));
            DrawnMeshes++;
            DrawnVertices += group.Mesh.VertexCount;
        }
        // groups whose object is gone (or has not been drawn for a while) give their GPU mesh back
        if (_frame % 120 != 0) return;
        foreach (var (owner, group) in _groups)
            if (_frame - group.LastFrame > 600) _staleGroups.Add(owner);
        foreach (var owner in _staleGroups)
        {
            _groups[owner].Dispose();
            _groups.Remove(owner);
        }
        _staleGroups.Clear();
    }

    private void Draw(EngineMesh mesh, in Matrix4x4 world, Raylib_cs.Color color, int mode, bool doubleSided)
    {
        var parts = _meshes.Get(mesh, out var bounds);
        if (parts.Length == 0) return;
        _shader.SetMode(mode);
        _shader.SetColor(color);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        // raylib takes column-vector matrices: transpose of System.Numerics' row-vector form
        var m = Matrix4x4.Transpose(world * MirrorZ);
        for (int i = 0; i < parts.Length; i++)
        {
            // a big mesh comes in parts: those out of view are left out
            if (parts.Length > 1)
            {
                ViewFrustum.BoundingSphere(bounds[i], world, out var center, out float radius);
                if (!_frustum.Intersects(center, radius)) continue;
            }
            Raylib.DrawMesh(parts[i], _shader.Material, m);
            DrawnVertices += parts[i].VertexCount;
            DrawnMeshes++;
        }
        if (doubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A mesh flattened by <paramref name="world"/>, from its position-only copy.</summary>
    private void DrawShadow(EngineMesh mesh, in Matrix4x4 world, Raylib_cs.Color color)
    {
        var parts = _meshes.GetShadow(mesh);
        if (parts.Length == 0) return;
        _shader.SetMode(LightingShader.ModeSolid);
        _shader.SetColor(color);
        var m = Matrix4x4.Transpose(world * MirrorZ);
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], _shader.Material, m);
            DrawnVertices += parts[i].VertexCount;
        }
        DrawnMeshes++;
    }

    private void DrawSky(RenderSettings rs, Vector3 camPos, float near, float far, bool fog)
    {
        var below = fog ? rs.fogColor : rs.skyHorizonColor;
        var towardsSun = SafeNormalize(-rs.sunDirection, Vector3.UnitY);
        _environment.UpdateSky(rs.skyTopColor, rs.skyHorizonColor, below, towardsSun, rs.sunGlowColor, rs.sunGlowSpread);
        // just inside the far plane, so it is behind everything and only fills what nothing else covers
        float radius = Math.Max(far * 0.9f, near * 4f);
        Rlgl.DisableDepthMask();
        _shader.SetFog(false);
        Draw(_environment.Sky, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camPos), new Raylib_cs.Color(255, 255, 255, 255),
            LightingShader.ModeUnlit, doubleSided: true);
        if (rs.sunDiscColor.a > 0f && towardsSun.Y > -0.05f)
        {
            // the disc faces the camera from just inside the dome
            float size = radius * 0.97f * MathF.Tan(Math.Clamp(rs.sunDiscSize, 0.1f, 20f) * MathF.PI / 180f);
            var facing = Matrix4x4.CreateWorld(Vector3.Zero, towardsSun, MathF.Abs(towardsSun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            var world = Matrix4x4.CreateScale(size) * facing * Matrix4x4.CreateTranslation(camPos + towardsSun * radius * 0.97f);
            Draw(_environment.Disc, world, ColorConv.ToRl(rs.sunDiscColor.WithAlpha(1f)), LightingShader.ModeUnlit, doubleSided: true);
        }
        _shader.SetFog(fog);
        Rlgl.EnableDepthMask();
    }

    private void DrawGround(RenderSettings rs, Vector3 camPos, float far, bool fog, float groundY)
    {
        float reach = fog ? Math.Min(far, rs.fogEnd * 1.2f) : far;
        reach = Math.Clamp(reach, 50f, 4000f);
        // snap to the grid spacing so the vertices stay put in the world as the camera moves
        float cell = reach * 2f / EnvironmentMeshes.GroundCells;
        float cx = MathF.Round(camPos.X / cell) * cell;
        float cz = MathF.Round(camPos.Z / cell) * cell;
        var world = Matrix4x4.CreateScale(reach, 1, reach) * Matrix4x4.CreateTranslation(cx, groundY, cz);
        Draw(_environment.Ground, world, ColorConv.ToRl(rs.groundColor), LightingShader.ModeLit, doubleSided: false);
    }

    /// <summary>The colour of shadow on the ground: the ground in ambient light alone, and a little more.</summary>
    private static EngineColor ShadowShade(RenderSettings rs)
    {
        var g = rs.groundColor;
        var a = rs.ambientColor;
        return new EngineColor(g.r * (a.r + 0.12f), g.g * (a.g + 0.12f), g.b * (a.b + 0.12f), 1f);
    }

    /// <summary>
    /// Flattens every moving shadow caster onto the ground plane along the sun and draws the bake of the
    /// still ones. Shadows are drawn opaque in the ground's shaded colour, so overlapping shadows do not
    /// darken twice.
    /// </summary>
    private void DrawShadows(RenderSettings rs, in ViewFrustum frustum, float groundY)
    {
        var l = SafeNormalize(rs.sunDirection, -Vector3.UnitY);
        if (l.Y > -0.15f || (_shadowCasters.Count == 0 && _groupShadows.Count == 0))
        {
            _staticShadows.EndFrame(_frame, l, groundY);
            return;
        }
        float h = groundY + 0.04f;
        float kx = -l.X / l.Y, kz = -l.Z / l.Y;
        // p' = p + (kx, *, kz) * (p.y - h), y' = h   (row-vector form)
        var project = new Matrix4x4(
            1, 0, 0, 0,
            kx, 0, kz, 0,
            0, 0, 1, 0,
            -kx * h, h, -kz * h, 1);
        var color = ColorConv.ToRl(ShadowShade(rs));
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _shadowCasters.Count; i++)
        {
            var item = _shadowCasters[i];
            // still things are drawn from the bake
            if (_staticShadows.Track(item.Renderer!, item.Mesh, item.World, _frame)) continue;
            ViewFrustum.BoundingSphere(item.Mesh.bounds, item.World, out var center, out float radius);
            // nothing under the ground casts, and the shadow lies where the sun puts it
            if (center.Y + radius < groundY) continue;
            // far off, a shadow is a few fogged pixels for a whole extra draw
            if (Vector3.DistanceSquared(center, frustum.Position) > (ShadowDistance + radius) * (ShadowDistance + radius)) continue;
            var shadowCenter = new Vector3(center.X + kx * (center.Y - h), h, center.Z + kz * (center.Y - h));
            if (!frustum.Intersects(shadowCenter, radius * 1.5f)) continue;
            // culling keeps the sun-facing faces, which already make the whole shadow, and halves the work
            DrawShadow(item.Mesh, item.World * project, color);
        }
        _staticShadows.EndFrame(_frame, l, groundY);
        // the bake, a few meshes by square of ground, within the same distance as moving shadows
        var cells = _staticShadows.Cells;
        for (int i = 0; i < cells.Count; i++)
        {
            var b = cells[i].bounds;
            float r = b.extents.Length();
            if (Vector3.DistanceSquared(b.center, frustum.Position) > (ShadowDistance + r) * (ShadowDistance + r)) continue;
            if (!frustum.Intersects(b.center, r)) continue;
            DrawShadow(cells[i], Matrix4x4.Identity, color);
        }
        var flatten = Matrix4x4.Transpose(project * MirrorZ);
        for (int i = 0; i < _groupShadows.Count; i++)
        {
            var g = _groupShadows[i];
            if (g.Center.Y + g.Radius < groundY) continue;
            if (Vector3.DistanceSquared(g.Center, frustum.Position) > (ShadowDistance + g.Radius) * (ShadowDistance + g.Radius)) continue;
            var shadowCenter = new Vector3(g.Center.X + kx * (g.Center.Y - h), h, g.Center.Z + kz * (g.Center.Y - h));
            if (!frustum.Intersects(shadowCenter, g.Radius * 1.5f)) continue;
            if (!g.BuildShadow()) continue;
            _shader.SetMode(LightingShader.ModeSolid);
            _shader.SetColor(color);
            Raylib.DrawMesh(g.ShadowMesh, _shader.Material, flatten);
            DrawnMeshes++;
            DrawnVertices += g.ShadowMesh.VertexCount;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(_backToFront);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
            Draw(item.Mesh, item.World, ColorConv.ToRl(item.Color), item.Mode, item.DoubleSided);
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(DebugLineBuffer lines)
    {
        var list = lines.Lines;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            Raylib.DrawLine3D(ToGl(l.Start), ToGl(l.End), ColorConv.ToRl(l.Color));
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-8f && float.IsFinite(l) ? v / l : fallback;
    }

    public void Dispose()
    {
        foreach (var group in _groups.Values) group.Dispose();
        _groups.Clear();
        _meshes.Dispose();
        _shader.Dispose();
    }
}

/// <summary>World matrices for drawing, with interpolated poses for physics bodies that offer them.</summary>
internal static class DrawPoses
{
    /// <summary>Draw-time pose of an object, when its physics body interpolates between steps.</summary>
    public static Func<GameObject, (bool ok, Vector3 position, Quaternion rotation)>? Source { get; set; }

    public static Matrix4x4 World(Transform t)
    {
        if (Source is { } source)
        {
            var (ok, pos, rot) = source(t.gameObject);
            if (ok) return Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent is null ? local : local * World(t.parent);
    }
}
