using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Results;

/// <summary>
/// The look the result and coaster screens share, built from flat shapes at the 1280x720 reference:
/// a night-blue backdrop with slowly turning light rays, gold-rimmed cards, chunky buttons with a lit
/// top and a dark lip, bold labels with a drop shadow, and the coin and lock marks.
/// </summary>
public static class ScreenLook
{
    public static readonly Color Night = new(0.05f, 0.07f, 0.15f);
    public static readonly Color CardFill = new(0.10f, 0.14f, 0.27f, 0.96f);
    public static readonly Color CardRim = new(0.96f, 0.74f, 0.22f);
    public static readonly Color RowFill = new(0.06f, 0.09f, 0.19f, 0.9f);
    public static readonly Color Gold = new(1f, 0.80f, 0.22f);
    public static readonly Color Pale = new(0.86f, 0.90f, 1f);
    public static readonly Color Go = new(0.20f, 0.68f, 0.28f);
    public static readonly Color Stop = new(0.82f, 0.20f, 0.17f);
    public static readonly Color Blue = new(0.18f, 0.45f, 0.86f);
    public static readonly Color Purple = new(0.52f, 0.27f, 0.80f);
    public static readonly Color Orange = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Slate = new(0.30f, 0.36f, 0.50f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly TextEffect Drop = new(new Color(0f, 0f, 0f, 0.55f), new Vector2(0f, -3f));

    /// <summary>A screen canvas that keeps the whole reference area on any window shape, as the menus do.</summary>
    public static Canvas Screen(string name, int sortingOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(name, sortingOrder);
        // blending width and height ran the coaster screen's top bar into itself on a 4:3 window
        canvas.expandToFit = true;
        return canvas;
    }

    /// <summary>The full-screen backdrop with a slowly turning burst of light rays, tinted, behind everything.</summary>
    public static void Backdrop(Transform canvas, Color tint)
    {
        var ray = Color.Lerp(new Color(0.45f, 0.6f, 1f), tint, 0.35f).WithAlpha(0.05f);
        var bg = UiFactory.CreateStretched("Backdrop", canvas).gameObject.AddComponent<Image>(i => i.color = Night);
        bg.raycastTarget = false;
        var rays = UiFactory.CreateElement("Rays", canvas, Centre, new Vector2(0f, 40f), new Vector2(10f, 10f));
        for (int i = 0; i < 8; i++)
        {
            var band = UiFactory.CreateImage("Ray" + i, rays.transform, Centre, Vector2.Zero, new Vector2(2200f, 120f), ray);
            band.raycastTarget = false;
            band.transform.localRotation = Quat.Euler(0f, 0f, i * 22.5f);
        }
        Tween.RotateBy(rays.gameObject, new Vector3(0f, 0f, 360f), 90f).SetEase(EaseType.Linear).SetLoop(LoopMode.Loop);
    }

    /// <summary>A rimmed card; returns the inner panel, which children are laid out in.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        var rim = UiFactory.CreateImage(name, parent, anchor, position, size + new Vector2(10f, 10f), CardRim);
        rim.raycastTarget = false;
        var inner = UiFactory.CreateImage("Inner", rim.transform, Centre, Vector2.Zero, size, fill ?? CardFill);
        inner.raycastTarget = false;
        return inner.rectTransform;
    }

