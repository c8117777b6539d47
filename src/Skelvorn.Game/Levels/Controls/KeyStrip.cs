using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game;
using Skelvorn.Game.Options;
using static Skelvorn.Game.Ui.UiKit;

namespace Corvane.Track;

/// <summary>
/// The key-help strip along the bottom of the level: a dark pill holding, for each action, its keys as
/// caps and the action's name. It follows the player's key bindings, the language and a connected pad
/// (whose buttons it names as printed on it), and <see cref="Show"/> lays it out again when they change.
/// </summary>
public sealed class KeyStrip : Component
{
    /// <summary>The keys a level is played with, as the player has bound them.</summary>
    public static IReadOnlyList<(string keys, string action)> LevelKeys(InputSystem input) =>
    [
        (Cap(input, GameAction.SpeedUp, GameAction.SpeedDown), "speed"),
        (Cap(input, GameAction.Switch), "switch"),
        (Cap(input, GameAction.Camera), "camera"),
        (Cap(input, GameAction.Pause), "pause"),
    ];

    private static string Cap(InputSystem input, GameAction a, GameAction? b = null)
    {
        string keys = KeyBindings.KeyName(KeyBindings.Bound(a)).ToUpperInvariant();
        if (b is { } other) keys += " " + KeyBindings.KeyName(KeyBindings.Bound(other)).ToUpperInvariant();
        if (input.Current.GamepadConnected)
            keys += " / " + PadNames.Name(input.Current.GamepadName, KeyBindings.PadButton(a)) +
                    (b is { } o ? " " + PadNames.Name(input.Current.GamepadName, KeyBindings.PadButton(o)) : "");
        return keys;
    }

    private string _shown = "";
    private int _nextCheck;

    protected override void LateUpdate()
    {
        // a binding, the language or a pad changes rarely: a look twice a second is enough
        if (Time.frameCount < _nextCheck) return;
        _nextCheck = Time.frameCount + 30;
        var entries = LevelKeys(runtime.Input);
        var signature = string.Join("|", entries) + GameOptions.Language.Value;
        if (signature == _shown) return;
        _shown = signature;
        Show(entries);
    }

    private const int CapFont = 15, ActionFont = 17;
    private const float CapHeight = 26f, Gap = 22f;

    private RectTransform _pill = null!;

    public static KeyStrip Create(Transform hud) =>
        UiFactory.CreateElement("Key Help", hud, Bottom, new Vector2(0f, 8f), new Vector2(10f, 38f)).gameObject.AddComponent<KeyStrip>();

    /// <summary>Lays the strip out for these keys and actions, centred, as wide as they need.</summary>
    public void Show(IReadOnlyList<(string keys, string action)> entries)
    {
        if (_pill is not null) Destroy(_pill.gameObject);
        float width = Gap;
        foreach (var (keys, action) in entries) width += CapWidth(keys) + 8f + TextWidth(Texts.T(action), ActionFont) + Gap;
        var pill = UiFactory.CreateImage("Key Help Panel", transform, Bottom, Vector2.Zero, new Vector2(width, 38f), Shade(CardColor, 0.7f).WithAlpha(0.78f));
        pill.raycastTarget = false;
        _pill = pill.rectTransform;
        float x = -width / 2f + Gap;
        foreach (var (keys, action) in entries)
        {
            float cap = CapWidth(keys);
            var edge = UiFactory.CreateImage("Key", pill.transform, Centre, new Vector2(x, -1f), new Vector2(cap, CapHeight), Shade(Slate, 0.6f));
            edge.raycastTarget = false;
            edge.rectTransform.pivot = Left; // placed by its left end
            var face = UiFactory.CreateImage("Cap", edge.transform, Centre, new Vector2(0f, 2f), new Vector2(cap, CapHeight - 2f), Slate);
            face.raycastTarget = false;
            TextAt("Keys", face.transform, keys, CapFont, Centre, Vector2.Zero, new Vector2(cap, CapHeight), Ink, bold: true);
            x += cap + 8f;
            float w = TextWidth(Texts.T(action), ActionFont); // the label shows in the player's language
            var label = TextAt("Action", pill.transform, action, ActionFont, Centre, new Vector2(x, 0f), new Vector2(w + 4f, 30f), SoftInk,
                alignment: TextAnchor.MiddleLeft);
            label.rectTransform.pivot = Left;
            x += w + Gap;
        }
    }

    private static float CapWidth(string keys) => MathF.Max(CapHeight, TextWidth(keys, CapFont, bold: true) + 14f);

    // the font's glyphs run about 0.6 of the size wide (bold a little more); the strip only needs room, not an exact fit
    private static float TextWidth(string s, int size, bool bold = false) => s.Length * size * (bold ? 0.66f : 0.58f);
}
