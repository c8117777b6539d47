using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Sends each frame's pointer input to the UI first and then to the world. The mouse's left button and
/// every touch are separate pointers (hosts should not mirror the mouse as a touch). A press goes to the
/// UI element under it (its nearest ancestor that takes pointer events: a button, a slider, a joystick);
/// drags follow that pointer; the release raises a click when it is still over the same object. A press
/// the UI does not take goes to the object whose collider (triggers too) is under the pointer, seen from
/// the active camera: it gets OnMouseDown, and OnMouseUp on release, wherever the pointer is by then.
/// </summary>
public sealed class PointerRouter : IPointerRouter
{
    private const int MouseId = -1;

    /// <summary>
    /// A record stays in the list after its release and is reused by the next press with the same
    /// id. During a press at most one of Ui and World is set.
    /// </summary>
    private sealed class Pointer
    {
        public int Id;
        public bool Active;
        public bool Seen;
        public Vector2 Last;
        public GameObject? Ui;
        public GameObject? World;
        /// <summary>
        /// One instance serves all events of this pointer, so a handler that keeps the reference
        /// sees its values change later.
        /// </summary>
        public readonly PointerEventData Data = new();
    }

    private readonly List<Pointer> _pointers = new();
    private readonly PointerEventData _hoverData = new() { pointerId = MouseId };
    private GameObject? _hovered;
    private Runtime _rt = null!;
    private Vector2 _screen;
    private bool _laidOut;

    public void Route(Runtime runtime)
    {
        _rt = runtime;
        RoutePointers(runtime);
        // keys reach the focused screen in the same input step, before any component's frame update
        runtime.Ui.activeNavigator?.HandleInput();
    }

