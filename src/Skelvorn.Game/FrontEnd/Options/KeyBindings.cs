using Skelvorn.Engine;

namespace Skelvorn.Game.Options;

/// <summary>
/// The key each <see cref="GameAction"/> is bound to (stored as the key's name under <c>options.key.*</c>),
/// the fixed second keys beside them (W/S for the lever, J for the switch) and the gamepad's buttons.
/// A second key gives way to a bound key: binding the switch to W takes W from the lever.
/// </summary>
public static class KeyBindings
{
    private static readonly GameAction[] All = Enum.GetValues<GameAction>();

    public static IReadOnlyList<GameAction> Actions => All;

    /// <summary>"options.key.speedUp" and so on: the action's name with a small first letter.</summary>
    public static string StoredKey(GameAction a)
    {
        var name = a.ToString();
        return GameNames.Keys.KeyBindingPrefix + char.ToLowerInvariant(name[0]) + name[1..];
    }

    public static Key DefaultKey(GameAction a) => a switch
    {
        GameAction.SpeedUp => Key.Up,
        GameAction.SpeedDown => Key.Down,
        GameAction.Switch => Key.Space,
        GameAction.Camera => Key.C,
        GameAction.Pause => Key.Escape,
        _ => Key.Enter,
    };

    /// <summary>The key that stays beside the bound one unless another action is bound to it.</summary>
    public static Key SecondKey(GameAction a) => a switch
    {
        GameAction.SpeedUp => Key.W,
        GameAction.SpeedDown => Key.S,
        GameAction.Switch => Key.J,
        _ => Key.None,
    };

    public static GamepadButton PadButton(GameAction a) => a switch
    {
        GameAction.SpeedUp => GamepadButton.DpadUp,
        GameAction.SpeedDown => GamepadButton.DpadDown,
        GameAction.Switch => GamepadButton.South,
        GameAction.Camera => GamepadButton.North,
        GameAction.Pause => GamepadButton.Start,
        _ => GamepadButton.South,
    };

    /// <summary>Keys that are never bound: the host's own (full screen, screenshot) and modifiers.</summary>
    public static bool Bindable(Key k) =>
        k is not (Key.None or Key.Count or Key.F11 or Key.F12 or Key.LeftShift or Key.RightShift or Key.LeftControl
            or Key.RightControl or Key.LeftAlt or Key.RightAlt);

    public static Key Bound(GameAction a) => Bound(a, Runtime.RequireCurrent().Settings, Runtime.RequireCurrent().Log);

    public static Key Bound(GameAction a, ISettingsStore store, Logger log)
    {
        string key = StoredKey(a);
        if (!store.HasKey(key)) return DefaultKey(a);
        string name = store.GetString(key, "");
        if (Enum.TryParse<Key>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && Bindable(k) && !char.IsDigit(name[0])) return k;
        log.Warning($"Stored option '{key}' is \"{name}\", not the name of a key; it is reset to its default {DefaultKey(a)}.");
        store.DeleteKey(key);
        return DefaultKey(a);
    }

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/>; an action that had that key takes this
    /// action's old key in exchange, so no key ever does two things.
    /// </summary>
    public static void Bind(GameAction action, Key key)
    {
        if (!Bindable(key)) return;
        var store = Runtime.RequireCurrent().Settings;
        var old = Bound(action);
        foreach (var other in All)
            if (other != action && Bound(other) == key)
                Store(store, other, old);
        Store(store, action, key);
    }

    public static void ResetAll()
    {
        var store = Runtime.RequireCurrent().Settings;
        foreach (var a in All) store.DeleteKey(StoredKey(a));
    }

    private static void Store(ISettingsStore store, GameAction a, Key k)
    {
        if (k == DefaultKey(a)) store.DeleteKey(StoredKey(a));
        else store.SetString(StoredKey(a), k.ToString());
    }

    /// <summary>The second key of <paramref name="a"/>, or none when another action is bound to it.</summary>
    public static Key LiveSecondKey(GameAction a)
    {
        var second = SecondKey(a);
        if (second == Key.None) return Key.None;
        foreach (var other in All)
            if (Bound(other) == second) return Key.None;
        return second;
    }

    public static bool Held(InputSystem input, GameAction a) =>
        input.GetKey(Bound(a)) || (LiveSecondKey(a) is var s && s != Key.None && input.GetKey(s)) || input.GetGamepadButton(PadButton(a));

    public static bool Pressed(InputSystem input, GameAction a) =>
        input.GetKeyDown(Bound(a)) || (LiveSecondKey(a) is var s && s != Key.None && input.GetKeyDown(s)) || input.GetGamepadButtonDown(PadButton(a));

    /// <summary>The action's name on the options page.</summary>
    public static string NameOf(GameAction a) => a switch
    {
        GameAction.SpeedUp => "Speed up",
        GameAction.SpeedDown => "Speed down",
        GameAction.Switch => "Switch",
        GameAction.Camera => "Camera",
        GameAction.Pause => "Pause",
        _ => "Skip (intro, hints)",
    };

    /// <summary>The bound key of <paramref name="a"/> as a word in a sentence ("Hold Up to …", "Press Space …").</summary>
    public static string KeyWord(GameAction a) => Bound(a) switch
    {
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        var k => KeyName(k),
    };

    /// <summary>The key's name as the options page and the key strip show it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>What the key strip shows for an action: its keys, and the pad's button when a pad is connected.</summary>
    public static string Describe(InputSystem input, GameAction a)
    {
        var text = KeyName(Bound(a));
        if (LiveSecondKey(a) is var s && s != Key.None) text += "/" + KeyName(s);
        if (input.Current.GamepadConnected) text += " " + PadNames.Name(input.Current.GamepadName, PadButton(a));
        return text;
    }
}
