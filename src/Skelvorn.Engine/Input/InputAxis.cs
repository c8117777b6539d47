namespace Skelvorn.Engine;

/// <summary>One physical control a named axis or button listens to: a key, a mouse button or a gamepad button.</summary>
public readonly struct InputBinding : IEquatable<InputBinding>
{
    private enum Source : byte { Key, Mouse, Gamepad }

    private readonly Source _source;
    private readonly int _code;

    private InputBinding(Source source, int code)
    {
        _source = source;
        _code = code;
    }

    public static InputBinding Of(Key key) => new(Source.Key, (int)key);
    public static InputBinding Mouse(int button) => new(Source.Mouse, button);
    public static InputBinding Of(GamepadButton button) => new(Source.Gamepad, (int)button);

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(GamepadButton button) => Of(button);

    internal bool IsHeld(InputSnapshot s) => _source switch
    {
        Source.Key => (uint)_code < (uint)s.Keys.Length && s.Keys[_code],
        Source.Mouse => (uint)_code < (uint)s.MouseButtons.Length && s.MouseButtons[_code],
        _ => s.GamepadConnected && (uint)_code < (uint)s.GamepadButtons.Length && s.GamepadButtons[_code],
    };

    public bool Equals(InputBinding other) => _source == other._source && _code == other._code;
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(_source, _code);

    public override string ToString() => _source switch
    {
        Source.Key => ((Key)_code).ToString(),
        Source.Mouse => $"Mouse{_code}",
        _ => $"Gamepad{(GamepadButton)_code}",
    };
}

/// <summary>Pointer movement an axis can follow.</summary>
public enum PointerMotion { None, X, Y, Scroll }

/// <summary>
/// A named axis (and button): digital controls pull it towards +1 / -1 at <see cref="sensitivity"/> per
/// second and let it fall back to 0 at <see cref="gravity"/> per second (with <see cref="snap"/>, pressing
/// the opposite way jumps through 0 first); a stick adds its value beyond <see cref="deadZone"/>, rescaled
/// to 0..1; pointer motion adds pixels moved this frame times <see cref="motionScale"/>. The axis reads
/// whichever source is strongest this frame. The raw value is the same without smoothing.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => this.name = name;

    public string name { get; }
    public InputBinding[] positive { get; init; } = [];
    public InputBinding[] negative { get; init; } = [];
    public float gravity { get; init; } = 3f;
    public float sensitivity { get; init; } = 3f;
    public bool snap { get; init; } = true;
    public GamepadAxis? stick { get; init; }
    public float deadZone { get; init; } = 0.19f;
    public bool invert { get; init; }
    public PointerMotion motion { get; init; }
    public float motionScale { get; init; } = 0.1f;

    internal float Value;
    internal float Raw;
    internal bool Held;

    internal void Update(InputSnapshot cur, float dt, Vector2Delta pointer)
    {
        float digital = 0;
        bool held = false;
        foreach (var b in positive)
            if (b.IsHeld(cur)) { digital += 1; held = true; break; }
        foreach (var b in negative)
            if (b.IsHeld(cur)) { digital -= 1; held = true; break; }
        Held = held;

        // digital part, smoothed
        float v = Value;
        if (positive.Length + negative.Length > 0)
        {
            if (digital != 0)
            {
                if (snap && v != 0 && MathF.Sign(v) != MathF.Sign(digital)) v = 0;
                v = Mathx.MoveTowards(v, digital, sensitivity * dt);
            }
            else v = Mathx.MoveTowards(v, 0, gravity * dt);
        }
        else v = 0;
        float raw = digital;

        // analog parts, unsmoothed; the strongest source wins
        if (stick is { } axis && cur.GamepadConnected)
        {
            float s = cur.GamepadAxes[(int)axis];
            float a = MathF.Abs(s);
            s = a <= deadZone ? 0 : MathF.Sign(s) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
            if (MathF.Abs(s) > MathF.Abs(v)) v = s;
            if (MathF.Abs(s) > MathF.Abs(raw)) raw = s;
        }
        if (motion != PointerMotion.None)
        {
            float m = motion switch { PointerMotion.X => pointer.X, PointerMotion.Y => pointer.Y, _ => pointer.Scroll } * motionScale;
            if (MathF.Abs(m) > MathF.Abs(v)) v = m;
            if (MathF.Abs(m) > MathF.Abs(raw)) raw = m;
        }
        if (invert)
        {
            v = -v;
            raw = -raw;
        }
        Value = v;
        Raw = raw;
    }

    internal bool WentDown(InputSnapshot cur, InputSnapshot prev) => Edge(positive, cur, prev, true) || Edge(negative, cur, prev, true);
    internal bool WentUp(InputSnapshot cur, InputSnapshot prev) => Edge(positive, cur, prev, false) || Edge(negative, cur, prev, false);

    private static bool Edge(InputBinding[] list, InputSnapshot cur, InputSnapshot prev, bool down)
    {
        foreach (var b in list)
            if (b.IsHeld(cur) == down && b.IsHeld(prev) != down) return true;
        return false;
    }

    /// <summary>The axes and buttons every runtime starts with.</summary>
    public static InputAxis[] Defaults() =>
    [
        new("Horizontal")
        {
            positive = [Key.D, Key.Right, GamepadButton.DpadRight],
            negative = [Key.A, Key.Left, GamepadButton.DpadLeft],
            stick = GamepadAxis.LeftX,
        },
        new("Vertical")
        {
            positive = [Key.W, Key.Up, GamepadButton.DpadUp],
            negative = [Key.S, Key.Down, GamepadButton.DpadDown],
            stick = GamepadAxis.LeftY,
        },
        Button("Fire1", InputBinding.Mouse(0), Key.LeftControl, GamepadButton.South),
        Button("Fire2", InputBinding.Mouse(1), Key.LeftAlt, GamepadButton.East),
        Button("Fire3", InputBinding.Mouse(2), Key.LeftShift, GamepadButton.West),
        Button("Jump", Key.Space, GamepadButton.North),
        Button("Submit", Key.Enter, Key.Space, GamepadButton.South),
        Button("Cancel", Key.Escape, GamepadButton.East),
        new("Mouse X") { motion = PointerMotion.X },
        new("Mouse Y") { motion = PointerMotion.Y },
        new("Mouse ScrollWheel") { motion = PointerMotion.Scroll },
    ];

    private static InputAxis Button(string name, params InputBinding[] bindings) =>
        new(name) { positive = bindings, gravity = 1000f, sensitivity = 1000f, snap = false };
}

/// <summary>Pointer movement of one frame, y up.</summary>
internal readonly record struct Vector2Delta(float X, float Y, float Scroll);