    private void RoutePointers(Runtime runtime)
    {
        var cur = runtime.Input.Current;
        var prev = runtime.Input.Previous;
        _screen = cur.ScreenSize;
        _laidOut = false;

        if (cur.MousePresent)
        {
            // Press and release are the edges between two snapshots: up then held is a press, held
            // then up is a release, and held in both is a possible drag.
            bool held = cur.MouseButtons[0], was = prev.MouseButtons[0];
            Handle(MouseId, cur.MousePosition, held && !was, held, !held && was, cancelled: false);
            Hover(cur.MousePosition);
        }
        else
        {
            if (Find(MouseId) is { Active: true } p) Release(p, p.Last, click: false);
            Hover(null);
        }

        foreach (var p in _pointers) if (p.Id != MouseId) p.Seen = false;
        var touches = cur.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // finger ids are never negative; keep them apart from the mouse's
            int id = Math.Max(0, t.fingerId);
            bool down = t.phase == TouchPhase.Began;
            bool up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Ended and Canceled both count as up, but Canceled withholds the click. Any other
            // phase counts as held.
            Handle(id, t.position, down, !up, up, cancelled: t.phase == TouchPhase.Canceled);
            if (Find(id) is { } p) p.Seen = true;
        }
        // a touch that vanished without ending is let go without a click
        foreach (var p in _pointers)
            if (p.Id != MouseId && p.Active && !p.Seen) Release(p, p.Last, click: false);
    }

    /// <summary>
    /// Layout waits for the first raycast that needs it and runs at most once per RoutePointers
    /// call, which resets the flag.
    /// </summary>
    private void EnsureLayout()
    {
        if (_laidOut) return;
        _laidOut = true;
        _rt.Ui.Layout(_screen);
    }

    private Pointer? Find(int id)
    {
        foreach (var p in _pointers)
            if (p.Id == id) return p;
        return null;
    }

    private Pointer Get(int id)
    {
        var p = Find(id);
        if (p is null)
        {
            p = new Pointer { Id = id };
            _pointers.Add(p);
        }
        return p;
    }

    /// <summary>
    /// Flips y between the top-left and bottom-left origins: on a screen 1080 high, window y 80
    /// becomes 1000.
    /// </summary>
    private Vector2 ToScreen(Vector2 window) => new(window.X, _screen.Y - window.Y);

    private void Handle(int id, Vector2 pos, bool down, bool held, bool up, bool cancelled)
    {
        if (down)
        {
            var p = Get(id);
            if (p.Active) Release(p, p.Last, click: false); // its release went unseen
            Press(p, pos);
            if (!up) return;
        }
        var q = Find(id);
        // Without an active press there is nothing to follow, as when the mouse moves with no
        // button held.
        if (q is null || !q.Active) return;
        // The move comes before the release so that Up, Click and EndDrag carry the final
        // position. A pointer that has not moved sends no Drag.
        if ((held || up) && pos != q.Last) Move(q, pos);
        if (up) Release(q, pos, click: !cancelled);
    }

    private void Press(Pointer p, Vector2 pos)
    {
        p.Active = true;
        p.Last = pos;
        p.Ui = null;
        p.World = null;
        var d = p.Data;
        d.pointerId = p.Id;
        d.windowPosition = pos;
        d.position = d.pressPosition = ToScreen(pos);
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.eligibleForClick = true;
        d.pointerPress = null;

        if (_rt.Ui.hasCanvases)
        {
            EnsureLayout();
            if (_rt.Ui.Raycast(pos, out var hit) && hit.takesPress)
            {
                // A hit that takes the press but has no receiver still keeps it from the world,
                // because the return below runs either way.
                if (hit.receiver is { } r)
                {
                    p.Ui = r;
                    d.pointerPress = r;
                    Send(r, d, Event.Down);
                }
                return;
            }
        }
        PressWorld(p, pos);
    }

    private void PressWorld(Pointer p, Vector2 pos)
    {
        try
        {
            var cam = Camera.Active(_rt);
            if (cam is null) return;
            var ray = cam.ScreenPointToRay(pos, _screen);
            if (_rt.Scenes.Active.physics.Raycast(ray, out var hit, cam.farClipPlane, hitTriggers: true) && hit.collider is { destroyed: false } c)
            {
                // Stored before the message goes out, so the object still gets its mouse-up if
                // SendMouseDown throws.
                p.World = c.gameObject;
                _rt.Lifecycle.SendMouseDown(c.gameObject);
            }
        }
        catch (Exception e)
        {
            _rt.Log.Error($"Finding the object under the pointer failed: {e}");
        }
    }

    private void Move(Pointer p, Vector2 pos)
    {
        var d = p.Data;
        var screen = ToScreen(pos);
        // Must be taken before d.position is overwritten. At height 1080, window (100, 200) to
        // (110, 190) is screen (100, 880) to (110, 890), a delta of (10, 10).
        d.delta = screen - d.position;
        d.position = screen;
        d.windowPosition = pos;
        p.Last = pos;
        if (p.Ui is not { destroyed: false } r) return;
        // There is no distance threshold: the first change of position sends BeginDrag and then
        // Drag. Dragging does not rule out a click, which Release decides by where the pointer
        // ends.
        if (!d.dragging)
        {
            d.dragging = true;
            Send(r, d, Event.BeginDrag);
        }
        Send(r, d, Event.Drag);
    }

    /// <summary>
    /// Sends Up, then Click, then EndDrag, so a click handler still sees dragging as true after a
    /// drag. Targets destroyed since the press are skipped, and both are cleared at the end.
    /// </summary>
    private void Release(Pointer p, Vector2 pos, bool click)
    {
        p.Active = false;
        var d = p.Data;
        if (p.Ui is { destroyed: false } r)
        {
            Send(r, d, Event.Up);
            if (click)
            {
                EnsureLayout();
                // Pressing A and releasing over B gives no click, since the receiver under the
                // pointer must be the pressed object.
                d.eligibleForClick = _rt.Ui.Raycast(pos, out var hit) && hit.receiver == r;
                if (d.eligibleForClick) Send(r, d, Event.Click);
            }
            if (d.dragging)
            {
                d.dragging = false;
                Send(r, d, Event.EndDrag);
            }
        }
        if (p.World is { destroyed: false } w) _rt.Lifecycle.SendMouseUp(w);
        p.Ui = null;
        p.World = null;
        d.pointerPress = null;
    }

    /// <summary>
    /// Frames a pointer that has not moved goes between hover checks. The check lays the whole UI out,
    /// and a pointer at rest (a game played on the keyboard, every headless run) only needs it to see
    /// the UI move under it: a tenth of a second later is soon enough for a highlight.
    /// </summary>
    public const int RestingHoverInterval = 6;

    private Vector2? _hoverAt;
    private int _hoverAge;

    private void Hover(Vector2? pos)
    {
        if (pos == _hoverAt && ++_hoverAge < RestingHoverInterval) return;
        _hoverAt = pos;
        _hoverAge = 0;
        GameObject? now = null;
        if (pos is { } at && _rt.Ui.hasCanvases)
        {
            EnsureLayout();
            if (_rt.Ui.Raycast(at, out var hit)) now = hit.receiver;
            _hoverData.windowPosition = at;
            _hoverData.position = ToScreen(at);
        }
        if (now == _hovered) return;
        if (_hovered is { destroyed: false } old) Send(old, _hoverData, Event.Exit);
        _hovered = now;
        if (now is not null) Send(now, _hoverData, Event.Enter);
    }

    private enum Event { Down, Up, Click, BeginDrag, Drag, EndDrag, Enter, Exit }

    /// <summary>
    /// Offers the event to each enabled pointer handler on the target; one without the matching
    /// interface falls through the switch. The try sits inside the loop so that a throwing handler
    /// is logged and the remaining components still get the event.
    /// </summary>
    private void Send(GameObject target, PointerEventData d, Event e)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IPointerHandler || c.destroyed || !c.enabled) continue;
            try
            {
                switch (e)
                {
                    case Event.Down when c is IPointerDownHandler h: h.OnPointerDown(d); break;
                    case Event.Up when c is IPointerUpHandler h: h.OnPointerUp(d); break;
                    case Event.Click when c is IPointerClickHandler h: h.OnPointerClick(d); break;
                    case Event.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(d); break;
                    case Event.Drag when c is IDragHandler h: h.OnDrag(d); break;
                    case Event.EndDrag when c is IEndDragHandler h: h.OnEndDrag(d); break;
                    case Event.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(d); break;
                    case Event.Exit when c is IPointerExitHandler h: h.OnPointerExit(d); break;
                }
            }
            catch (Exception ex)
            {
                _rt.Log.Error($"{c.GetType().Name}.{e} on '{target.name}' threw: {ex}");
            }
        }
    }
}
