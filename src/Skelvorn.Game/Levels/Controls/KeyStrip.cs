using Skelvorn.Engine;
using Skelvorn.Game.Options;

namespace Skelvorn.Game.Levels;

/// <summary>
/// A line naming the keys as the player has bound them (and the pad's buttons by the pad's own names
/// while one is connected), in the player's language: the key strip under the HUD and the pause page's.
/// </summary>
public sealed class KeyStrip : Component
{
    public enum Kind { Driving, Pause }

    public Kind kind;
    private Text? _text;
    private string _shown = "";
    private int _nextCheck;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        // a binding, the language or a pad changes rarely: a look twice a second is enough
        if (_text is null || Time.frameCount < _nextCheck) return;
        _nextCheck = Time.frameCount + 30;
        var s = Compose(runtime.Input, kind);
        if (s == _shown) return;
        _shown = s;
        _text.text = s;
    }

    public static string Compose(InputSystem input, Kind kind) => kind switch
    {
        Kind.Pause => Texts.F("hud.pauseKeys", KeyBindings.Describe(input, GameAction.Pause)),
        _ => Texts.F("hud.keys",
            KeyBindings.KeyName(KeyBindings.Bound(GameAction.SpeedUp)) + "/" + KeyBindings.KeyName(KeyBindings.Bound(GameAction.SpeedDown)),
            KeyBindings.Describe(input, GameAction.Switch), KeyBindings.Describe(input, GameAction.Camera), KeyBindings.Describe(input, GameAction.Pause)),
    };
}
