using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// A short message at the bottom of the window that fades by itself, as the phone's toasts do. One
/// overlay survives scene changes; a new message replaces the one showing. Runs on unscaled time, so a
/// frozen game still shows and clears it.
/// </summary>
public sealed class Toast : Component
{
    public const float DefaultSeconds = 2.5f;
    private const float FadeSeconds = 0.3f;
    private static readonly Color PanelColor = new(0.08f, 0.08f, 0.1f, 0.85f);

    private Image? _panel;
    private Text? _label;
    private float _shownFor;
    private float _seconds;

    /// <summary>The message showing, or null.</summary>
    public string? message { get; private set; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (unscaled); logged too, so tests and logs see it.</summary>
    public static void Show(string text, float seconds = DefaultSeconds)
    {
        Debug.Log("Toast: " + text);
        var toast = FindObjectOfType<Toast>(includeInactive: true) ?? Create();
        toast.Display(text, seconds);
    }

    /// <summary>The overlay's current message, or null when none shows.</summary>
    public static string? Current => FindObjectOfType<Toast>(includeInactive: true) is { message: { } m } ? m : null;

    private static Toast Create()
    {
        var canvas = UiFactory.CreateCanvas("Toast", sortingOrder: 1000);
        DontDestroyOnLoad(canvas.gameObject);
        var panel = UiFactory.CreateImage("Panel", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(640f, 56f), PanelColor);
        panel.raycastTarget = false;
        var label = UiFactory.CreateText("Message", panel.transform, "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 52f),
            TextAnchor.MiddleCenter, Color.white);
        label.raycastTarget = false;
        var toast = canvas.gameObject.AddComponent<Toast>();
        toast._panel = panel;
        toast._label = label;
        canvas.gameObject.SetActive(false);
        return toast;
    }

    private void Display(string text, float seconds)
    {
        message = text;
        _seconds = MathF.Max(seconds, FadeSeconds);
        _shownFor = 0f;
        _label!.text = text;
        // long messages get a wider panel, up to most of the reference width
        float width = Mathx.Clamp(text.Length * 13f + 60f, 240f, 1100f);
        _panel!.rectTransform.sizeDelta = new Vector2(width, 56f);
        _label.rectTransform.sizeDelta = new Vector2(width - 20f, 52f);
        SetAlpha(1f);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (message is null) return;
        _shownFor += Time.unscaledDeltaTime;
        float left = _seconds - _shownFor;
        if (left <= 0f)
        {
            message = null;
            gameObject.SetActive(false);
            return;
        }
        SetAlpha(MathF.Min(1f, left / FadeSeconds));
    }

    private void SetAlpha(float a)
    {
        _panel!.color = PanelColor with { a = PanelColor.a * a };
        _label!.color = Color.white with { a = a };
    }
}
