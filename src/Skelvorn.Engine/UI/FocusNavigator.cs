using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>A control that does something when the keyboard or gamepad "presses" it while it has the focus.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>A control that takes some directions itself while focused (a slider or a choice takes left and right); true when it used the direction.</summary>
public interface IMoveHandler
{
    bool OnMove(NavigationDirection direction);
}

/// <summary>
/// Keyboard and gamepad navigation of one screen's controls, next to the pointer. The arrow keys, the
/// d-pad and the left stick move the focus to the nearest control in that direction (held, they repeat);
/// Enter, Space, gamepad South or Start submit the focused control (every enabled <see cref="ISubmitHandler"/>
/// on its object: a <see cref="Button"/> clicks); the back key (Escape, gamepad Back or East) raises
/// <see cref="onBack"/> and uses the key up (see <see cref="handlesBack"/>), so nothing else acts on it. The focus is drawn as a ring over the control and tints it as highlighted; the
/// ring hides when the pointer moves or presses and comes back with the next direction key.
/// Controls take part when they are under <see cref="scope"/> (this object when unset), interactable,
/// drawn, visible (their groups' opacity) and on screen, so a panel scaled to 0 or a page slid away drops
/// out by itself. Only one navigator reads input: the one on the highest canvas, the one enabled last among
/// equals, so a modal panel's own navigator takes over and hands back when it goes.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;
    private const float StickThreshold = 0.5f;

    private readonly List<Selectable> _candidates = new();
    private Selectable? _current;
    private Vector2 _lastCentre;
    private bool _hasLastCentre;
    private NavigationDirection? _held;
    private float _nextRepeat;
    private RectTransform? _ring;
    private Image[] _ringBars = [];

    /// <summary>The subtree whose controls take part; null means this object's.</summary>
    public Transform? scope { get; set; }

    /// <summary>The control focused when the screen opens (when it can take part), else the first one.</summary>
    public Selectable? firstSelected { get; set; }

    /// <summary>Raised by the back key.</summary>
    public UiEvent onBack { get; } = new();

    public Color ringColor { get; set; } = new(1f, 0.82f, 0.2f);

    /// <summary>Ring line width and its distance outside the control, in canvas units.</summary>
    public float ringThickness { get; set; } = 4f;
    public float ringPadding { get; set; } = 5f;

    /// <summary>The focused control, or null when none can take part.</summary>
    public Selectable? current => _current is { destroyed: false } c ? c : null;

    /// <summary>Whether the focus ring shows (after a direction key, until the pointer is used).</summary>
    public bool ringVisible { get; private set; }

    /// <summary>Whether this navigator reads the keys this frame (see <see cref="UiSystem.activeNavigator"/>).</summary>
    public bool isActiveNavigator => isActiveAndEnabled && runtime.Ui.activeNavigator == this;

    protected internal override void OnEnable() => runtime.Ui.Register(this);

    protected internal override void OnDisable()
    {
        runtime.Ui.Unregister(this);
        SetFocused(_current, false);
        ShowRing(false);
    }

    protected internal override void OnDestroy()
    {
        if (_ring is not null) Destroy(_ring.gameObject);
    }

    /// <summary>Moves the focus to <paramref name="s"/> (null clears it) and shows the ring when asked.</summary>
    public void Select(Selectable? s, bool showRing = true)
    {
        if (_current != s)
        {
            SetFocused(_current, false);
            _current = s;
        }
        if (s is not null) Remember(s);
        ShowRing(showRing && s is not null);
        SetFocused(s, ringVisible);
    }

    /// <summary>
    /// Moves the focus to the nearest control in direction <paramref name="d"/>; false when there is none.
    /// Without a focus it first takes the default one.
    /// </summary>
    public bool Move(NavigationDirection d)
    {
        var from = EnsureCurrent();
        if (from is null) return false;
        var centre = Centre(from);
        var dir = d switch
        {
            NavigationDirection.Up => new Vector2(0, -1), // window pixels: y grows downwards
            NavigationDirection.Down => new Vector2(0, 1),
            NavigationDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var c in _candidates)
        {
            if (c == from) continue;
            var v = Centre(c) - centre;
            float along = Vector2.Dot(v, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // straight ahead wins over nearer but far to the side
            float score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is null) return false;
        Select(best);
        return true;
    }

    private bool MovedWithin(NavigationDirection d)
    {
        var c = current;
        if (c is null) return false;
        foreach (var h in c.gameObject.GetComponents<Component>())
            if (h is IMoveHandler m && h.enabled && !h.destroyed && m.OnMove(d)) return true;
        return false;
    }

    /// <summary>Submits the focused control (taking the default one when none is focused); false when there is none.</summary>
    public bool Submit()
    {
        var target = EnsureCurrent();
        if (target is null) return false;
        target.SubmitFlashUntil = Time.unscaledTime + 0.12f;
        foreach (var c in target.gameObject.GetComponents<Component>())
            if (c is ISubmitHandler h && c.enabled && !c.destroyed) h.OnSubmit();
        return true;
    }

    /// <summary>Raises <see cref="onBack"/>.</summary>
    public void Back() => onBack.Invoke();

    /// <summary>The controls that take part now, in hierarchy order.</summary>
    public IReadOnlyList<Selectable> Candidates()
    {
        Collect();
        return _candidates;
    }

    /// <summary>While set, direction keys and submit do nothing here (a control waiting for a key press reads them itself); the back key still raises <see cref="onBack"/>.</summary>
    public bool suspended { get; set; }

    /// <summary>Whether the back key is this screen's: when on (and <see cref="onBack"/> has listeners) the key is used up here; when off it passes on to the game's own back handling.</summary>
    public bool handlesBack { get; set; } = true;

    // called by the UI's input step for the active navigator, before the frame's updates
    internal void HandleInput()
    {
        if (!isActiveAndEnabled || !EnabledCalled) return;
        var input = runtime.Input;

        if (input.mouseDelta != Vector2.Zero || input.GetMouseButtonDown(0))
        {
            // the pointer leads now; a press also moves the focus to what it pressed
            if (input.GetMouseButtonDown(0) && input.Current.MousePresent &&
                runtime.Ui.PickInteractable(input.Current.MousePosition) is { } pressed && TakesPart(pressed))
                _current = pressed;
            SetFocused(_current, false);
            ShowRing(false);
        }

        if (suspended) _held = null;
        else if (ReadDirection(input) is { } d)
        {
            float now = Time.unscaledTime;
            bool fresh = _held != d;
            if (fresh || now >= _nextRepeat)
            {
                _nextRepeat = now + (fresh ? RepeatDelay : RepeatInterval);
                _held = d;
                if (!ringVisible && fresh)
                {
                    // the first key shows where the focus is before moving it
                    var c = EnsureCurrent();
                    if (c is not null) Select(c);
                }
                else if (!MovedWithin(d)) Move(d);
            }
        }
        else _held = null;

        if (!suspended && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) ||
            input.GetGamepadButtonDown(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.Start)))
            Submit();

        if (input.backKeyDown && handlesBack && onBack.listenerCount > 0)
        {
            input.UseBackKey();
            Back();
        }
    }

    protected internal override void LateUpdate()
    {
        // this frame's motion and panel changes came after the frame's layout: place the ring (and judge
        // the focused control) on a fresh one
        if (ringVisible || _current is not null && !TakesPart(_current)) runtime.Ui.Layout(runtime.Ui.ScreenSize);
        // a focused control that went away (disabled, hidden, slid off) hands the focus to its nearest neighbour
        if (_current is not null && !TakesPart(_current))
        {
            SetFocused(_current, false);
            _current = null;
            if (ringVisible) EnsureCurrent();
        }
        if (ringVisible && _current is not null)
        {
            Remember(_current);
            SetFocused(_current, true);
            PlaceRing(_current);
        }
        else ShowRing(false);
    }

    private static NavigationDirection? ReadDirection(InputSystem input)
    {
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp) || input.GetGamepadAxis(GamepadAxis.LeftY) > StickThreshold) return NavigationDirection.Up;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown) || input.GetGamepadAxis(GamepadAxis.LeftY) < -StickThreshold) return NavigationDirection.Down;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft) || input.GetGamepadAxis(GamepadAxis.LeftX) < -StickThreshold) return NavigationDirection.Left;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight) || input.GetGamepadAxis(GamepadAxis.LeftX) > StickThreshold) return NavigationDirection.Right;
        return null;
    }

    /// <summary>The focused control, or else the default, or the one nearest where the focus last was.</summary>
    private Selectable? EnsureCurrent()
    {
        Collect();
        if (_current is not null && _candidates.Contains(_current)) return _current;
        Selectable? pick = null;
        if (firstSelected is not null && _candidates.Contains(firstSelected) && !_hasLastCentre) pick = firstSelected;
        else if (_hasLastCentre)
        {
            float best = float.PositiveInfinity;
            foreach (var c in _candidates)
            {
                float dist = Vector2.DistanceSquared(Centre(c), _lastCentre);
                if (dist < best) { best = dist; pick = c; }
            }
        }
        if (pick is null && firstSelected is not null && _candidates.Contains(firstSelected)) pick = firstSelected;
        pick ??= _candidates.Count > 0 ? _candidates[0] : null;
        SetFocused(_current, false);
        _current = pick;
        if (pick is not null) SetFocused(pick, ringVisible);
        return pick;
    }

    private void Collect()
    {
        _candidates.Clear();
        var root = scope ?? transform;
        if (root.destroyed || !root.gameObject.activeInHierarchy) return;
        foreach (var s in root.gameObject.GetComponentsInChildren<Selectable>())
            if (TakesPart(s)) _candidates.Add(s);
    }

    private bool TakesPart(Selectable s)
    {
        if (s.destroyed || !s.IsInteractable()) return false;
        var root = scope ?? transform;
        if (s.transform != root && !s.transform.IsChildOf(root)) return false;
        if (s.targetGraphic is { } g && (!g.enabled || !g.isActiveAndEnabled)) return false;
        if (GroupAlpha(s.transform) < 0.05f) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt is null) return false;
        var r = rt.windowRect;
        var screen = runtime.Ui.ScreenSize;
        if (r.width < 2f || r.height < 2f) return false;
        // mostly on screen: a control whose centre is off the window is out of reach
        var c = r.center;
        return c.X >= 0 && c.Y >= 0 && c.X <= screen.X && c.Y <= screen.Y;
    }

    private static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>()!.windowRect.center;

    private void Remember(Selectable s)
    {
        if (s.GetComponent<RectTransform>() is { } rt && rt.windowRect.width > 0)
        {
            _lastCentre = rt.windowRect.center;
            _hasLastCentre = true;
        }
    }

    private static void SetFocused(Selectable? s, bool on)
    {
        if (s is not null && !s.destroyed) s.Focused = on;
    }

    private void ShowRing(bool on)
    {
        ringVisible = on;
        if (!on && _current is not null) SetFocused(_current, false);
        if (_ring is { destroyed: false } r && r.gameObject.activeSelf != on) r.gameObject.SetActive(on);
    }

    // the ring lives at the end of the top canvas above this navigator, so it draws over the screen's controls
    private void PlaceRing(Selectable target)
    {
        var canvas = TopCanvas();
        if (canvas is null) return;
        if (_ring is null || _ring.destroyed) BuildRing(canvas);
        var ring = _ring!;
        if (ring.transform.parent != canvas.transform) ring.transform.SetParent(canvas.transform, false);
        ring.transform.SetAsLastSibling();
        if (!ring.gameObject.activeSelf) ring.gameObject.SetActive(true);

        var r = target.GetComponent<RectTransform>()!.windowRect;
        float s = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        float screenH = runtime.Ui.ScreenSize.Y;
        float pad = ringPadding, t = ringThickness;
        var size = new Vector2(r.width / s + 2 * pad, r.height / s + 2 * pad);
        ring.anchoredPosition = new Vector2(r.x / s - pad, (screenH - r.y - r.height) / s - pad);
        ring.sizeDelta = size;

        // the four sides: bottom, top, left, right
        Place(_ringBars[0], new Vector2(0, 0), new Vector2(size.X, t));
        Place(_ringBars[1], new Vector2(0, size.Y - t), new Vector2(size.X, t));
        Place(_ringBars[2], new Vector2(0, 0), new Vector2(t, size.Y));
        Place(_ringBars[3], new Vector2(size.X - t, 0), new Vector2(t, size.Y));
        float pulse = 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 6f);
        foreach (var bar in _ringBars) bar.color = ringColor.WithAlpha(ringColor.a * pulse);
    }

    private static void Place(Image bar, Vector2 pos, Vector2 size)
    {
        var rt = bar.rectTransform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    /// <summary>The sorting order of the canvas this navigator's controls draw on (0 without one).</summary>
    internal int sortingOrder => TopCanvas()?.sortingOrder ?? 0;

    private Canvas? TopCanvas()
    {
        Canvas? top = null;
        for (var t = (scope ?? transform); t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) top = c;
        return top;
    }

    private void BuildRing(Canvas canvas)
    {
        var go = new GameObject("Focus ring", canvas.gameObject.scene);
        go.transform.SetParent(canvas.transform, false);
        _ring = go.AddComponent<RectTransform>();
        _ring.anchorMin = _ring.anchorMax = Vector2.Zero;
        _ring.pivot = Vector2.Zero;
        var group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        _ringBars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var bar = new GameObject("Side", canvas.gameObject.scene);
            bar.transform.SetParent(go.transform, false);
            var rt = bar.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            _ringBars[i] = bar.AddComponent<Image>(img =>
            {
                img.raycastTarget = false;
                img.color = ringColor;
            });
        }
    }
}
