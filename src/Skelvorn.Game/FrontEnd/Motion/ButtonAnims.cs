using Skelvorn.Engine;

/// <summary>
/// Plays the entrance or the exit of every <see cref="MoveUIBase"/> of a panel (its own and its
/// children's) together, optionally with a dark backdrop behind them.
/// </summary>
public class ButtonAnims : Component
{
    /// <summary>The panel's animated elements, collected at start.</summary>
    public List<MoveUIBase> _buttons = new();
    /// <summary>Also show the backdrop image of <see cref="_blackTexture"/> while the panel is in.</summary>
    public bool blackScreen;
    /// <summary>Play the entrance at start.</summary>
    public bool mb_IsOnStart;
    public GameObject? _blackTexture;

    protected override void Start()
    {
        _buttons = new List<MoveUIBase>(GetComponentsInChildren<MoveUIBase>(includeInactive: true));
        if (mb_IsOnStart) CallAllAnims();
    }

    public void CallAllAnims()
    {
        Debug.Log("showanims", this);
        if (blackScreen) SetBackdrop(true);
        foreach (var b in _buttons)
            if (b is { destroyed: false }) b.CallStart();
    }

    public void ReverseAll()
    {
        if (blackScreen) SetBackdrop(false);
        foreach (var b in _buttons)
            if (b is { destroyed: false }) b.Reverse();
    }

    private void SetBackdrop(bool on)
    {
        if (_blackTexture is { destroyed: false } && _blackTexture.GetComponent<Image>() is { } image) image.enabled = on;
    }
}
