using System.Globalization;
using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

public enum AxisOption
{
    Both = 0,
    OnlyHorizontal = 1,
    OnlyVertical = 2,
}

/// <summary>
/// An on-screen joystick knob: dragging moves it up to <see cref="MovementRange"/> from its rest position
/// and publishes the offset as two virtual axes (−1..1); releasing puts it back and publishes 0.
/// </summary>
public class InvectorJoystick : Component, IDragHandler, IPointerUpHandler
{
    public float MovementRange = 100f;
    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    public Vector3 m_StartPos;
    public bool m_UseX;
    public bool m_UseY;
    public VirtualAxis? m_HorizontalVirtualAxis;
    public VirtualAxis? m_VerticalVirtualAxis;

    protected override void Start()
    {
        // on a canvas the knob lives in its parent's space, anchored at the parent's centre
        m_StartPos = transform.localPosition;
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        if (m_UseX) m_HorizontalVirtualAxis = VirtualInput.RegisterAxis(horizontalAxisName);
        if (m_UseY) m_VerticalVirtualAxis = VirtualInput.RegisterAxis(verticalAxisName);
    }

    public void OnDrag(PointerEventData e)
    {
        var point = e.position;
        if (transform.parent?.GetComponent<RectTransform>() is { } area && area.ScreenPointToLocal(e.position, out var local)) point = local;
        DragTo(new Vector3(point.X, point.Y, 0f));
    }

    /// <summary>Moves the knob towards a pointer at <paramref name="pointer"/> (in the knob's parent space) and publishes the axes.</summary>
    public void DragTo(Vector3 pointer)
    {
        var offset = Vector3.Zero;
        if (m_UseX) offset.X = MathF.Truncate(pointer.X - m_StartPos.X);
        if (m_UseY) offset.Y = MathF.Truncate(pointer.Y - m_StartPos.Y);
        if (offset.Length() > MovementRange) offset = Vector3.Normalize(offset) * MovementRange;
        transform.localPosition = m_StartPos + offset;
        UpdateVirtualAxes(transform.localPosition);
        float horizontal = (transform.localPosition.X - m_StartPos.X) / MovementRange;
        Debug.Log(MathF.Round(horizontal).ToString(CultureInfo.InvariantCulture) + "toggle use", this);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void Release()
    {
        transform.localPosition = m_StartPos;
        UpdateVirtualAxes(m_StartPos);
    }

    private void UpdateVirtualAxes(Vector3 value)
    {
        var delta = (value - m_StartPos) / MovementRange;
        if (m_UseX) m_HorizontalVirtualAxis?.Update(delta.X);
        if (m_UseY) m_VerticalVirtualAxis?.Update(delta.Y);
    }

    protected override void OnDisable()
    {
        if (m_UseX) m_HorizontalVirtualAxis?.Remove();
        if (m_UseY) m_VerticalVirtualAxis?.Remove();
    }
}
