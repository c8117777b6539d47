using System.Numerics;

namespace Skelvorn.Engine;

public enum LoopMode { None, Loop, PingPong }

/// <summary>
/// One running animation of a property of one object (or of a plain value), started with the static
/// entry points (<see cref="Move(GameObject, Vector3, float)"/>, <see cref="Fade"/>, <see cref="Value(float, float, float, Action{float})"/> ...)
/// and configured fluently before its first frame:
/// <code>Tween.MoveY(title, 0f, 1f).SetDelay(0.5f).SetEase(EaseType.OutCubic).OnComplete(this, nameof(Shown));</code>
/// Rules:
/// <list type="bullet">
/// <item>A tween starts counting on the frame it is created, waits its delay, then reads its start value
/// (so it always starts from wherever the object is by then) and lands exactly on its end value.
/// "From" tweens instead jump to the given start at once and animate to the value the object had.</item>
/// <item>Each property tween owns channels of its object (position x/y/z, rotation, scale x/y/z, opacity).
/// When a tween begins it takes its channels from older tweens on the same object; a tween left without
/// channels ends silently. Starting a tween identical to one already running on the object (same kind,
/// end value, time, delay, ease and loop) does not restart it: the new handle follows the running one (whose
/// callbacks stay in force), so asking for the same motion every frame lets it run undisturbed.</item>
/// <item>Tweens die silently with their object and pause while it is inactive. Value tweens without an
/// object die with the scene that was active when they were created.</item>
/// <item>Game time by default (time scale 0 freezes them); <see cref="SetIgnoreTimeScale"/> runs on real time.</item>
/// <item>Loop and ping-pong repeat for ever unless given a number of cycles (a ping-pong cycle is one leg);
/// the delay applies once. The completion callback runs when the last cycle ends, never on a cancel.</item>
/// <item>Update callbacks get the current value for value and fade tweens, and the eased progress for
/// the others. Callbacks by name call an operation with one float parameter, or none, on a component, or
/// on every enabled component of an object that has it.</item>
/// </list>
/// </summary>
public sealed partial class Tween
{
    internal enum Kind : byte { Position, LocalPosition, Rotation, LocalRotation, Euler, LocalEuler, Scale, Fade, Value }

    [Flags]
    internal enum Channel : ushort
    {
        None = 0,
        PosX = 1, PosY = 2, PosZ = 4, Pos = PosX | PosY | PosZ,
        Rot = 8,
        ScaleX = 16, ScaleY = 32, ScaleZ = 64, Scale = ScaleX | ScaleY | ScaleZ,
        Alpha = 128,
    }

    private enum State : byte { Waiting, Running, Done, Cancelled }

    private const double CompletionSlack = 1e-5;

    private readonly Runtime _rt;
    private readonly Kind _kind;
    private readonly Channel _requested;
    private Channel _owned;
    private readonly bool _relative;
    private readonly bool _punch;
    private readonly bool _fromStart;
    private readonly Scene? _ownerScene;

    // For property tweens: the requested end (or offset, or start of a "from" tween); the working start and end.
    private Vector3 _arg;
    private Vector3 _a, _b;
    private Quaternion _qa, _qb;
    private Component? _fadeTarget;

    private float _duration;
    private float _delay;
    private EaseType _ease = EaseType.Linear;
    private LoopMode _loop;
    private int _cycles = -1;
    private bool _ignoreTimeScale;
    private Action<float>? _onUpdate;
    private Action? _onComplete;
    private NamedCall _onUpdateCall;
    private NamedCall _onCompleteCall;

    private State _state;
    private bool _seen;
    private bool _paused;
    private double _elapsed;
    private readonly int _createdFrame;
    private Tween? _follows;

    /// <summary>The animated object; for value tweens the object they live with, if any.</summary>
    public GameObject? target { get; }

