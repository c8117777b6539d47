using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>A camera the host renders from. The enabled one with the highest depth is drawn.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the camera a scene is seen through, and that <see cref="main"/> finds.</summary>
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.RequireCurrent();
            foreach (var go in rt.Scenes.FindAllByTag(MainCameraTag))
            {
                var cam = go.GetComponent<Camera>();
                if (cam is not null && cam.enabled) return cam;
            }
            return null;
        }
    }

    /// <summary>The camera to draw from: enabled and active, highest depth, "MainCamera" first on ties.</summary>
    public static Camera? Active(Runtime rt)
    {
        Camera? best = null;
        foreach (var cam in rt.Scenes.FindObjectsOfType<Camera>(false))
        {
            if (!cam.isActiveAndEnabled) continue;
            if (best is null || cam.depth > best.depth || (cam.depth == best.depth && cam.CompareTag(MainCameraTag) && !best.CompareTag(MainCameraTag)))
                best = cam;
        }
        return best;
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float nx = (screenPoint.X / MathF.Max(1, screenSize.X)) * 2f - 1f;
        float ny = 1f - (screenPoint.Y / MathF.Max(1, screenSize.Y)) * 2f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    /// <summary>A ray through a point in game screen coordinates (pixels, origin bottom-left, as <c>Input.mousePosition</c>).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var size = ScreenSize();
        return ScreenPointToRay(new Vector2(screenPoint.X, size.Y - screenPoint.Y), size);
    }

    /// <summary>Game screen coordinates (origin bottom-left) and depth of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize();
        var p = WorldToScreenPoint(world, size);
        return new Vector3(p.X, size.Y - p.Y, p.Z);
    }

    private Vector2 ScreenSize() => runtime.Input.Current.ScreenSize;

    /// <summary>Screen pixel (origin top-left) and depth of a world point; depth below 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = transform.InverseTransformPoint(world);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, local.Z);
    }
}
