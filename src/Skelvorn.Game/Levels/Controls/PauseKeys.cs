using Skelvorn.Engine;
using Skelvorn.Game.Options;

namespace Skelvorn.Game.Levels;

/// <summary>The pause page's line of keys, naming the pause key as the player has bound it (and the pad's, while one is connected), in the player's language.</summary>
public sealed class PauseKeys : Component
{
    private Text? _text;
    private string _shown = "";
    private int _nextCheck;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        // the page is up while the game is frozen: unscaled frames still count
        if (_text is null || Time.frameCount < _nextCheck) return;
        _nextCheck = Time.frameCount + 30;
        var s = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Enter or {0}: resume   R: retry   H: home", KeyBindings.Describe(runtime.Input, GameAction.Pause));
        if (s == _shown) return;
        _shown = s;
        _text.text = s;
    }
}
