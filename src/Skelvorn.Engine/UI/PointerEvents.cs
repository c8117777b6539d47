using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// One pointer's state as UI components see it. Positions are screen pixels with the origin at the
/// bottom-left and y up (as <see cref="Input.mousePosition"/>); <see cref="windowPosition"/> is the
/// host's top-left pixel.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse (left button), the finger id for a touch.</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 windowPosition { get; internal set; }
    /// <summary>Movement since the last event, in screen pixels, y up.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object receiving the press, once pressed.</summary>
    public GameObject? pointerPress { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Whether the pointer is still over the pressed object.</summary>
    public bool eligibleForClick { get; internal set; }
}

/// <summary>Marks components that take pointer events; the UI gives a press to the nearest object (the hit element or an ancestor) that has one.</summary>
public interface IPointerHandler { }

public interface IPointerDownHandler : IPointerHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IPointerHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release over the same object.</summary>
public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IPointerHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IPointerHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IPointerHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse came over the object (mouse only; touches do not hover).</summary>
public interface IPointerEnterHandler : IPointerHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IPointerHandler { void OnPointerExit(PointerEventData e); }
