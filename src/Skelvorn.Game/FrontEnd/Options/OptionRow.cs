using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// One line of the options page: its name, its control, and how the control changes and shows its value.
/// Up and down walk the page's lines (scrolling it), left and right change the value where it has steps.
/// </summary>
public sealed class OptionRow : Component, IMoveHandler
{
    public OptionsPage page = null!;
    /// <summary>The whole line (name and control), which the page places and shows.</summary>
    public RectTransform line = null!;
    /// <summary>Steps the value by -1 or +1; null for a line without steps (a key).</summary>
    public Action<int>? change;
    /// <summary>The value as the line shows it.</summary>
    public Func<string> valueText = () => "";
    public Text? valueLabel;
    public Text? nameLabel;
    public string nameText = "";
    /// <summary>The control that takes the focus (this object's).</summary>
    public Selectable focus = null!;

    public bool OnMove(NavigationDirection d)
    {
        switch (d)
        {
            case NavigationDirection.Up: return page.Step(this, -1);
            case NavigationDirection.Down: return page.Step(this, +1);
            default:
                if (change is null || page.capturing is not null) return false;
                change(d == NavigationDirection.Right ? 1 : -1);
                page.Changed();
                return true;
        }
    }

    public void Refresh()
    {
        if (nameLabel is not null) nameLabel.text = nameText;
        if (valueLabel is not null) valueLabel.text = valueText();
    }
}

/// <summary>A spot of a line's control that steps its value when clicked (the arrows beside a choice); not a focus stop of its own.</summary>
public sealed class OptionArrow : Component, IPointerClickHandler
{
    public OptionRow row = null!;
    public int direction;

    public void OnPointerClick(PointerEventData e)
    {
        if (row.change is null) return;
        row.change(direction);
        row.page.Changed();
    }
}
