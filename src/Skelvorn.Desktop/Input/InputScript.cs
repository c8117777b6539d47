/*
 * Parses a text of timed input actions and replays them on top of a real input device. TryParse
 * splits the text into items, lets TryParseAction turn each into one or two actions, and sorts
 * them by frame. InputScriptPlayer then walks that sorted list with a cursor that only moves
 * forward, so the frame numbers it is given should not go backwards. What the script holds down is
 * kept between polls and laid over the inner device's state each time.
 */
using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Desktop;

/// <summary>
/// Input events by game frame, for tests and demos: <c>"60:Up-down;120:Up-up;200:C;300:click-640,360"</c>.
/// Actions: <c>KEY-down</c>, <c>KEY-up</c>, <c>KEY</c> (held for one frame), <c>mouse-X,Y</c> (move the pointer),
/// <c>press-X,Y</c> (move and hold the left button), <c>release</c>, <c>click-X,Y</c> (press for one frame).
/// </summary>
public sealed class InputScript
{
    public enum ActionKind { KeyDown, KeyUp, MouseMove, MousePress, MouseRelease }

    /// <summary>
    /// Key actions leave Position at its default and mouse actions carry Key.None. A click's
    /// release also carries the position, though the player reads it only for moves and presses.
    /// </summary>
    public readonly record struct Action(int Frame, ActionKind Kind, Key Key, Vector2 Position);

    private readonly List<Action> _actions;

    private InputScript(List<Action> actions) => _actions = actions;

    /// <summary>Actions sorted by frame; actions of one frame keep their written order.</summary>
    public IReadOnlyList<Action> Actions => _actions;

    /// <summary>
    /// Stops at the first bad item and quotes it in the error; the script is then empty, not null.
    /// Blank items are skipped, so a trailing semicolon is harmless and an empty text gives a
    /// script without actions.
    /// </summary>
    public static bool TryParse(string text, out InputScript script, out string error)
    {
        var list = new List<(int order, Action action)>();
        error = "";
        script = new InputScript(new List<Action>());
        int order = 0;
        foreach (var raw in text.Split(';'))
        {
            var item = raw.Trim();
            if (item.Length == 0) continue;
            int colon = item.IndexOf(':');
            // A colon at 0 means no frame number and -1 means no colon at all; both are refused,
            // as is frame 0.
            if (colon <= 0 || !int.TryParse(item.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = $"'{item}' should start with a frame number from 1 and a colon, as in '60:Up-down'.";
                return false;
            }
            var act = item[(colon + 1)..].Trim();
            if (!TryParseAction(frame, act, out var first, out var second, out error))
            {
                error = $"'{item}': {error}";
                return false;
            }
            list.Add((order++, first));
            if (second is { } s) list.Add((order++, s));
        }
        // List.Sort is not stable, so the running order breaks ties. In "6:C-down;5:C" the tap's
        // key-up also lands on frame 6 but has the later order, so C ends up released.
        list.Sort((a, b) => a.action.Frame != b.action.Frame ? a.action.Frame.CompareTo(b.action.Frame) : a.order.CompareTo(b.order));
        script = new InputScript(list.ConvertAll(x => x.action));
        return true;
    }

    /// <summary>
    /// Fills second only for shorthands that need a release one frame later: "300:click-640,360"
    /// becomes a press at 300 and a release at 301, and "200:C" a key-down at 200 and a key-up at
    /// 201.
    /// </summary>
    private static bool TryParseAction(int frame, string act, out Action first, out Action? second, out string error)
    {
        first = default;
        second = null;
        error = "";
        // Only the first dash separates, so a negative coordinate survives: "mouse--5,3" gives the
        // argument "-5,3".
        int dash = act.IndexOf('-');
        string verb = dash < 0 ? act : act[..dash];
        string arg = dash < 0 ? "" : act[(dash + 1)..];

        switch (verb.ToLowerInvariant())
        {
            case "mouse" or "press" or "click":
            {
                if (!TryParsePoint(arg, out var p))
                {
                    error = $"'{verb}' needs a pixel position X,Y, as in '{verb}-640,360'.";
                    return false;
                }
                if (verb.Equals("mouse", StringComparison.OrdinalIgnoreCase))
                    first = new Action(frame, ActionKind.MouseMove, Key.None, p);
                else
                {
                    first = new Action(frame, ActionKind.MousePress, Key.None, p);
                    if (verb.Equals("click", StringComparison.OrdinalIgnoreCase))
                        second = new Action(frame + 1, ActionKind.MouseRelease, Key.None, p);
                }
                return true;
            }
            case "release":
                first = new Action(frame, ActionKind.MouseRelease, Key.None, default);
                return true;
        }

        if (!TryParseKey(verb, out var key))
        {
            error = $"'{verb}' is not a key or action. Keys are named as in Up, Down, W, S, C, Space, Enter, Escape, F11, Digit1.";
            return false;
        }
        switch (arg.ToLowerInvariant())
        {
            case "down":
                first = new Action(frame, ActionKind.KeyDown, key, default);
                return true;
            case "up":
                first = new Action(frame, ActionKind.KeyUp, key, default);
                return true;
            case "":
                first = new Action(frame, ActionKind.KeyDown, key, default);
                second = new Action(frame + 1, ActionKind.KeyUp, key, default);
                return true;
            default:
                error = $"after the key comes -down, -up or nothing (a one-frame tap), not '-{arg}'.";
                return false;
        }
    }

    internal static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse would read a lone digit as the enum's numeric value, so "1" is turned into
        // "Digit1" first.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Digit" + name;
        // Key.Count is refused because the player indexes an array of that length by key, where it
        // would be one past the end.
        return Enum.TryParse(name, ignoreCase: true, out key) && key is not Key.None and not Key.Count && Enum.IsDefined(key);
    }