    internal Tween(Runtime rt, GameObject? target, Kind kind, Channel channels, float duration,
        bool relative = false, bool punch = false, bool fromStart = false)
    {
        _rt = rt;
        this.target = target;
        _kind = kind;
        _requested = channels;
        _relative = relative;
        _punch = punch;
        _fromStart = fromStart;
        _duration = CheckTime(rt, duration, "time");
        _createdFrame = rt.Time.frameCount;
        if (target is null) _ownerScene = rt.Scenes.SceneForNewObjects;
    }

    private Tween Resolved
    {
        get
        {
            var t = this;
            while (t._follows is not null) t = t._follows;
            return t;
        }
    }

    /// <summary>Waiting for its delay or running (paused ones included).</summary>
    public bool isAlive => Resolved._state is State.Waiting or State.Running;

    public bool isPaused => Resolved._paused;
    public bool isCompleted => Resolved._state == State.Done;
    public float duration => _duration;
    public float delay => _delay;
    public EaseType ease => _ease;
    public LoopMode loopMode => _loop;
    public bool ignoreTimeScale => _ignoreTimeScale;

    // ---- options ----

    public Tween SetDelay(float seconds)
    {
        _delay = CheckTime(_rt, seconds, "delay");
        return this;
    }

    public Tween SetTime(float seconds)
    {
        _duration = CheckTime(_rt, seconds, "time");
        return this;
    }

    public Tween SetEase(EaseType type)
    {
        _ease = type;
        return this;
    }

    /// <param name="cycles">How many times to play (a ping-pong leg counts as one); below 1 repeats for ever.</param>
    public Tween SetLoop(LoopMode mode, int cycles = -1)
    {
        _loop = mode;
        _cycles = cycles < 1 ? -1 : cycles;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        _ignoreTimeScale = ignore;
        return this;
    }

