using Skelvorn.Engine;

namespace Skelvorn.Game;

/// <summary>Keeps a screen's fixed texts in the player's language: each text shows its key's text, again whenever the language changes.</summary>
public sealed class TextKeys : Component
{
    private readonly List<(Text text, string key, object[]? args)> _texts = new();
    private string _language = "";

    public void Add(Text? text, string key, params object[]? args)
    {
        if (text is null) return;
        _texts.Add((text, key, args is { Length: > 0 } ? args : null));
        text.text = Show(key, args);
    }

    protected override void LateUpdate()
    {
        var now = Texts.Current;
        if (now == _language) return;
        _language = now;
        foreach (var (text, key, args) in _texts)
            if (!text.destroyed) text.text = Show(key, args);
    }

    private static string Show(string key, object[]? args) => args is null ? Texts.T(key) : Texts.F(key, args);
}
