using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// The options page over the settings screen: one section at a time (display, sound, controls,
/// accessibility, language), its lines scrolled so the focused one is always in view at any UI scale, a
/// key line waiting for the next key press, and the way back. Every change is stored and applied at once.
/// </summary>
public sealed class OptionsPage : Component
{
    public const float RowHeight = 58f, RowGap = 8f;

    public Canvas canvas = null!;
    public FocusNavigator nav = null!;
    public RectTransform rowsArea = null!;
    public Text sectionLabel = null!;
    public Selectable sectionSelector = null!;
    public Text? hintLabel;
    /// <summary>The lines of each section, in order; the section's title is its text key.</summary>
    public readonly List<(string title, List<OptionRow> rows)> sections = new();
    public int section;
    /// <summary>Runs when the page closes (the settings screen takes the keys back).</summary>
    public Action? onClosed;

    private int _first;
    private int _captureFrame;

    /// <summary>The action whose key line is waiting for a key, if one is.</summary>
    public GameAction? capturing { get; private set; }

    public bool isOpen => gameObject.activeSelf;

    public void Open()
    {
        gameObject.SetActive(true);
        ShowSection(section);
        nav.Select(sectionSelector);
    }

    public void Close()
    {
        CancelCapture();
        gameObject.SetActive(false);
        onClosed?.Invoke();
    }

    public void Back()
    {
        if (capturing is not null) CancelCapture();
        else Close();
    }

    public void NextSection(int direction)
    {
        int n = sections.Count;
        ShowSection(((section + direction) % n + n) % n);
    }

    public void ShowSection(int index)
    {
        CancelCapture();
        section = Math.Clamp(index, 0, sections.Count - 1);
        _first = 0;
        for (int i = 0; i < sections.Count; i++)
            foreach (var r in sections[i].rows) r.line.gameObject.SetActive(i == section);
        Changed();
    }

    /// <summary>Moves the focus from <paramref name="row"/> to the next line up or down; false at the ends, so the focus may leave the lines.</summary>
    public bool Step(OptionRow row, int direction)
    {
        if (capturing is not null) return true;
        var rows = sections[section].rows;
        int i = rows.IndexOf(row) + direction;
        if (i < 0)
        {
            nav.Select(sectionSelector);
            return true;
        }
        if (i >= rows.Count) return false;
        ScrollTo(i);
        nav.Select(rows[i].focus);
        return true;
    }

    /// <summary>Starts waiting for the key that <paramref name="action"/> is to be bound to.</summary>
    public void Capture(GameAction action)
    {
        capturing = action;
        _captureFrame = Time.frameCount;
        nav.suspended = true;
        Changed();
    }

    public void CancelCapture()
    {
        if (capturing is null) return;
        capturing = null;
        nav.suspended = false;
        Changed();
    }

    /// <summary>Stores nothing itself: the lines did; refreshes every text and applies what lives in the runtime.</summary>
    public void Changed()
    {
        GameOptions.Apply(runtime);
        sectionLabel.text = "◄  " + sections[section].title + "  ►";
        foreach (var (_, rows) in sections)
            foreach (var r in rows) r.Refresh();
        if (hintLabel is not null)
            hintLabel.text = capturing is not null ? "Press the new key (Esc cancels)" : "↑↓ choose   ←→ change   Enter press   Esc back";
        Layout();
    }

    protected override void Update()
    {
        if (capturing is not { } action || Time.frameCount == _captureFrame) return;
        var input = runtime.Input;
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k) || k == Key.Escape) continue;
            if (!KeyBindings.Bindable(k)) continue;
            KeyBindings.Bind(action, k);
            Debug.Log($"Key for {action} is now {k}", this);
            capturing = null;
            nav.suspended = false;
            Changed();
            return;
        }
    }

    protected override void LateUpdate()
    {
        // the window or the UI scale may have changed the room for lines; keep the focused one in view
        var rows = sections[section].rows;
        int focused = rows.FindIndex(r => r.focus == nav.current);
        if (focused >= 0) ScrollTo(focused);
        else Layout();
    }

    private int Visible()
    {
        float h = rowsArea.rect.height;
        if (!(h > 0)) h = canvas.size.Y * 0.5f;
        return Math.Max(1, (int)((h + RowGap) / (RowHeight + RowGap)));
    }

    private void ScrollTo(int index)
    {
        int visible = Visible();
        if (index < _first) _first = index;
        else if (index >= _first + visible) _first = index - visible + 1;
        Layout();
    }

    private void Layout()
    {
        var rows = sections[section].rows;
        int visible = Visible();
        _first = Math.Clamp(_first, 0, Math.Max(0, rows.Count - visible));
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i >= _first && i < _first + visible;
            var rt = rows[i].line;
            if (rt.gameObject.activeSelf != shown) rt.gameObject.SetActive(shown);
            if (!shown) continue;
            rt.anchoredPosition = new System.Numerics.Vector2(0, -(i - _first) * (RowHeight + RowGap));
        }
    }
}
