using System.Numerics;

namespace Skelvorn.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Insert, Delete, Minus, Equals, Comma, Period,
    Count,
}

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, Guide,
    LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Raw device state for one frame, filled by the host's device. Pointer positions are window pixels,
/// origin top-left. Stick Y is up-positive.
/// </summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public bool MousePresent = true;
    public readonly List<Touch> Touches = new();
    public bool GamepadConnected;
    /// <summary>The connected pad's own name as the system reports it ("Xbox Wireless Controller" …), empty when unknown.</summary>
    public string GamepadName = "";
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];
    public Vector2 ScreenSize = new(1280, 720);

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseScroll = MouseScroll;
        other.MousePresent = MousePresent;
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        other.GamepadConnected = GamepadConnected;
        other.GamepadName = GamepadName;
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        other.ScreenSize = ScreenSize;
    }
}

/// <summary>Where input comes from: the window on the desktop, a script in tests.</summary>
public interface IInputDevice
{
    /// <summary>Writes the device's current state into <paramref name="state"/> (which holds last frame's values).</summary>
    void Poll(InputSnapshot state);
}

public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputSnapshot state) { }
}
