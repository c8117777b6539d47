using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// The speed board before a marked curve: a grey post beside the rails carrying a white board with a
/// thick red rim, "MAX" over the curve's limit in big black figures, and "km/h" under it. Low-poly: two
/// boxes and a cylinder; the figures are text on the board's face. Its face looks down the track at the
/// oncoming train (its local −z).
/// </summary>
public static class SpeedBoardArt
{
    public static readonly Color Rim = new(0.86f, 0.10f, 0.08f);
    public static readonly Color Face = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Figures = new(0.06f, 0.06f, 0.08f);
    private static readonly Color Post = new(0.35f, 0.36f, 0.38f);

    /// <summary>Height of the board's middle above the post's foot, metres.</summary>
    public const float BoardHeight = 3.4f;
    public const float BoardSize = 2.2f;

    [KeptAcrossRuns] private static Mesh? _mesh;

    /// <summary>The board, its foot at <paramref name="foot"/>, facing the way <paramref name="rotation"/> looks back along.</summary>
    public static GameObject Create(string name, float limitKmh, Vector3 foot, Quaternion rotation)
    {
        var board = new GameObject(name);
        board.transform.SetPositionAndRotation(foot, rotation);
        board.AddComponent<MeshFilter>(f => f.mesh = _mesh ??= BoardMesh());
        board.AddComponent<MeshRenderer>(r => r.material = new Material(Color.white));
        string figures = MathF.Round(limitKmh).ToString("0", CultureInfo.InvariantCulture);
        Label(board.transform, "Max", "MAX", new Vector3(0f, BoardHeight + 0.62f, -0.09f), 0.26f);
        Label(board.transform, "Limit", figures, new Vector3(0f, BoardHeight - 0.02f, -0.09f), figures.Length > 2 ? 0.62f : 0.8f);
        Label(board.transform, "Unit", "km/h", new Vector3(0f, BoardHeight - 0.64f, -0.09f), 0.22f);
        return board;
    }

    private static void Label(Transform board, string name, string text, Vector3 at, float size)
    {
        var label = new GameObject(name);
        label.transform.SetParent(board, false);
        label.transform.localPosition = at;
        // text faces its local −z, as the board does
        label.AddComponent<Text3D>(t =>
        {
            t.text = text;
            t.fontSize = 10;
            t.characterSize = size;
            t.color = Figures;
        });
    }

    private static Mesh BoardMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, new Vector3(0f, BoardHeight, 0f), 0.09f, 6, Post);
        b.Box(new Vector3(0f, BoardHeight, 0f), new Vector3(BoardSize, BoardSize, 0.08f), Rim);
        b.Box(new Vector3(0f, BoardHeight, -0.05f), new Vector3(BoardSize - 0.36f, BoardSize - 0.36f, 0.04f), Face);
        return b.ToMesh("speed board");
    }
}
