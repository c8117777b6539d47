using System.Numerics;
using Skelvorn.Engine;

/// <summary>An empty object marking a world point (camera flights, pedestrians' turning points).</summary>
internal static class SceneMarker
{
    public static GameObject Create(string name, Vector3 position, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        return go;
    }
}
