using System.Numerics;

namespace Skelvorn.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> the pointer sets by pressing and
/// dragging along the slider. The visuals are child elements it keeps in step: <see cref="fillRect"/> is
/// stretched from the start to the value, <see cref="handleRect"/> is anchored at the value. The pointer
/// maps onto the handle's parent rectangle (else the fill's parent, else the slider's own).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private RectTransform? _fill;
    private RectTransform? _handle;

    public UiEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public float minValue
    {
        get => _min;
        // Setting the stored value again pulls it into the new range: with value 5 and maximum 10,
        // a minimum of 8 moves it to 8 and raises onValueChanged.
        set { _min = Finite(value, 0); Set(_value, true); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = Finite(value, 1); Set(_value, true); }
    }

    public bool wholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        // Equal ends leave no span to divide by, so the result is 0. In a range of 0 to 10, a
        // value of 2.5 gives 0.25.
        get => Mathx.Approximately(_min, _max) ? 0f : Mathx.InverseLerp(_min, _max, value);
        set => this.value = Mathx.Lerp(_min, _max, value);
    }

    public RectTransform? fillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    /// <summary>
    /// How far the value moves for the pointer's travel: 1 puts the handle under the pointer; any other
    /// value drags from where the press began, that many times the pointer's travel (a finer or coarser lever).
    /// </summary>
    public float dragSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) && value > 0 ? value : 1f;
    }
    private float _sensitivity = 1f;
    private float _dragStartValue, _dragStartAlong;

    /// <summary>The change a direction key makes while the slider has the focus; 0 leaves the keys to the focus.</summary>
    public float keyStep { get; set; }

    public bool OnMove(NavigationDirection d)
    {
        if (keyStep <= 0 || !IsInteractable()) return false;
        int sign = (isVertical, d) switch
        {
            (false, NavigationDirection.Right) or (true, NavigationDirection.Up) => 1,
            (false, NavigationDirection.Left) or (true, NavigationDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        value += sign * keyStep * (Reversed ? -1 : 1) * (_max >= _min ? 1 : -1);
        return true;
    }

    public bool isVertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float before = _value;
        // A NaN or infinite input keeps the old value. The visuals are updated before the event,
        // so listeners find them in step, and an unchanged value raises nothing.
        _value = Clamp(Finite(v, _value));
        UpdateVisuals();
        if (notify && _value != before) onValueChanged.Invoke(_value);
    }

    private float Clamp(float v)
    {
        // The ends may be in either order, as can happen while the two are being set one after the
        // other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = isVertical ? 1 : 0;
        if (_fill is not null && !_fill.destroyed)
        {
            var lo = Vector2.Zero;
            var hi = Vector2.One;
            // With n at 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            // The other axis stays fully stretched.
            if (Reversed) Set(ref lo, axis, 1 - n);
            else Set(ref hi, axis, n);
            _fill.anchorMin = lo;
            _fill.anchorMax = hi;
        }
        if (_handle is not null && !_handle.destroyed)
        {
            var lo = Vector2.Zero;
            var hi = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point on this axis, so the handle's sizeDelta alone gives
            // its length there.
            Set(ref lo, axis, at);
            Set(ref hi, axis, at);
            _handle.anchorMin = lo;
            _handle.anchorMax = hi;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (_sensitivity == 1f) FollowPointer(e.position);
        else if (Along(e.position) is { } along)
        {
            _dragStartAlong = along;
            _dragStartValue = normalizedValue;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_sensitivity == 1f) FollowPointer(e.position);
        else if (Along(e.position) is { } along)
        {
            float moved = (along - _dragStartAlong) * _sensitivity;
            normalizedValue = Mathx.Clamp01(_dragStartValue + (Reversed ? -moved : moved));
        }
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        if (Along(screenPoint) is not { } along) return;
        normalizedValue = Reversed ? 1 - Mathx.Clamp01(along) : Mathx.Clamp01(along);
    }

    // where a screen point lies along the slider's area, 0 at its start and 1 at its end (unclamped)
    private float? Along(Vector2 screenPoint)
    {
        var area = _handle?.transform.parent?.gameObject.GetComponent<RectTransform>()
                   ?? _fill?.transform.parent?.gameObject.GetComponent<RectTransform>()
                   ?? GetComponent<RectTransform>();
        if (area is null || !area.ScreenPointToLocal(screenPoint, out var local)) return null;
        var r = area.LaidRect;
        return isVertical ? (r.height > 0 ? (local.Y - r.y) / r.height : 0) : (r.width > 0 ? (local.X - r.x) / r.width : 0);
    }
}
