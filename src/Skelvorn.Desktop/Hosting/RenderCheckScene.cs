using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// A scene whose picture proves the renderer's conventions: from a camera at the origin looking along
/// +Z, a red box stands at +X (right), a blue one at -X (left), a green one up at +Y (top), and a
/// yellow one-sided panel faces the camera (so a culling mistake would hide it), and a magenta debug
/// line runs across the lower part of the view.
/// </summary>
internal static class RenderCheckScene
{
    public const string SceneName = "RenderCheck";

    public static void Build(Scene scene)
    {
        var rs = scene.renderSettings;
        rs.fog = false;
        rs.groundHeight = -3f;
        rs.sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.fieldOfView = 60f);

        Box("right (+X)", new Vector3(3, 0, 10), new Color(0.9f, 0.1f, 0.1f));
        Box("left (-X)", new Vector3(-3, 0, 10), new Color(0.1f, 0.2f, 0.9f));
        Box("up (+Y)", new Vector3(0, 2.5f, 10), new Color(0.1f, 0.8f, 0.1f));

        var panel = new GameObject("panel facing the camera");
        panel.transform.position = new Vector3(0, -1.2f, 8);
        panel.AddComponent<MeshFilter>(f => f.mesh = Quad(1.2f));
        panel.AddComponent<MeshRenderer>(r => r.material = new Material(new Color(1f, 0.85f, 0.1f)) { unlit = true });

        new GameObject("debug line").AddComponent<LineDrawer>();
    }

    /// <summary>Draws one immediate-mode line every frame, as game code draws its debug lines.</summary>
    private sealed class LineDrawer : Component
    {
        protected override void Update() =>
            Debug.DrawLine(new Vector3(-5, -2.2f, 9), new Vector3(5, -2.2f, 9), Color.magenta);
    }

    private static void Box(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>(f => f.mesh = Skelvorn.Game.Art.MeshBuilder.BoxMesh(new Vector3(1.5f, 1.5f, 1.5f), Color.white));
        go.AddComponent<MeshRenderer>(r => r.material = new Material(color));
    }

    /// <summary>A square in the XY plane whose front faces -Z, towards a camera at the origin.</summary>
    private static Mesh Quad(float half)
    {
        var m = new Mesh { name = "panel" };
        m.Set(
            [new(-half, -half, 0), new(-half, half, 0), new(half, half, 0), new(half, -half, 0)],
            [0, 1, 2, 0, 2, 3]);
        return m;
    }
}
