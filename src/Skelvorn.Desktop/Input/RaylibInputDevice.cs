/*
 * Copies raylib's current keyboard, mouse and gamepad 0 state into the engine's InputSnapshot,
 * translating ids and axis conventions on the way. Poll does this in one pass and overwrites most
 * fields, but adds the wheel's movement to what the snapshot already holds. EventsPolled lets the
 * next Poll take the wheel again, so the host has to call it after each drawn frame or scrolling
 * stops after the first Poll. The key table is built once and serves both Poll and ToRaylib, so
 * the two agree on each key.
 */
using System.Numerics;
using Raylib_cs;
using Skelvorn.Engine;
using EngineGamepadAxis = Skelvorn.Engine.GamepadAxis;
using EngineGamepadButton = Skelvorn.Engine.GamepadButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Skelvorn.Desktop;

/// <summary>Keyboard, mouse and the first gamepad of the raylib window, as the engine's raw input.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// Indexed by the engine's Key value; a slot that BuildKeyMap leaves unfilled holds
    /// KeyboardKey.Null.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private static readonly (EngineGamepadButton engine, RlGamepadButton raylib)[] ButtonMap =
    [
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Back, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.Guide, RlGamepadButton.Middle),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Measured on each axis by itself, not on the stick's distance from its centre.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    // raylib reads the devices once per drawn frame; when several game frames run before the next
    // draw, the wheel's movement belongs to the first of them only
    private bool _eventsFresh = true;

    /// <summary>The host calls this after each drawn frame, when raylib has read the devices again.</summary>
    public void EventsPolled() => _eventsFresh = true;

    /// <summary>
    /// Pass the same snapshot each time: its previous GamepadConnected tells a new connection from
    /// a lasting one, and its MouseScroll is added to.
    /// </summary>
    public void Poll(InputSnapshot state)
    {
        // Slot 0 is left untouched. A key without a raylib counterpart is written as up, without
        // asking raylib.
        for (int k = 1; k < KeyMap.Length; k++)
            state.Keys[k] = KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k]);

        state.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        state.MousePresent = true;
        state.MousePosition = Raylib.GetMousePosition();
        if (_eventsFresh) state.MouseScroll += Raylib.GetMouseWheelMoveV();
        _eventsFresh = false;
        state.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // raylib reports the mouse as a touch point on the desktop; the pointer already covers it
        state.Touches.Clear();

        // Must be read before the next line overwrites it, or a new connection could not be
        // noticed.
        bool was = state.GamepadConnected;
        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // the name is asked for once a connection, not every frame
        if (state.GamepadConnected && !was) state.GamepadName = Raylib.GetGamepadName_(0) ?? "";
        // Without the clearing, a button held or a stick tilted when the pad is unplugged would
        // stay so in the snapshot.
        if (!state.GamepadConnected)
        {
            state.GamepadName = "";
            Array.Clear(state.GamepadButtons);
            Array.Clear(state.GamepadAxes);
            return;
        }
        foreach (var (engine, raylib) in ButtonMap)
            state.GamepadButtons[(int)engine] = Raylib.IsGamepadButtonDown(0, raylib);
        state.GamepadAxes[(int)EngineGamepadAxis.LeftX] = DeadZone(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX));
        // Negated because raylib's stick Y grows downwards, so pushing up gives a positive value
        // here.
        state.GamepadAxes[(int)EngineGamepadAxis.LeftY] = -DeadZone(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY));
        state.GamepadAxes[(int)EngineGamepadAxis.RightX] = DeadZone(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightX));
        state.GamepadAxes[(int)EngineGamepadAxis.RightY] = -DeadZone(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightY));
        // triggers rest at -1 and pull to 1
        state.GamepadAxes[(int)EngineGamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f;
        // Maps -1..1 to 0..1 with no dead zone: a half pull, read as 0, becomes (0 + 1) * 0.5 =
        // 0.5.
        state.GamepadAxes[(int)EngineGamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1f) * 0.5f;
    }

    /// <summary>
    /// Rescales what lies beyond the dead zone to the full range, so output starts from 0 at its
    /// edge instead of jumping to 0.15. For example 0.575 gives (0.575 - 0.15) / 0.85 = 0.5, and -1
    /// stays -1.
    /// </summary>
    private static float DeadZone(float v)
    {
        if (MathF.Abs(v) < StickDeadZone) return 0f;
        return MathF.Sign(v) * (MathF.Abs(v) - StickDeadZone) / (1f - StickDeadZone);
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one comparison rejects both
    /// ends of the range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // These three loops need letters, digits and function keys to be consecutive and in the
        // same order in both enums; reordering Key would silently map wrong keys.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        // The rest are paired by name. A key added to the engine needs an entry too, or Poll
        // reports it as up.
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        return map;
    }
}
