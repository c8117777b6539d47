using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Input for tests and tools: set what is held and where the pointer is, and the next frame's poll sees it.
/// Positions are window pixels, origin top-left (as a host reports them). "Tap" and "Click" hold for one
/// frame and let go on the following one. Use it directly between frames or from HeadlessHost.BeforeFrame:
/// <code>
/// var input = new ScriptedInputDevice();
/// using var host = new HeadlessHost(new() { InputDevice = input });
/// input.Click(new Vector2(640, 360)); host.RunFrames(2);
/// </code>
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Reported;
        public bool Began = true;
        public bool Ending;
        public bool Cancelled;
        public bool Gone;
    }

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly List<Finger> _fingers = new();
    private readonly List<Key> _releaseKeys = new();
    private readonly List<int> _releaseMouse = new();
    private readonly List<GamepadButton> _releasePad = new();
    private Vector2 _scroll;

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public bool GamepadConnected { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Polls so far.</summary>
    public int Polls { get; private set; }

    public void Press(Key key) => _keys[Check(key)] = true;
    public void Release(Key key) => _keys[Check(key)] = false;

    /// <summary>Holds the key for the next frame only.</summary>
    public void Tap(Key key)
    {
        Press(key);
        _releaseKeys.Add(key);
    }

    public bool IsHeld(Key key) => _keys[Check(key)];

    public void MoveMouse(Vector2 windowPosition) => MousePosition = windowPosition;

    public void PressMouse(int button = 0) => _mouse[CheckButton(button)] = true;
    public void ReleaseMouse(int button = 0) => _mouse[CheckButton(button)] = false;

    /// <summary>Moves there and presses; the press holds for the next frame and releases on the one after.</summary>
    public void Click(Vector2 windowPosition, int button = 0)
    {
        MousePosition = windowPosition;
        PressMouse(button);
        _releaseMouse.Add(button);
    }

    /// <summary>Scroll for the next frame (y positive away from the user).</summary>
    public void Scroll(Vector2 delta) => _scroll += delta;

    public void BeginTouch(int fingerId, Vector2 windowPosition)
    {
        if (fingerId < 0) throw new ArgumentOutOfRangeException(nameof(fingerId), "Finger ids start at 0.");
        if (FindFinger(fingerId) is not null) throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _fingers.Add(new Finger { Id = fingerId, Position = windowPosition, Reported = windowPosition });
    }

    public void MoveTouch(int fingerId, Vector2 windowPosition) => RequireFinger(fingerId).Position = windowPosition;
    public void EndTouch(int fingerId) => RequireFinger(fingerId).Ending = true;

    public void CancelTouch(int fingerId)
    {
        var f = RequireFinger(fingerId);
        f.Ending = true;
        f.Cancelled = true;
    }

    /// <summary>Touches down for one frame and lifts on the next.</summary>
    public void TapTouch(int fingerId, Vector2 windowPosition)
    {
        BeginTouch(fingerId, windowPosition);
        RequireFinger(fingerId).Ending = true;
    }

    public void PressButton(GamepadButton b)
    {
        GamepadConnected = true;
        _pad[(int)b] = true;
    }

    public void ReleaseButton(GamepadButton b) => _pad[(int)b] = false;

    public void TapButton(GamepadButton b)
    {
        PressButton(b);
        _releasePad.Add(b);
    }

    public void SetAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        _axes[(int)axis] = Mathx.Clamp(value, -1f, 1f);
    }

    /// <summary>Lets go of everything: keys, buttons, sticks and touches.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
        foreach (var f in _fingers) f.Ending = true;
    }

    public void Poll(InputSnapshot state)
    {
        Polls++;
        Array.Copy(_keys, state.Keys, _keys.Length);
        Array.Copy(_mouse, state.MouseButtons, _mouse.Length);
        Array.Copy(_pad, state.GamepadButtons, _pad.Length);
        Array.Copy(_axes, state.GamepadAxes, _axes.Length);
        state.MousePosition = MousePosition;
        state.MousePresent = MousePresent;
        state.MouseScroll = _scroll;
        state.GamepadConnected = GamepadConnected;
        state.ScreenSize = ScreenSize;
        _scroll = Vector2.Zero;

        state.Touches.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            TouchPhase phase;
            if (f.Began) phase = TouchPhase.Began;
            else if (f.Ending) phase = f.Cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = f.Position != f.Reported ? TouchPhase.Moved : TouchPhase.Stationary;
            state.Touches.Add(new Touch { fingerId = f.Id, position = f.Position, deltaPosition = f.Began ? Vector2.Zero : f.Position - f.Reported, phase = phase });
            f.Reported = f.Position;
            f.Gone = phase is TouchPhase.Ended or TouchPhase.Canceled;
            f.Began = false;
        }
        _fingers.RemoveAll(static f => f.Gone);

        // one-frame holds let go after this poll, ready for the next
        foreach (var k in _releaseKeys) _keys[(int)k] = false;
        foreach (var b in _releaseMouse) _mouse[b] = false;
        foreach (var b in _releasePad) _pad[(int)b] = false;
        _releaseKeys.Clear();
        _releaseMouse.Clear();
        _releasePad.Clear();
    }

    private Finger? FindFinger(int id)
    {
        foreach (var f in _fingers)
            if (f.Id == id) return f;
        return null;
    }

    private Finger RequireFinger(int id) => FindFinger(id) ?? throw new InvalidOperationException($"Finger {id} is not down.");

    private static int Check(Key key) =>
        key is > Key.None and < Key.Count ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), $"{key} is not a key.");

    private static int CheckButton(int button) =>
        button is >= 0 and < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
