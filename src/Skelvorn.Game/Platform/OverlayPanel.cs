using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>The look shared by the in-window stand-ins for the phone's dialogs and web view: a dimmed window and a centred panel.</summary>
internal static class OverlayPanel
{
    public static readonly Color PanelColor = new(0.11f, 0.13f, 0.18f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.47f, 0.85f);
    public static readonly Color SecondaryColor = new(0.34f, 0.36f, 0.42f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>A persistent canvas above the game (below the toasts) that keeps presses from reaching the world.</summary>
    public static (Canvas canvas, Image panel) Create(string name, int sortingOrder, Vector2 panelSize)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        canvas.blocksWorldPointer = true;
        Component.DontDestroyOnLoad(canvas.gameObject);
        // the dimmer takes the presses that miss the panel, as a modal dialog does
        var dim = UiFactory.CreateStretched("Dim", canvas.transform).gameObject.AddComponent<Image>(i => i.color = Dim);
        _ = dim;
        var panel = UiFactory.CreateImage("Panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, PanelColor);
        return (canvas, panel);
    }

    public static Text Label(string name, Transform parent, int size, Vector2 position, Vector2 box, FontStyle style = FontStyle.Normal)
    {
        var t = UiFactory.CreateText(name, parent, "", size, new Vector2(0.5f, 0.5f), position, box, TextAnchor.MiddleCenter, Color.white);
        t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    public static (Button button, Text label) Button(string name, Transform parent, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var b = UiFactory.CreateButton(name, parent, new Vector2(0.5f, 0.5f), position, size, "", onClick, color);
        var label = b.GetComponentInChildren<Text>()!;
        label.color = Color.white;
        label.fontSize = 24;
        return (b, label);
    }
}
