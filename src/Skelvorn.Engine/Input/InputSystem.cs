using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// The runtime's input: this frame's and last frame's device state, their edges, the named axes and
/// buttons, and the virtual ones on-screen controls publish. Polled once at the start of each frame.
/// Positions it hands to game code are screen pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputSystem
{
    private readonly IInputDevice _device;
    private readonly List<InputAxis> _axes = new();
    private readonly Dictionary<string, InputAxis> _axisByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualAxis> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualButton> _virtualButtons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private Touch[] _touchArray = [];
    private int _touchArrayFrame = -1;
    private int _polls;
    private bool _pollFailed;
    private Vector2Delta _pointerDelta;

    public InputSnapshot Current { get; } = new();
    public InputSnapshot Previous { get; } = new();

    /// <summary>Frames polled so far; virtual button edges are stamped with it.</summary>
    public int frame => _polls;

    internal InputSystem(IInputDevice device)
    {
        _device = device;
        foreach (var a in InputAxis.Defaults()) DefineAxis(a);
    }

    internal void BeginFrame(GameTime time)
    {
        Current.CopyTo(Previous);
        Current.MouseScroll = default;
        _backKeyUsed = false;
        try
        {
            _device.Poll(Current);
            _pollFailed = false;
        }
        catch (Exception e)
        {
            // a broken device leaves last frame's state in place rather than stopping the game
            if (!_pollFailed) Runtime.Current?.Log.Error($"Reading the input device failed: {e}");
            _pollFailed = true;
            Previous.CopyTo(Current);
            Current.MouseScroll = default;
        }
        _polls++;

        var d = _polls > 1 && Current.MousePresent && Previous.MousePresent ? Current.MousePosition - Previous.MousePosition : Vector2.Zero;
        _pointerDelta = new Vector2Delta(d.X, -d.Y, Current.MouseScroll.Y);
        float dt = time.unscaledDeltaTime;
        foreach (var a in _axes) a.Update(Current, dt, _pointerDelta);
    }

    // ---- axes ----

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(InputAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (_axisByName.TryGetValue(axis.name, out var old)) _axes.Remove(old);
        _axisByName[axis.name] = axis;
        _axes.Add(axis);
    }

    public bool HasAxis(string name) => _axisByName.ContainsKey(name) || _virtualAxes.ContainsKey(name);

    /// <summary>
    /// The smoothed value of a named axis. A registered virtual axis of the same name overrides the
    /// device's axis whenever its value is not 0 (an on-screen stick at rest leaves the keys working).
    /// </summary>
    public float GetAxis(string name) => Read(name, raw: false);

    public float GetAxisRaw(string name) => Read(name, raw: true);

    private float Read(string name, bool raw)
    {
        _virtualAxes.TryGetValue(name, out var v);
        if (v is not null && v.value != 0) return v.value;
        if (_axisByName.TryGetValue(name, out var a)) return raw ? a.Raw : a.Value;
        if (v is null) ReportUnknown(name);
        return 0f;
    }

    /// <summary>Any control of the named axis or button held (or its virtual button).</summary>
    public bool GetButton(string name)
    {
        bool known = false, result = false;
        if (_virtualButtons.TryGetValue(name, out var vb)) { known = true; result = vb.pressed; }
        if (_axisByName.TryGetValue(name, out var a)) { known = true; result |= a.Held; }
        if (!known) ReportUnknown(name);
        return result;
    }

    public bool GetButtonDown(string name)
    {
        bool known = false, result = false;
        if (_virtualButtons.TryGetValue(name, out var vb)) { known = true; result = vb.DownFrame == _polls - 1; }
        if (_axisByName.TryGetValue(name, out var a)) { known = true; result |= a.WentDown(Current, Previous); }
        if (!known) ReportUnknown(name);
        return result;
    }

    public bool GetButtonUp(string name)
    {
        bool known = false, result = false;
        if (_virtualButtons.TryGetValue(name, out var vb)) { known = true; result = vb.UpFrame == _polls - 1; }
        if (_axisByName.TryGetValue(name, out var a)) { known = true; result |= a.WentUp(Current, Previous); }
        if (!known) ReportUnknown(name);
        return result;
    }

    private void ReportUnknown(string name)
    {
        if (_reportedUnknown.Add(name))
            Runtime.Current?.Log.Error($"Input axis or button '{name}' is not set up; it reads as 0.");
    }

    // ---- virtual axes and buttons ----

    public VirtualAxis RegisterVirtualAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_virtualAxes.TryGetValue(name, out var existing))
        {
            Runtime.Current?.Log.Error($"There is already a virtual axis named '{name}' registered; using it.");
            return existing;
        }
        var v = new VirtualAxis(this, name);
        _virtualAxes[name] = v;
        return v;
    }

    public void UnregisterVirtualAxis(string name)
    {
        if (_virtualAxes.Remove(name, out var v)) v.Registered = false;
    }

    public VirtualAxis? GetVirtualAxis(string name) => _virtualAxes.GetValueOrDefault(name);

    public VirtualButton RegisterVirtualButton(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_virtualButtons.TryGetValue(name, out var existing))
        {
            Runtime.Current?.Log.Error($"There is already a virtual button named '{name}' registered; using it.");
            return existing;
        }
        var b = new VirtualButton(this, name);
        _virtualButtons[name] = b;
        return b;
    }

    public void UnregisterVirtualButton(string name)
    {
        if (_virtualButtons.Remove(name, out var b)) b.Registered = false;
    }

    public VirtualButton? GetVirtualButton(string name) => _virtualButtons.GetValueOrDefault(name);

    // ---- keys, mouse, touches, gamepad ----

    public bool GetKey(Key key) => Held(Current.Keys, (int)key);
    public bool GetKeyDown(Key key) => Held(Current.Keys, (int)key) && !Held(Previous.Keys, (int)key);
    public bool GetKeyUp(Key key) => !Held(Current.Keys, (int)key) && Held(Previous.Keys, (int)key);

    public bool GetMouseButton(int button) => Held(Current.MouseButtons, button);
    public bool GetMouseButtonDown(int button) => Held(Current.MouseButtons, button) && !Held(Previous.MouseButtons, button);
    public bool GetMouseButtonUp(int button) => !Held(Current.MouseButtons, button) && Held(Previous.MouseButtons, button);

    public bool GetGamepadButton(GamepadButton b) => Current.GamepadConnected && Held(Current.GamepadButtons, (int)b);
    public bool GetGamepadButtonDown(GamepadButton b) => GetGamepadButton(b) && !(Previous.GamepadConnected && Held(Previous.GamepadButtons, (int)b));
    public float GetGamepadAxis(GamepadAxis a) => Current.GamepadConnected && (uint)a < (uint)Current.GamepadAxes.Length ? Current.GamepadAxes[(int)a] : 0f;

    private static bool Held(bool[] state, int i) => (uint)i < (uint)state.Length && state[i];

    /// <summary>
    /// Escape, or the gamepad's Back or East button, went down this frame (the phone's back key), and no
    /// screen has used it yet (<see cref="UseBackKey"/>).
    /// </summary>
    public bool backKeyDown => !_backKeyUsed && backKeyPressed;

    /// <summary>The back key went down this frame, whether or not something used it.</summary>
    public bool backKeyPressed => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.Back) || GetGamepadButtonDown(GamepadButton.East);

    private bool _backKeyUsed;

    /// <summary>Marks this frame's back-key press as handled, so later readers of <see cref="backKeyDown"/> see none (a screen went back, the game's own exit handling must not act too).</summary>
    public void UseBackKey() => _backKeyUsed = true;

    public bool anyKey
    {
        get
        {
            foreach (var k in Current.Keys) if (k) return true;
            foreach (var m in Current.MouseButtons) if (m) return true;
            if (Current.GamepadConnected) foreach (var g in Current.GamepadButtons) if (g) return true;
            return false;
        }
    }

    public bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < Current.Keys.Length; i++) if (Current.Keys[i] && !Previous.Keys[i]) return true;
            for (int i = 0; i < Current.MouseButtons.Length; i++) if (Current.MouseButtons[i] && !Previous.MouseButtons[i]) return true;
            if (Current.GamepadConnected)
                for (int i = 0; i < Current.GamepadButtons.Length; i++) if (Current.GamepadButtons[i] && !Previous.GamepadButtons[i]) return true;
            return false;
        }
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 mousePosition => ToScreen(Current.MousePosition);

    /// <summary>Pointer movement this frame in pixels, y up.</summary>
    public Vector2 mouseDelta => new(_pointerDelta.X, _pointerDelta.Y);

    public Vector2 mouseScrollDelta => Current.MouseScroll;

    public int touchCount => Current.Touches.Count;

    /// <summary>The touch with its positions in screen pixels, origin bottom-left, delta y up.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)Current.Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} asked for, but {Current.Touches.Count} are down.");
        var t = Current.Touches[index];
        t.position = ToScreen(t.position);
        t.deltaPosition = new Vector2(t.deltaPosition.X, -t.deltaPosition.Y);
        return t;
    }

    /// <summary>All touches as <see cref="GetTouch"/> gives them; the array is reused within a frame.</summary>
    public Touch[] touches
    {
        get
        {
            if (_touchArrayFrame != _polls || _touchArray.Length != Current.Touches.Count)
            {
                if (_touchArray.Length != Current.Touches.Count) _touchArray = new Touch[Current.Touches.Count];
                for (int i = 0; i < _touchArray.Length; i++) _touchArray[i] = GetTouch(i);
                _touchArrayFrame = _polls;
            }
            return _touchArray;
        }
    }

    private Vector2 ToScreen(Vector2 window) => new(window.X, Current.ScreenSize.Y - window.Y);
}

