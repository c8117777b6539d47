using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Input as game code reads it, for the current runtime. Screen positions are pixels with the origin at
/// the bottom-left and y up. Named axes: "Horizontal" (A/D, Left/Right, left stick x, d-pad), "Vertical"
/// (W/S, Up/Down, left stick y, d-pad), "Mouse X"/"Mouse Y" (pointer pixels moved × 0.1), "Mouse ScrollWheel";
/// buttons: "Fire1" (left mouse, Left Ctrl, gamepad South), "Fire2", "Fire3", "Jump", "Submit", "Cancel".
/// Digital axes are smoothed (3 units/s towards the pressed side and back to 0, snapping through 0 on a
/// reversal); <see cref="GetAxisRaw"/> is unsmoothed. Virtual axes and buttons: see <see cref="VirtualInput"/>.
/// </summary>
public static class Input
{
    private static InputSystem Sys => Runtime.RequireCurrent().Input;

    public static bool GetKey(Key key) => Sys.GetKey(key);
    public static bool GetKeyDown(Key key) => Sys.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Sys.GetKeyUp(key);
    public static bool anyKey => Sys.anyKey;
    public static bool anyKeyDown => Sys.anyKeyDown;

    /// <summary>The phone's back key: Escape, or the gamepad's Back or East button, this frame, unless something used it already.</summary>
    public static bool backKeyDown => Sys.backKeyDown;

    /// <summary>Marks this frame's back-key press as handled: later readers of <see cref="backKeyDown"/> see none.</summary>
    public static void UseBackKey() => Sys.UseBackKey();

    public static float GetAxis(string name) => Sys.GetAxis(name);
    public static float GetAxisRaw(string name) => Sys.GetAxisRaw(name);
    public static bool GetButton(string name) => Sys.GetButton(name);
    public static bool GetButtonDown(string name) => Sys.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Sys.GetButtonUp(name);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);

    public static Vector3 mousePosition
    {
        get
        {
            var p = Sys.mousePosition;
            return new Vector3(p.X, p.Y, 0);
        }
    }

    public static bool mousePresent => Sys.Current.MousePresent;
    public static Vector2 mouseScrollDelta => Sys.mouseScrollDelta;

    public static int touchCount => Sys.touchCount;
    public static Touch GetTouch(int index) => Sys.GetTouch(index);
    public static Touch[] touches => Sys.touches;

    public static bool GetGamepadButton(GamepadButton button) => Sys.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => Sys.GetGamepadButtonDown(button);
    public static float GetGamepadAxis(GamepadAxis axis) => Sys.GetGamepadAxis(axis);
    public static bool gamepadConnected => Sys.Current.GamepadConnected;
}

/// <summary>
/// Axes and buttons that on-screen controls publish under a name, read back through
/// <see cref="Input.GetAxis"/> and <see cref="Input.GetButton"/>. A virtual axis overrides the device's axis
/// of the same name while its value is not 0; a virtual button adds to the device's button (either held
/// counts). Registering a name twice logs an error and returns the existing one.
/// </summary>
public static class VirtualInput
{
    private static InputSystem Sys => Runtime.RequireCurrent().Input;

    public static VirtualAxis RegisterAxis(string name) => Sys.RegisterVirtualAxis(name);
    public static void UnregisterAxis(string name) => Sys.UnregisterVirtualAxis(name);
    public static bool AxisExists(string name) => Sys.GetVirtualAxis(name) is not null;
    public static VirtualAxis? GetAxis(string name) => Sys.GetVirtualAxis(name);

    public static void SetAxis(string name, float value)
    {
        if (Sys.GetVirtualAxis(name) is { } a) a.Update(value);
        else Runtime.RequireCurrent().Log.Error($"No virtual axis named '{name}' is registered.");
    }

    public static VirtualButton RegisterButton(string name) => Sys.RegisterVirtualButton(name);
    public static void UnregisterButton(string name) => Sys.UnregisterVirtualButton(name);
    public static bool ButtonExists(string name) => Sys.GetVirtualButton(name) is not null;

    public static void SetButtonDown(string name)
    {
        if (Sys.GetVirtualButton(name) is { } b) b.Pressed();
        else Runtime.RequireCurrent().Log.Error($"No virtual button named '{name}' is registered.");
    }

    public static void SetButtonUp(string name)
    {
        if (Sys.GetVirtualButton(name) is { } b) b.Released();
        else Runtime.RequireCurrent().Log.Error($"No virtual button named '{name}' is registered.");
    }
}