    public Tween OnUpdate(Action<float> callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Calls <paramref name="operation"/> (float parameter or none) on <paramref name="receiver"/> every frame the tween moves.</summary>
    public Tween OnUpdate(EngineObject receiver, string operation)
    {
        _onUpdateCall = MakeCall(receiver, operation);
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Calls <paramref name="operation"/> on <paramref name="receiver"/> once the tween has landed on its end value.</summary>
    public Tween OnComplete(EngineObject receiver, string operation)
    {
        _onCompleteCall = MakeCall(receiver, operation);
        return this;
    }

    private NamedCall MakeCall(EngineObject receiver, string operation)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentException.ThrowIfNullOrEmpty(operation);
        var call = new NamedCall(receiver, operation);
        if (!call.Check(out var error)) _rt.Log.Error($"Tween callback: {error}");
        return call;
    }

    // ---- control ----

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Cancel()
    {
        var t = Resolved;
        if (t._state is State.Waiting or State.Running) t._state = State.Cancelled;
    }

    public void Pause() => Resolved._paused = true;
    public void Resume() => Resolved._paused = false;

    /// <summary>Jumps to the end value now and runs the completion callback (a repeating tween ends on its current cycle's end).</summary>
    public void Complete()
    {
        var t = Resolved;
        if (t._state is not (State.Waiting or State.Running)) return;
        if (t._state == State.Waiting && !t.Begin()) return;
        int cycle = t._cycles > 0 ? t._cycles - 1 : (int)(Math.Max(0, t._elapsed - t._delay) / Math.Max(t._duration, 1e-6f));
        t.Finish(cycle);
    }

    internal bool Dead => _state is State.Done or State.Cancelled;
    internal Kind KindOf => _kind;
    internal Channel Owned => _owned;

    // ---- stepping (called by the runner once a frame) ----

    internal void Step(TweenRunner runner)
    {
        var go = target;
        if (go is not null ? go.destroyed : _ownerScene is { isLoaded: false })
        {
            _state = State.Cancelled;
            return;
        }
        if (!_seen)
        {
            _seen = true;
            if (runner.FindIdentical(this) is { } running)
            {
                _follows = running;
                _state = State.Cancelled;
                return;
            }
        }
        if (_paused || go is { activeInHierarchy: false }) return;

        var time = _rt.Time;
        if (time.frameCount != _createdFrame)
            _elapsed += _ignoreTimeScale ? time.unscaledDeltaTime : time.frameDeltaTime;

        if (_state == State.Waiting)
        {
            if (_elapsed < _delay - CompletionSlack) return;
            if (!Begin()) return;
        }

        double inTime = Math.Max(0, _elapsed - _delay);
        if (_duration <= 0)
        {
            Finish(_cycles > 0 ? _cycles - 1 : 0);
            return;
        }
        double cycles = inTime / _duration;
        bool repeats = _loop != LoopMode.None;
        int lastCycle = !repeats ? 0 : _cycles > 0 ? _cycles - 1 : int.MaxValue;
        if (cycles >= (double)lastCycle + 1 - CompletionSlack / _duration)
        {
            Finish(lastCycle);
            return;
        }
        int cycle = (int)cycles;
        float t = (float)(cycles - cycle);
        if (Apply(cycle, t)) Notify();
    }

    /// <summary>Reads the start value, takes the channels; false if the tween cannot run.</summary>
    private bool Begin()
    {
        _state = State.Running;
        var go = target;
        if (go is null) return true; // plain value tween
        if (!_fromStart && !CaptureStart(go))
        {
            _state = State.Cancelled;
            return false;
        }
        if (_kind == Kind.Fade && _fadeTarget is null && !ResolveFadeTarget(go))
        {
            _state = State.Cancelled;
            return false;
        }
        _owned = _requested;
        _rt.Tweens.TakeChannels(this);
        return true;
    }

    private bool CaptureStart(GameObject go)
    {
        var tr = go.transform;
        switch (_kind)
        {
            case Kind.Position:
            case Kind.LocalPosition:
            case Kind.Scale:
            {
                _a = _kind switch { Kind.Position => tr.position, Kind.LocalPosition => tr.localPosition, _ => tr.localScale };
                var end = _relative ? _a + _arg : _arg;
                var mask = _kind == Kind.Scale ? (Channel)((int)_requested >> 4) : _requested;
                _b = new Vector3(
                    (mask & Channel.PosX) != 0 ? end.X : _a.X,
                    (mask & Channel.PosY) != 0 ? end.Y : _a.Y,
                    (mask & Channel.PosZ) != 0 ? end.Z : _a.Z);
                return true;
            }
            case Kind.Rotation:
                _qa = tr.rotation;
                return true;
            case Kind.LocalRotation:
                _qa = tr.localRotation;
                return true;
            case Kind.Euler:
            case Kind.LocalEuler:
            {
                _qa = _kind == Kind.Euler ? tr.rotation : tr.localRotation;
                _a = Quat.EulerAngles(_qa);
                if (_relative) _b = _a + _arg;
                else
                {
                    // the shortest way round on each axis
                    _b = new Vector3(
                        _a.X + Mathx.DeltaAngle(_a.X, _arg.X),
                        _a.Y + Mathx.DeltaAngle(_a.Y, _arg.Y),
                        _a.Z + Mathx.DeltaAngle(_a.Z, _arg.Z));
                }
                _qb = Quat.Euler(_relative ? _b : _arg);
                return true;
            }
            case Kind.Fade:
                if (!ResolveFadeTarget(go)) return false;
                _a = new Vector3(ReadAlpha(), 0, 0);
                _b = new Vector3(_arg.X, 0, 0);
                return true;
            default:
                return true;
        }
    }

    /// <summary>Sets up a "from" tween at creation: the object jumps to the start, the current value becomes the end.</summary>
    internal void SetFromStart(Vector3 start, Quaternion startRotation)
    {
        var go = target!;
        var tr = go.transform;
        switch (_kind)
        {
            case Kind.Position:
            case Kind.LocalPosition:
            case Kind.Scale:
            {
                _b = _kind switch { Kind.Position => tr.position, Kind.LocalPosition => tr.localPosition, _ => tr.localScale };
                var mask = _kind == Kind.Scale ? (Channel)((int)_requested >> 4) : _requested;
                _a = new Vector3(
                    (mask & Channel.PosX) != 0 ? start.X : _b.X,
                    (mask & Channel.PosY) != 0 ? start.Y : _b.Y,
                    (mask & Channel.PosZ) != 0 ? start.Z : _b.Z);
                Write(_a, Channel.Pos | Channel.Scale);
                break;
            }
            case Kind.Rotation:
            case Kind.LocalRotation:
                _qb = _kind == Kind.Rotation ? tr.rotation : tr.localRotation;
                _qa = Transform.NormalizeSafe(startRotation);
                WriteRotation(_qa);
                break;
            case Kind.Euler:
            case Kind.LocalEuler:
            {
                _qb = _kind == Kind.Euler ? tr.rotation : tr.localRotation;
                var endEuler = Quat.EulerAngles(_qb);
                _a = start;
                _b = new Vector3(
                    start.X + Mathx.DeltaAngle(start.X, endEuler.X),
                    start.Y + Mathx.DeltaAngle(start.Y, endEuler.Y),
                    start.Z + Mathx.DeltaAngle(start.Z, endEuler.Z));
                _qa = Quat.Euler(start);
                WriteRotation(_qa);
                break;
            }
            case Kind.Fade:
                if (!ResolveFadeTarget(go))
                {
                    _state = State.Cancelled;
                    return;
                }
                _b = new Vector3(ReadAlpha(), 0, 0);
                _a = new Vector3(start.X, 0, 0);
                WriteAlpha(start.X);
                break;
        }
    }

    internal void SetArgument(Vector3 arg) => _arg = arg;
    internal void SetArgument(Quaternion rotation) => _qb = Transform.NormalizeSafe(rotation);

    internal void SetValueRange(float from, float to)
    {
        _a = new Vector3(from, 0, 0);
        _b = new Vector3(to, 0, 0);
    }

    internal bool SameMotionAs(Tween o) =>
        _kind == o._kind && _requested == o._requested && _relative == o._relative && _punch == o._punch &&
        _fromStart == o._fromStart && SameArgument(o) && _duration == o._duration && _delay == o._delay && _ease == o._ease && _loop == o._loop &&
        _cycles == o._cycles && _ignoreTimeScale == o._ignoreTimeScale;

    private bool SameArgument(Tween o) => _kind switch
    {
        // quaternion tweens keep their argument in the rotation fields, the rest in vectors
        Kind.Rotation or Kind.LocalRotation => _fromStart ? _qa == o._qa : _qb == o._qb,
        _ => _fromStart ? _a == o._a : _arg == o._arg,
    };

    internal void LoseChannels(Channel taken)
    {
        _owned &= ~taken;
        if (_owned == Channel.None) _state = State.Cancelled;
    }

    private void Finish(int lastCycle)
    {
        if (Apply(lastCycle, 1f)) Notify();
        if (_state != State.Running) return; // cancelled from its own update callback
        _state = State.Done;
        if (_onComplete is not null)
        {
            try { _onComplete(); }
            catch (Exception e) { _rt.Log.Error($"A tween's completion callback{Where()} threw: {e}"); }
        }
        if (_onCompleteCall.IsSet)
        {
            try { _onCompleteCall.Call(0f); }
            catch (Exception e) { _rt.Log.Error($"Tween completion '{_onCompleteCall.Name}'{Where()} threw: {e}"); }
        }
    }

    private float _lastValue;

    /// <summary>Writes the value at normalized time <paramref name="t"/> of <paramref name="cycle"/>.</summary>
    private bool Apply(int cycle, float t)
    {
        bool backwards = _loop == LoopMode.PingPong && (cycle & 1) == 1;
        float u = backwards ? 1f - t : t;
        float e = _punch ? Ease.Evaluate(EaseType.Punch, u) : Ease.Evaluate(_ease, u);
        _lastValue = e;
        if (target is null)
        {
            _lastValue = Lerp(_a.X, _b.X, e);
            return true;
        }
        if (target.destroyed)
        {
            _state = State.Cancelled;
            return false;
        }
        switch (_kind)
        {
            case Kind.Position:
            case Kind.LocalPosition:
            case Kind.Scale:
                Write(Lerp(_a, _b, e), _owned);
                break;
            case Kind.Rotation:
            case Kind.LocalRotation:
                WriteRotation(e == 0f ? _qa : e == 1f ? _qb : Quat.SlerpUnclamped(_qa, _qb, e));
                break;
            case Kind.Euler:
            case Kind.LocalEuler:
                WriteRotation(e == 0f ? _qa : e == 1f ? _qb : Quat.Euler(Lerp(_a, _b, e)));
                break;
            case Kind.Fade:
                _lastValue = Lerp(_a.X, _b.X, e);
                WriteAlpha(_lastValue);
                break;
            case Kind.Value:
                _lastValue = Lerp(_a.X, _b.X, e);
                break;
        }
        return true;
    }

    private void Notify()
    {
        if (_onUpdate is not null)
        {
            try { _onUpdate(_lastValue); }
            catch (Exception e)
            {
                _rt.Log.Error($"A tween's update callback{Where()} threw and the tween was stopped: {e}");
                _state = State.Cancelled;
                return;
            }
        }
        if (_onUpdateCall.IsSet)
        {
            try { _onUpdateCall.Call(_lastValue); }
            catch (Exception e)
            {
                _rt.Log.Error($"Tween update '{_onUpdateCall.Name}'{Where()} threw and the tween was stopped: {e}");
                _state = State.Cancelled;
            }
        }
    }

    private string Where() => target is null ? "" : $" on '{target.name}'";

    // Exact at both ends and where a component does not change, so untouched axes never drift.
    private static float Lerp(float a, float b, float e) => e == 1f ? b : a + (b - a) * e;
    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 1f ? b : a + (b - a) * e;

    private void Write(Vector3 v, Channel owned)
    {
        var tr = target!.transform;
        if (_kind == Kind.Scale)
        {
            var mask = (Channel)((int)owned >> 4) & Channel.Pos;
            tr.localScale = mask == Channel.Pos ? v : Merge(tr.localScale, v, mask);
        }
        else
        {
            var mask = owned & Channel.Pos;
            if (_kind == Kind.Position) tr.position = mask == Channel.Pos ? v : Merge(tr.position, v, mask);
            else tr.localPosition = mask == Channel.Pos ? v : Merge(tr.localPosition, v, mask);
        }
    }

    private static Vector3 Merge(Vector3 current, Vector3 v, Channel mask) => new(
        (mask & Channel.PosX) != 0 ? v.X : current.X,
        (mask & Channel.PosY) != 0 ? v.Y : current.Y,
        (mask & Channel.PosZ) != 0 ? v.Z : current.Z);

    private void WriteRotation(Quaternion q)
    {
        var tr = target!.transform;
        if (_kind is Kind.Rotation or Kind.Euler) tr.rotation = q;
        else tr.localRotation = q;
    }

    private bool ResolveFadeTarget(GameObject go)
    {
        _fadeTarget = go.GetComponent<CanvasGroup>() ?? (Component?)go.GetComponent<Graphic>() ?? go.GetComponent<Text3D>();
        if (_fadeTarget is null)
            _rt.Log.Warning($"Fade on '{go.name}': it has no canvas group, image, text or 3D text to fade.");
        return _fadeTarget is not null;
    }

    private float ReadAlpha() => _fadeTarget switch
    {
        CanvasGroup g => g.alpha,
        Graphic g => g.color.a,
        Text3D t => t.color.a,
        _ => 1f,
    };

    private void WriteAlpha(float a)
    {
        switch (_fadeTarget)
        {
            case CanvasGroup g: g.alpha = a; break;
            case Graphic g: g.color = g.color.WithAlpha(a); break;
            case Text3D t: t.color = t.color.WithAlpha(a); break;
        }
    }

    private static float CheckTime(Runtime rt, float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        rt.Log.Error($"Tween {what} must be a finite number of seconds from 0; got {seconds}, using 0.");
        return 0f;
    }
}
