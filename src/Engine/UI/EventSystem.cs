namespace Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>One pointer's state as the handlers see it. Positions are screen pixels from the bottom-left corner.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>Wheel notches this frame; positive y is away from the user.</summary>
    public Vector2 scrollDelta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The graphic first hit at the press.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The canvas the press hit; turns screen pixels into its units.</summary>
    public Canvas? canvas { get; internal set; }
    /// <summary>Set by a handler to keep the event from going to handlers further up.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    /// <summary>The position in the canvas units of the pressed canvas (y up).</summary>
    public Vector2 canvasPosition
    {
        get
        {
            float s = canvas is not null && EngineObject.IsAlive(canvas) ? canvas.rootCanvas.scaleFactor : 1f;
            return position / s;
        }
    }
}

/// <summary>
/// Turns the first touch (the mouse acts as one) into pointer events on the top-most raycast-target graphic under it:
/// down, then drag once it moved past <see cref="pixelDragThreshold"/>, then up and click.
/// Handlers are looked up from the hit object towards the root; the nearest one takes the event.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    private static EventSystem? currentSystem;
    private PointerEventData? pointer;

    public static EventSystem? current
    {
        get => currentSystem is not null && IsAlive(currentSystem) ? currentSystem : null;
        set => currentSystem = value;
    }

    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>True while a touch that went down on a UI graphic is held.</summary>
    public bool IsPointerOverGameObject() => pointer?.pointerEnter is not null;

    protected override void Awake()
    {
        if (current is null) current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(currentSystem, this)) currentSystem = null;
    }

    protected override void Update()
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.zero) Scroll(wheel);
        if (Input.touchCount == 0)
        {
            // A touch can vanish without an end (focus lost): finish what it started.
            if (pointer is not null) Release(pointer, pointer.position);
            return;
        }
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                if (pointer is not null) Release(pointer, pointer.position);
                Press(t);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (pointer is null) Press(t);
                else Move(pointer, t.position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (pointer is not null)
                {
                    Move(pointer, t.position);
                    Release(pointer, t.position);
                }
                break;
        }
    }

    /// <summary>The top-most raycast-target graphic at a screen point, with the canvas it belongs to.</summary>
    public Graphic? RaycastTopmost(Vector2 screenPosition, out Canvas? hitCanvas) => Raycast(screenPosition, out hitCanvas);

    /// <summary>
    /// Whether a press at this screen point (pixels from the bottom-left) lands on an overlay canvas. Those draw above
    /// the UI stage, so the stage leaves such a press to them; hidden or non-blocking canvas parts take nothing.
    /// </summary>
    public static bool IsOverOverlay(Vector2 screenPosition) => Raycast(screenPosition, out _) is not null;

    private static readonly List<Graphic> graphics = new();
    private static readonly List<Rect?> clips = new();
    private static readonly List<Canvas> canvases = new();

    private static Graphic? Raycast(Vector2 screenPosition, out Canvas? hitCanvas)
    {
        hitCanvas = null;
        canvases.Clear();
        foreach (var c in FindObjectsOfType<Canvas>())
            if (IsAlive(c) && c.isActiveAndEnabled && c.isRootCanvas) canvases.Add(c);
        // Later-drawn canvases are on top; equal orders keep creation order.
        canvases.Sort((a, b) => a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.GetInstanceID().CompareTo(a.GetInstanceID()));
        foreach (var c in canvases)
        {
            var p = screenPosition / c.scaleFactor;
            graphics.Clear();
            clips.Clear();
            c.CollectGraphics(graphics, clips);
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !CanvasGroup.AllowsRaycast(g.gameObject)) continue;
                if (clips[i] is Rect clip && !clip.Contains(p)) continue;
                if (!g.Raycast(p)) continue;
                hitCanvas = c;
                return g;
            }
        }
        return null;
    }

    private void Scroll(Vector2 wheel)
    {
        var at = (Vector2)Input.mousePosition;
        var hit = RaycastTopmost(at, out var canvas);
        if (hit is null) return;
        var e = new PointerEventData { position = at, scrollDelta = wheel, pointerEnter = hit.gameObject, canvas = canvas };
        Execute<IScrollHandler>(hit.gameObject, e, static (h, d) => h.OnScroll(d));
    }

    private void Press(Touch t)
    {
        var hit = RaycastTopmost(t.position, out var canvas);
        var e = new PointerEventData
        {
            pointerId = t.fingerId,
            position = t.position,
            pressPosition = t.position,
            pointerEnter = hit?.gameObject,
            canvas = canvas,
        };
        pointer = e;
        if (hit is null) return;
        e.pointerPress = Execute<IPointerDownHandler>(hit.gameObject, e, static (h, d) => h.OnPointerDown(d));
        // A press with no down handler still clicks its nearest click handler.
        e.pointerPress ??= FindHandler<IPointerClickHandler>(hit.gameObject);
        e.pointerDrag = FindHandler<IDragHandler>(hit.gameObject);
        if (e.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(e.pointerDrag, e, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData e, Vector2 position)
    {
        e.delta = position - e.position;
        e.position = position;
        if (e.pointerDrag is null || !IsAlive(e.pointerDrag)) return;
        if (!e.dragging)
        {
            if ((position - e.pressPosition).sqrMagnitude < pixelDragThreshold * (float)pixelDragThreshold) return;
            e.dragging = true;
            Execute<IBeginDragHandler>(e.pointerDrag, e, static (h, d) => h.OnBeginDrag(d));
        }
        Execute<IDragHandler>(e.pointerDrag, e, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData e, Vector2 position)
    {
        pointer = null;
        e.position = position;
        if (e.pointerPress is not null && IsAlive(e.pointerPress))
        {
            Execute<IPointerUpHandler>(e.pointerPress, e, static (h, d) => h.OnPointerUp(d));
            if (!e.dragging)
            {
                var over = RaycastTopmost(position, out _);
                var clickTarget = over is null ? null : FindHandler<IPointerClickHandler>(over.gameObject);
                if (clickTarget is not null && ReferenceEquals(clickTarget, FindHandler<IPointerClickHandler>(e.pointerPress)))
                    Execute<IPointerClickHandler>(clickTarget, e, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (e.dragging && e.pointerDrag is not null && IsAlive(e.pointerDrag))
            Execute<IEndDragHandler>(e.pointerDrag, e, static (h, d) => h.OnEndDrag(d));
        e.dragging = false;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<T>())
            {
                if (c is Behaviour b && (!IsAlive(b) || !b.isActiveAndEnabled)) continue;
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of the kind on the nearest object that has one; returns that object.</summary>
    private static GameObject? Execute<T>(GameObject start, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is null) return null;
        e.Reset();
        foreach (var h in target.GetComponents<T>())
        {
            if (h is Behaviour b && (!IsAlive(b) || !b.isActiveAndEnabled)) continue;
            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        return target;
    }
}
