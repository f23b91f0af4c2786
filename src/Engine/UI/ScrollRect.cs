/*
 * Scrolls content under a viewport by rewriting the content's anchoredPosition, and reports
 * changes through ScrollRectEvent. The pointer handlers move the content directly, while Step, run
 * from LateUpdate, springs it back or glides it, syncs the scrollbars and then notifies listeners.
 * CalculateOffset is the shared bounds check, returning the correction that the handlers and Step
 * apply or soften. A Scrollbar pushes its value in through SetFromScrollbar, and a later Step
 * writes the resulting position back to the bar without notifying. A drag lasts from OnBeginDrag
 * to OnEndDrag or OnDisable, and velocityValue carries its speed into the glide.
 */
namespace Engine.UI;

/// <summary>Listeners of a scroll view's normalised position.</summary>
public sealed class ScrollRectEvent
{
    private readonly List<Action<Vector2>> listeners = new();

    /// <summary>
    /// Adding the same delegate twice makes it run twice per change; RemoveListener takes out one
    /// entry at a time.
    /// </summary>
    public void AddListener(Action<Vector2> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<Vector2> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(Vector2 value)
    {
        // Walks a copy, so a listener may add or remove listeners while it runs. One removed
        // during the round is still called in that round.
        foreach (var l in listeners.ToArray())
        {
            // A failing listener is logged and the loop goes on, so it can't silence the others or
            // break out of ScrollRect.Step.
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// Moves its <see cref="content"/> inside its <see cref="viewport"/> by dragging, keeps it in bounds (elastic or clamped)
/// and lets it glide on after a release. Runs on unscaled time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Elastic lets a drag pull past the edge and springs back in Step, Clamped pins the content at
    /// the edge, and Unrestricted makes CalculateOffset return zero.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// Read this through content, which turns a destroyed object into null; the raw field may still
    /// hold one.
    /// </summary>
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;

    /// <summary>
    /// Canvas units per second. It is both the glide speed and the state SmoothDamp carries between
    /// frames, so clearing it also restarts the spring from rest.
    /// </summary>
    private Vector2 velocityValue;
    private bool draggingNow;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position as last recorded by Step, used to measure drag speed and to detect a
    /// change.
    /// </summary>
    private Vector2 prevPosition;
    private Rect prevContentRect, prevViewRect;
    /// <summary>
    /// False until the first Step has recorded a baseline, so the initial layout isn't reported as
    /// a scroll.
    /// </summary>
    private bool seenOnce;

    public RectTransform? content { get => Alive(m_Content); set => m_Content = value; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform viewport { get => Alive(m_Viewport) ?? RectTransform.Of(gameObject); set => m_Viewport = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    /// <summary>Seconds the content takes to spring back after being pulled past its edge.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }
    public ScrollRectEvent onValueChanged { get; } = new();

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 30f;
    public Scrollbar? horizontalScrollbar { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }

    public void OnScroll(PointerEventData eventData)
    {
        var c = content;
        if (!isActiveAndEnabled || c is null) return;
        var d = eventData.scrollDelta;
        // A vertical-only view scrolls with either wheel axis; a horizontal-only one too.
        if (m_Vertical && !m_Horizontal) { if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x; d.x = 0f; }
        if (m_Horizontal && !m_Vertical) { if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y; d.y = 0f; }
        // Wheel up shows what is above: the content moves down.
        var position = c.anchoredPosition + new Vector2(-d.x, -d.y) * scrollSensitivity;
        // The whole correction is applied, without the rubber softening of OnDrag, so the wheel
        // can't stretch an elastic view past its edge.
        if (m_MovementType != MovementType.Unrestricted) position += CalculateOffset(position - c.anchoredPosition);
        velocityValue = Vector2.zero;
        c.anchoredPosition = position;
    }

    public bool isDragging => draggingNow;

    private static RectTransform? Alive(RectTransform? r) => r is not null && IsAlive(r) ? r : null;

    public void StopMovement() => velocityValue = Vector2.zero;

    /// <summary>0 at the left (bottom) end, 1 at the right (top) end of the content.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Divides the part of the content hidden before the view's left or bottom edge by the total
    /// hidden length. With content 300 long, a view of 100 and 50 units hidden on the left, the
    /// result is 50 / 200 = 0.25. It isn't clamped, so content pulled past an edge gives a value
    /// below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var c = content;
        if (c is null) return 0f;
        var cr = c.canvasRect;
        var vr = viewport.canvasRect;
        float cMin = axis == 0 ? cr.xMin : cr.yMin, cSize = axis == 0 ? cr.width : cr.height;
        float vMin = axis == 0 ? vr.xMin : vr.yMin, vSize = axis == 0 ? vr.width : vr.height;
        float hidden = cSize - vSize;
        // Content that fits has no hidden length to divide by, so one of the two ends is reported
        // instead.
        if (hidden <= 0f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    /// <summary>
    /// Inverse of GetNormalized: 0.25 with 200 units hidden puts the content's near edge 50 units
    /// before the view's. The value isn't clamped here, so callers can place the content out of
    /// bounds; NaN is dropped because it would spoil the position for good.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c is null || float.IsNaN(value)) return;
        var cr = c.canvasRect;
        var vr = viewport.canvasRect;
        float cMin = axis == 0 ? cr.xMin : cr.yMin, cSize = axis == 0 ? cr.width : cr.height;
        float vMin = axis == 0 ? vr.xMin : vr.yMin, vSize = axis == 0 ? vr.width : vr.height;
        float hidden = cSize - vSize;
        float wantedMin = vMin - value * hidden;
        float move = wantedMin - cMin;
        // Tiny moves are ignored, so rounding in a value that was read and written back neither
        // shifts the content nor stops its glide.
        if (MathF.Abs(move) < 0.01f) return;
        // canvasRect adds anchoredPosition unscaled, so a distance measured in canvas space can be
        // added to it as it stands.
        var p = c.anchoredPosition;
        if (axis == 0) p.x += move; else p.y += move;
        c.anchoredPosition = p;
        // Stops the glide on the axis that was set, which would otherwise carry the content off
        // the requested place; the other axis keeps its speed.
        velocityValue = axis == 0 ? new Vector2(0f, velocityValue.y) : new Vector2(velocityValue.x, 0f);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back in bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var c = content;
        if (c is null || m_MovementType == MovementType.Unrestricted) return Vector2.zero;
        var cr = c.canvasRect;
        var vr = viewport.canvasRect;
        var min = cr.min + delta;
        var max = cr.max + delta;
        var pivot = c.pivot;
        // Content smaller than the view stays where its pivot puts it.
        float ex = vr.width - cr.width, ey = vr.height - cr.height;
        // Pads the smaller content's bounds to the view's length, split by the pivot, so the edge
        // tests below have one resting place. With a view of 100, content of 60 and pivot 0.5,
        // content at 20 to 80 becomes 0 to 100 and needs no correction. A pivot of 1 would rest it
        // against the far edge.
        if (ex > 0f) { min.x -= ex * pivot.x; max.x += ex * (1f - pivot.x); }
        if (ey > 0f) { min.y -= ey * pivot.y; max.y += ey * (1f - pivot.y); }
        var offset = Vector2.zero;
        if (m_Horizontal)
        {
            // A gap at the near edge gives a negative correction and a gap at the far edge a
            // positive one. The padding above keeps the bounds at least as long as the view, so
            // both gaps can't be open together.
            if (min.x > vr.xMin) offset.x = vr.xMin - min.x;
            else if (max.x < vr.xMax) offset.x = vr.xMax - max.x;
        }
        if (m_Vertical)
        {
            if (min.y > vr.yMin) offset.y = vr.yMin - min.y;
            else if (max.y < vr.yMax) offset.y = vr.yMax - max.y;
        }
        return offset;
    }

    /// <summary>
    /// Compresses an overpull so that it grows ever more slowly and stays below the view's length,
    /// keeping its sign. Pulling 100 past the edge of a view 100 long gives (1 - 1 / 1.55) * 100,
    /// about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void UpdateScrollbar(Scrollbar? bar, int axis, Rect cr, Rect vr)
    {
        if (bar is null || !IsAlive(bar)) return;
        float cs = axis == 0 ? cr.width : cr.height, vs = axis == 0 ? vr.width : vr.height;
        // The handle shows the visible share of the content: a view of 100 over content of 400
        // gives 0.25. Empty content fills the bar and avoids dividing by zero.
        bar.size = cs <= 0f ? 1f : Math.Clamp(vs / cs, 0f, 1f);
        // Written without notifying, because the value setter would push the position back into
        // this view and stop its glide.
        bar.SetValueWithoutNotify(Math.Clamp(GetNormalized(axis), 0f, 1f));
        // Linking the bar here is what lets its value setter reach this view, so a bar has no
        // effect on the content until a Step has run with it assigned.
        bar.owner = this;
        bar.ownerAxis = axis;
    }

    internal void SetFromScrollbar(int axis, float value) => SetNormalizedPosition(value, axis);

    /// <summary>
    /// Halts a glide as soon as a drag becomes possible, before OnBeginDrag is reached.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocityValue = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        // The pointer and content starts are taken together; OnDrag places the content from this
        // pair and does nothing unless draggingNow was set here.
        pointerStart = eventData.canvasPosition;
        contentStart = content.anchoredPosition;
        draggingNow = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var c = content;
        if (!draggingNow || !isActiveAndEnabled || c is null) return;
        // Measured from the start of the drag rather than from the last event, so movement lost to
        // clamping or rubber doesn't add up and the content stays in step with the pointer.
        var pointerDelta = eventData.canvasPosition - pointerStart;
        var position = contentStart + pointerDelta;
        if (!m_Horizontal) position.x = c.anchoredPosition.x;
        if (!m_Vertical) position.y = c.anchoredPosition.y;
        var offset = CalculateOffset(position - c.anchoredPosition);
        // First brings the content fully back to the edge. In elastic mode the softened overpull
        // is then put back: an offset of -100 in a view of 100 leaves the content about 35.5 past
        // the edge.
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            var vr = viewport.canvasRect;
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, vr.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, vr.height);
        }
        c.anchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData eventData) => draggingNow = false;

    protected override void OnDisable()
    {
        // Without this, a drag cut short by disabling would leave draggingNow set, and Step would
        // go on skipping the spring and glide after re-enabling.
        draggingNow = false;
        velocityValue = Vector2.zero;
    }

    protected override void LateUpdate() => Step(Time.unscaledDeltaTime);

    /// <summary>One frame of spring-back, gliding and change notification.</summary>
    internal void Step(float dt)
    {
        var c = content;
        if (c is null) return;
        var offset = CalculateOffset(Vector2.zero);
        // A drag owns the position, so spring and glide wait for its end. With dt at zero the
        // movement is skipped, but scrollbars and listeners are still brought up to date.
        if (!draggingNow && dt > 0f && (offset != Vector2.zero || velocityValue != Vector2.zero))
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocityValue.x : velocityValue.y;
                float off = axis == 0 ? offset.x : offset.y;
                float p = axis == 0 ? position.x : position.y;
                if (m_MovementType == MovementType.Elastic && off != 0f)
                {
                    // The target is the in-bounds position p + off, and v enters with the glide
                    // speed, so content flung past the edge slows and returns smoothly. The floor
                    // keeps a zero elasticity from giving a zero smoothing time.
                    p = Mathf.SmoothDamp(p, p + off, ref v, MathF.Max(m_Elasticity, 1e-4f), float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (m_Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many frames that
                    // took. Below 1 unit per second it is cut to zero, since the power alone would
                    // never reach it.
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.x = p; velocityValue.x = v; } else { position.y = p; velocityValue.y = v; }
            }
            if (!m_Horizontal) position.x = c.anchoredPosition.x;
            if (!m_Vertical) position.y = c.anchoredPosition.y;
            // The glide above ignores the edges, so clamped content is pulled back before the
            // position is stored.
            if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
            c.anchoredPosition = position;
        }
        if (draggingNow && m_Inertia && dt > 0f)
        {
            // Needs prevPosition from the earlier frame, so this must come before it is refreshed
            // below. Blending smooths uneven pointer input: at dt 0.02 the speed moves a fifth of
            // the way to the fresh reading.
            var fresh = (c.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, fresh, dt * 10f);
        }
        var cr = c.canvasRect;
        var vr = viewport.canvasRect;
        UpdateScrollbar(horizontalScrollbar, 0, cr, vr);
        UpdateScrollbar(verticalScrollbar, 1, cr, vr);
        // The rectangles are compared too, because resizing the content or the view changes the
        // normalised position without moving anchoredPosition.
        if (!seenOnce || c.anchoredPosition != prevPosition || cr != prevContentRect || vr != prevViewRect)
        {
            bool first = !seenOnce;
            seenOnce = true;
            // The baseline is stored before listeners run, so a listener that moves the content is
            // noticed by the next Step instead of recursing into this one.
            prevPosition = c.anchoredPosition;
            prevContentRect = cr;
            prevViewRect = vr;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }
}
