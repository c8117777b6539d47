using System.Numerics;
using System.Text;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// The phone's native pop-ups drawn in the window: a question with a yes and an optional cancel button,
/// or a prompt with one line of typed text. One shows at a time; later ones wait their turn. Enter
/// answers yes, Escape cancels (and that back key press goes no further). Runs on unscaled time.
/// </summary>
public sealed class NativeDialogs : Component
{
    public const int MaxEntryLength = 32;
    private const int SortingOrder = 900;

    private sealed record Request(string title, string message, string yes, string? cancel, bool withEntry, Action<string?> answer);

    private readonly Queue<Request> _waiting = new();
    private readonly StringBuilder _entry = new();
    private Request? _showing;
    private int _openedFrame;

    private Text _title = null!, _message = null!, _entryText = null!, _yesLabel = null!, _cancelLabel = null!;
    private GameObject _entryBox = null!, _cancelButton = null!;
    private Button _yesButton = null!;

    private int _backKeyTakenFrame = -1;

    /// <summary>True in the frame a dialog took the back key; the game's own back handling skips that frame.</summary>
    public static bool tookBackKeyThisFrame => Runtime.Current is not null && Find() is { } d && d._backKeyTakenFrame == Time.frameCount;

    private static NativeDialogs? Find() => FindObjectOfType<NativeDialogs>(includeInactive: true);

    /// <summary>True while a dialog is on screen.</summary>
    public static bool isOpen => Runtime.Current is not null && Find() is { _showing: not null };

    /// <summary>Title and message of the dialog on screen, or null.</summary>
    public static (string title, string message)? Showing => Runtime.Current is not null && Find() is { _showing: { } r } ? (r.title, r.message) : null;

    /// <summary>The text typed so far into the prompt on screen.</summary>
    public static string Entry => Runtime.Current is not null && Find() is { } d ? d._entry.ToString() : "";

    /// <summary>A question; <paramref name="answer"/> gets true for yes, false for cancel.</summary>
    public static void Ask(string title, string message, string yes, string? cancel, Action<bool> answer) =>
        Open(new Request(title, message, yes, string.IsNullOrEmpty(cancel) ? null : cancel, false, a => answer(a is not null)));

    /// <summary>A prompt for one line of text; <paramref name="answer"/> gets the text, or null when cancelled.</summary>
    public static void AskText(string title, string message, string ok, string cancel, Action<string?> answer) =>
        Open(new Request(title, message, ok, cancel, true, answer));

    /// <summary>Answers the dialog on screen as its yes (or cancel) button would.</summary>
    public static void Press(bool yes) => Find()?.Close(yes);

    /// <summary>Puts text into the prompt on screen, as typing would.</summary>
    public static void Type(string text)
    {
        if (Find() is not { _showing.withEntry: true } d) return;
        foreach (char c in text)
            if (d._entry.Length < MaxEntryLength) d._entry.Append(c);
        d.Refresh();
    }

    private static void Open(Request request)
    {
        var d = Find() ?? Create();
        d._waiting.Enqueue(request);
        if (d._showing is null) d.ShowNext();
    }

    private static NativeDialogs Create()
    {
        var (canvas, panel) = OverlayPanel.Create("NativeDialogs", SortingOrder, new Vector2(680f, 330f));
        var d = canvas.gameObject.AddComponent<NativeDialogs>();
        var p = panel.transform;
        d._title = OverlayPanel.Label("Title", p, 30, new Vector2(0f, 125f), new Vector2(640f, 44f), FontStyle.Bold);
        d._message = OverlayPanel.Label("Message", p, 24, new Vector2(0f, 45f), new Vector2(620f, 110f));
        var box = UiFactory.CreateImage("Entry", p, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(420f, 48f), new Color(0.95f, 0.95f, 0.97f));
        d._entryBox = box.gameObject;
        d._entryText = UiFactory.CreateText("Text", box.transform, "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 44f), TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.12f));
        d._entryText.raycastTarget = false;
        (d._yesButton, d._yesLabel) = OverlayPanel.Button("Yes", p, new Vector2(110f, -120f), new Vector2(200f, 56f), OverlayPanel.ButtonColor, () => d.Close(true));
        var (cancel, cancelLabel) = OverlayPanel.Button("Cancel", p, new Vector2(-110f, -120f), new Vector2(200f, 56f), OverlayPanel.SecondaryColor, () => d.Close(false));
        d._cancelButton = cancel.gameObject;
        d._cancelLabel = cancelLabel;
        // a navigator with no controls of its own: while a dialog shows, the screen beneath reads no keys
        // (typing, Enter and Escape are the dialog's, below)
        canvas.gameObject.AddComponent<FocusNavigator>(n => n.scope = d._title.transform);
        canvas.gameObject.SetActive(false);
        return d;
    }

    private void ShowNext()
    {
        if (!_waiting.TryDequeue(out var r))
        {
            _showing = null;
            gameObject.SetActive(false);
            return;
        }
        _showing = r;
        _entry.Clear();
        _openedFrame = Time.frameCount;
        _title.text = r.title;
        _message.text = r.message;
        _yesLabel.text = r.yes.Length > 0 ? r.yes : "OK";
        _entryBox.SetActive(r.withEntry);
        _cancelButton.SetActive(r.cancel is not null);
        _cancelLabel.text = r.cancel ?? "";
        // a lone button sits in the middle
        _yesButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(r.cancel is null ? 0f : 110f, -120f);
        Refresh();
        gameObject.SetActive(true);
    }

    private void Refresh() => _entryText.text = _entry + "|";

    protected override void Update()
    {
        if (_showing is null) return;
        if (Input.backKeyDown)
        {
            _backKeyTakenFrame = Time.frameCount;
            Close(false);
            return;
        }
        // the key that opened the dialog must not also answer it
        if (Time.frameCount == _openedFrame) return;
        if (Input.GetKeyDown(Key.Enter)) { Close(true); return; }
        if (_showing.withEntry && KeyboardText.Edit(_entry, MaxEntryLength)) Refresh();
    }

    private void Close(bool yes)
    {
        if (_showing is not { } r) return;
        if (!yes && r.cancel is null && !r.withEntry) yes = true; // a one-button notice has only one answer
        string? answer = yes ? (r.withEntry ? _entry.ToString().Trim() : "yes") : null;
        _showing = null;
        try { r.answer(answer); }
        catch (Exception e) { Debug.LogError("A dialog answer failed: " + e.Message); }
        // the answer may itself have opened the next dialog
        if (_showing is null) ShowNext();
    }
}