    /// <summary>A bold label with a drop shadow.</summary>
    public static Text Label(string name, Transform parent, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = true)
    {
        var t = UiFactory.CreateText(name, parent, text, fontSize, anchor, position, size, alignment, color ?? Color.white);
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.shadow = Drop;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A chunky button: the face (which takes presses) with a lighter top half and a dark lip along the
    /// bottom, and a centred label. The button's object is the face's.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color face,
        Action? onClick, int fontSize = 0)
    {
        var button = UiFactory.CreateButton(name, parent, anchor, position, size, null, onClick, face);
        var t = button.transform;
        var lip = UiFactory.CreateImage("Lip", t, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 8f), Darker(face, 0.55f));
        lip.rectTransform.pivot = new Vector2(0.5f, 0f);
        lip.raycastTarget = false;
        var gloss = UiFactory.CreateImage("Gloss", t, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(size.X - 8f, size.Y * 0.42f),
            new Color(1f, 1f, 1f, 0.16f));
        gloss.rectTransform.pivot = new Vector2(0.5f, 1f);
        gloss.raycastTarget = false;
        Label("Label", t, label, fontSize > 0 ? fontSize : (int)MathF.Min(30f, size.Y * 0.42f), Centre, new Vector2(0f, 2f), size - new Vector2(12f, 8f));
        return button;
    }

    /// <summary>The screen fader the buttons address by name: a clear full-screen veil on top that lets presses through.</summary>
    public static BgFade Fader(Transform canvas)
    {
        var veil = UiFactory.CreateStretched(GameNames.Objects.BackgroundFade, canvas).gameObject;
        var raw = veil.AddComponent<RawImage>(r => { r.color = new Color(0f, 0f, 0f, 0f); r.raycastTarget = false; });
        return veil.AddComponent<BgFade>(f =>
        {
            f.fadeBg = raw;
            f.fadeInTime = 0.3f;
            f.fadeOutTime = 0.3f;
        });
    }

    /// <summary>A gold coin mark: a turned square with a bright rim and face.</summary>
    public static RectTransform Coin(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var rim = UiFactory.CreateImage("Coin", parent, anchor, position, new Vector2(size, size), new Color(0.78f, 0.52f, 0.08f));
        rim.raycastTarget = false;
        rim.rectTransform.pivot = Centre;
        rim.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        var face = UiFactory.CreateImage("Face", rim.transform, Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), Gold);
        face.raycastTarget = false;
        var shine = UiFactory.CreateImage("Shine", face.transform, Centre, new Vector2(-size * 0.12f, size * 0.12f), new Vector2(size * 0.22f, size * 0.22f),
            new Color(1f, 0.97f, 0.8f));
        shine.raycastTarget = false;
        return rim.rectTransform;
    }

    /// <summary>A padlock mark: shackle and body with a keyhole.</summary>
    public static RectTransform Padlock(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var root = UiFactory.CreateElement("Padlock", parent, anchor, position, new Vector2(size, size));
        var steel = new Color(0.80f, 0.83f, 0.90f);
        float bar = size * 0.13f;
        Part("ShackleL", new Vector2(-size * 0.24f, size * 0.22f), new Vector2(bar, size * 0.42f), steel);
        Part("ShackleR", new Vector2(size * 0.24f, size * 0.22f), new Vector2(bar, size * 0.42f), steel);
        Part("ShackleTop", new Vector2(0f, size * 0.40f), new Vector2(size * 0.48f + bar, bar), steel);
        Part("Body", new Vector2(0f, -size * 0.15f), new Vector2(size * 0.74f, size * 0.56f), Gold);
        Part("BodyShade", new Vector2(0f, -size * 0.37f), new Vector2(size * 0.74f, size * 0.12f), new Color(0.78f, 0.52f, 0.08f));
        Part("Keyhole", new Vector2(0f, -size * 0.12f), new Vector2(size * 0.12f, size * 0.22f), new Color(0.2f, 0.12f, 0.02f));
        return root;

        void Part(string name, Vector2 at, Vector2 extent, Color c) =>
            UiFactory.CreateImage(name, root.transform, Centre, at, extent, c).raycastTarget = false;
    }

    /// <summary>An eight-pointed star: two turned squares with a bright middle.</summary>
    public static RectTransform Star(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var root = UiFactory.CreateElement(name, parent, anchor, position, new Vector2(size, size));
        var edge = Darker(color, 0.7f);
        for (int i = 0; i < 2; i++)
        {
            var back = UiFactory.CreateImage("Point" + i, root.transform, Centre, Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f), edge);
            back.raycastTarget = false;
            back.transform.localRotation = Quat.Euler(0f, 0f, i * 45f);
        }
        for (int i = 0; i < 2; i++)
        {
            var face = UiFactory.CreateImage("Face" + i, root.transform, Centre, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), color);
            face.raycastTarget = false;
            face.transform.localRotation = Quat.Euler(0f, 0f, i * 45f);
        }
        var glint = UiFactory.CreateImage("Glint", root.transform, Centre, Vector2.Zero, new Vector2(size * 0.26f, size * 0.26f), new Color(1f, 0.97f, 0.8f));
        glint.raycastTarget = false;
        glint.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        return root;
    }

    public static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