    private static bool TryParsePoint(string s, out Vector2 p)
    {
        p = default;
        int comma = s.IndexOf(',');
        if (comma <= 0) return false;
        // This number style allows no thousands separators, so a second comma, as in "1,2,3",
        // makes Y fail to parse.
        if (!float.TryParse(s.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(s.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        // Float parsing accepts NaN and infinity as text, so they are turned away here.
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }
}

/// <summary>Plays an <see cref="InputScript"/> over another device: scripted keys and pointer win over the real ones.</summary>
public sealed class InputScriptPlayer : IInputDevice
{
    private readonly IInputDevice _inner;
    private readonly InputScript _script;
    private readonly Func<int> _frame;
    /// <summary>
    /// Keys the script holds down at the moment, indexed by the key's number.
    /// </summary>
    private readonly bool[] _held = new bool[(int)Key.Count];
    private int _next;
    /// <summary>
    /// Null until the script first moves or presses; up to then the real mouse is left alone, and
    /// afterwards the scripted position replaces it on every poll.
    /// </summary>
    private Vector2? _pointer;
    private bool _pressed;

    /// <param name="frame">The game frame being polled (the runtime's frame count).</param>
    public InputScriptPlayer(IInputDevice inner, InputScript script, Func<int> frame)
    {
        _inner = inner;
        _script = script;
        _frame = frame;
    }

    /// <summary>
    /// True once the last action has been applied, and from the start for an empty script.
    /// </summary>
    public bool Finished => _next >= _script.Actions.Count;

    public void Poll(InputSnapshot state)
    {
        // The real device goes first, so that the scripted state written below overrides what it
        // reported.
        _inner.Poll(state);
        int frame = _frame();
        var actions = _script.Actions;
        // Takes everything due up to this frame, so actions on skipped frames are applied late
        // rather than lost. A down and up of one key taken in the same poll cancel out.
        while (_next < actions.Count && actions[_next].Frame <= frame)
        {
            var a = actions[_next++];
            switch (a.Kind)
            {
                case InputScript.ActionKind.KeyDown: _held[(int)a.Key] = true; break;
                case InputScript.ActionKind.KeyUp: _held[(int)a.Key] = false; break;
                case InputScript.ActionKind.MouseMove: _pointer = a.Position; break;
                case InputScript.ActionKind.MousePress: _pointer = a.Position; _pressed = true; break;
                case InputScript.ActionKind.MouseRelease: _pressed = false; break;
            }
        }
        // Only presses are written: a scripted key-up ends the script's own hold and does not
        // release a key the real device reports as down.
        for (int i = 0; i < _held.Length; i++)
            if (_held[i]) state.Keys[i] = true;
        if (_pointer is { } p)
        {
            state.MousePosition = p;
            state.MousePresent = true;
            // The left button is down if either source holds it.
            state.MouseButtons[0] = _pressed || state.MouseButtons[0];
        }
    }
}