/// <summary>An axis published by an on-screen control under a name; see <see cref="InputSystem.GetAxis"/>.</summary>
public sealed class VirtualAxis
{
    private readonly InputSystem _owner;

    internal VirtualAxis(InputSystem owner, string name)
    {
        _owner = owner;
        this.name = name;
    }

    public string name { get; }
    public float value { get; private set; }
    public bool registered => Registered;
    internal bool Registered = true;

    public void Update(float v) => value = float.IsFinite(v) ? v : 0f;

    public void Remove() => _owner.UnregisterVirtualAxis(name);
}

/// <summary>
/// A button published by an on-screen control under a name; held between <see cref="Pressed"/> and
/// <see cref="Released"/>. A press or release made during a frame (or between frames) is reported as
/// down or up for the whole of the next frame, so every component sees it once whatever its order.
/// </summary>
public sealed class VirtualButton
{
    private readonly InputSystem _owner;

    internal VirtualButton(InputSystem owner, string name)
    {
        _owner = owner;
        this.name = name;
    }

    public string name { get; }
    public bool pressed { get; private set; }
    public bool registered => Registered;
    internal bool Registered = true;
    internal int DownFrame = -1;
    internal int UpFrame = -1;

    public void Pressed()
    {
        if (pressed) return;
        pressed = true;
        DownFrame = _owner.frame;
    }

    public void Released()
    {
        if (!pressed) return;
        pressed = false;
        UpFrame = _owner.frame;
    }

    public void Remove() => _owner.UnregisterVirtualButton(name);
}
