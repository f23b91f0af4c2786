/*
 * Loads a gesture template, hooks its recognisers and re-emits what they report as events for the
 * rest of the program. OnInitial builds the gesture object and Subscribe connects the recognisers
 * found on its children; from then on control enters through the private gesture handlers. The
 * one-finger drag keeps state between calls: the held object, the world point under the finger and
 * that point's screen position with depth. SetRayCamera changes both the camera used for picking
 * and the one used to convert drags, and OnDispose destroys the gesture object and lets go of the
 * held one.
 */
using Engine;
using Engine.Gestures;

namespace Core.Finger;

/// <summary>
/// Turns the recognised gestures into the framework's touch events: taps and long presses on scene objects, the
/// drag of the object picked at a drag's start, one- and two-finger drags and pinches. Touches over the UI or
/// while the console is shown are dropped unless <see cref="ignoreUI"/> is set.
/// </summary>
public class FingerEventManager : Singleton<FingerEventManager>
{
    private const string GesturesPath = "Finger/FingerGestures";
    private const int DragBegin = 1;
    private const int DragMove = 2;
    private const int DragEnd = 3;

    public event TapTargetAction? OnTapTargetEvent;
    public event LongPressTargetAction? OnLongPressTargetEvent;
    public event DragTargetAction? OnDragTargetEvent;
    public event FingerDragAction? OnFingerDragEvent;
    public event FingerDragAction? OnTwoFingerDragEvent;
    public event FingerPinchAction? OnFingerPinchEvent;

    /// <summary>When true, touches over the UI or the console reach the scene too.</summary>
    public bool ignoreUI;

    private bool active;
    private GameObject? gestures;
    private ScreenRaycaster? raycaster;
    /// <summary>
    /// Set when a drag starts on an object and cleared when it ends or fails. The object may be
    /// destroyed in between, so readers test it with IsAlive or go through Held.
    /// </summary>
    private GameObject? dragSelection;
    /// <summary>
    /// The world point the held object was grabbed at, moved along with the finger. Its y stays
    /// that of the first hit for the whole drag.
    /// </summary>
    private Vector3 hitPoint;
    /// <summary>
    /// The screen position of hitPoint. Its z is the depth that ScreenToWorldPoint needs to turn a
    /// flat finger position back into a world point.
    /// </summary>
    private Vector3 screenPoint;
    private Camera? camera;
    private readonly Camera[] EmptyCameras = Array.Empty<Camera>();

    /// <summary>Whether gestures are on (false when the gesture template is missing, until set).</summary>
    public bool Active => active;

    internal GameObject? GesturesObject => gestures;
    internal ScreenRaycaster? Raycaster => raycaster;
    internal GameObject? DragSelection => dragSelection;
    internal Camera? RayCamera => camera;

    protected override void OnInitial()
    {
        base.OnInitial();
        var template = Resources.Load<GameObject>(GesturesPath);
        // Without the template there are no recognisers, so no gesture event is raised, but the
        // manager still works as an object and its setters may be called.
        if (template is not null)
        {
            active = true;
            gestures = EngineObject.Instantiate(template);
            gestures.name = template.name;
            EngineObject.DontDestroyOnLoad(gestures);
            raycaster = gestures.GetComponent<ScreenRaycaster>();
            Subscribe(gestures.transform.Find("SingleFinger")?.gameObject, gestures.transform.Find("TwoFinger")?.gameObject);
        }
        // May be null this early; DragCamera then looks up the main camera again on each use.
        camera = Camera.main;
    }

    private void Subscribe(GameObject? single, GameObject? two)
    {
        if (single is not null)
        {
            // Every recogniser is optional: a missing child or component only leaves its gesture
            // without events.
            if (single.GetComponent<TapRecognizer>() is { } tap) tap.OnGesture += OnTap;
            if (single.GetComponent<LongPressRecognizer>() is { } press) press.OnGesture += OnLongPress;
            if (single.GetComponent<DragRecognizer>() is { } drag) drag.OnGesture += OnDrag;
            if (single.GetComponent<PinchRecognizer>() is { } pinch) pinch.OnGesture += OnPinch;
        }
        if (two?.GetComponent<DragRecognizer>() is { } twoDrag) twoDrag.OnGesture += OnTwoDrag;
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // The handlers are not detached one by one; the recognisers go with their object.
        if (EngineObject.IsAlive(gestures)) EngineObject.Destroy(gestures);
        gestures = null;
        dragSelection = null;
    }

    public void SetActive(bool active)
    {
        // Compares with the flag, not with the object's own state. Without a gesture object only
        // the flag changes.
        if (this.active == active) return;
        this.active = active;
        if (EngineObject.IsAlive(gestures)) gestures!.SetActive(active);
    }

    /// <summary>Raycasts go through <paramref name="camera"/> only (or the raycaster's default when null); drags convert with it.</summary>
    public void SetRayCamera(Camera? camera)
    {
        // The empty array stands for the raycaster's default. The camera below is stored even when
        // there is no raycaster, since drags convert with it.
        if (EngineObject.IsAlive(raycaster)) raycaster!.cameras = camera is null ? EmptyCameras : new[] { camera };
        this.camera = camera;
    }

    private bool IsTouchUI()
    {
        // Checked first, so the hooks are not called at all while it is set. An unset hook counts
        // as false.
        if (ignoreUI) return false;
        return (FingerTouchHooks.IsTouchOnUI?.Invoke() ?? false) || (FingerTouchHooks.IsConsoleVisible?.Invoke() ?? false);
    }

    private static Vector3 Screen3(Vector2 p) => new(p.x, p.y, 0f);

    private void OnTap(TapGesture gesture)
    {
        // A tap that hit no object, or one destroyed since, raises nothing, so listeners always
        // get a live selection.
        if (IsTouchUI() || !EngineObject.IsAlive(gesture.Selection)) return;
        OnTapTargetEvent?.Invoke(gesture.Selection!, Screen3(gesture.Position), gesture.Hit.point);
    }

    private void OnLongPress(LongPressGesture gesture)
    {
        if (IsTouchUI() || !EngineObject.IsAlive(gesture.Selection)) return;
        OnLongPressTargetEvent?.Invoke(gesture.Selection!, Screen3(gesture.Position), gesture.Hit.point);
    }

    private void OnDrag(DragGesture gesture)
    {
        switch (gesture.State)
        {
            case GestureState.Started:
                // A drag starting over the UI picks nothing and sends no begin. Its later states
                // still arrive here, so finger drag listeners must cope with a move or an end that
                // had no begin.
                if (IsTouchUI()) return;
                // An object still held is not replaced by a new start. Without a camera nothing is
                // picked, as the depth could not be computed.
                if (!EngineObject.IsAlive(dragSelection) && EngineObject.IsAlive(gesture.Selection) && DragCamera() is { } cam)
                {
                    dragSelection = gesture.Selection;
                    hitPoint = gesture.Hit.point;
                    screenPoint = cam.WorldToScreenPoint(hitPoint);
                    OnDragTargetEvent?.Invoke(dragSelection!, DragBegin, Vector3.zero);
                }
                OnFingerDragEvent?.Invoke(DragBegin, Vector3.zero, Held());
                break;
            case GestureState.InProgress:
                if (EngineObject.IsAlive(dragSelection) && DragCamera() is { } c)
                {
                    // Only x and y follow the finger; z keeps the depth from the last step.
                    screenPoint.x = gesture.Position.x;
                    screenPoint.y = gesture.Position.y;
                    Vector3 w = c.ScreenToWorldPoint(screenPoint);
                    // With hitPoint (2, 1, 3) and w (2.5, 1.2, 3.4) the delta is (0.5, 0, 0.4) and
                    // hitPoint becomes (2.5, 1, 3.4). The deltas are steps from the last report,
                    // so a listener adds them up.
                    var delta = new Vector3(w.x - hitPoint.x, 0f, w.z - hitPoint.z);
                    hitPoint = new Vector3(w.x, hitPoint.y, w.z);
                    OnDragTargetEvent?.Invoke(dragSelection!, DragMove, delta);
                    // Dropping w's change in y shifts the point's depth, so it is projected again
                    // for the next step. This comes after the event, so a camera moved by a
                    // listener is taken into account.
                    screenPoint = c.WorldToScreenPoint(hitPoint);
                }
                // The UI test covers only the finger drag here: an object already held keeps
                // following the finger across the UI.
                if (!IsTouchUI()) OnFingerDragEvent?.Invoke(DragMove, Screen3(gesture.DeltaMove), Held());
                break;
            case GestureState.Failed:
            case GestureState.Ended:
                // Tests for null rather than IsAlive so that a destroyed object is let go too;
                // otherwise its reference would remain.
                if (dragSelection is not null)
                {
                    var held = dragSelection;
                    // Cleared before the event, so a listener already finds nothing held.
                    dragSelection = null;
                    // A held object destroyed meanwhile gets no end report: it is gone.
                    if (EngineObject.IsAlive(held)) OnDragTargetEvent?.Invoke(held, DragEnd, Vector3.zero);
                }
                // Sent even over the UI, so that a listener can finish a drag that wandered there.
                // The selection is null because the object has been released.
                OnFingerDragEvent?.Invoke(DragEnd, Vector3.zero, null);
                break;
        }
    }

    private GameObject? Held() => EngineObject.IsAlive(dragSelection) ? dragSelection : null;

    // Without a camera of its own the drag converts through the main camera of the moment; with none, nothing is held.
    private Camera? DragCamera()
    {
        if (EngineObject.IsAlive(camera)) return camera;
        return Camera.main;
    }

    private void OnTwoDrag(DragGesture gesture)
    {
        // Nothing is held for two fingers: the selection is taken from the gesture on each call,
        // and a destroyed one becomes null.
        var selection = EngineObject.IsAlive(gesture.Selection) ? gesture.Selection : null;
        switch (gesture.State)
        {
            case GestureState.Started:
                if (!IsTouchUI()) OnTwoFingerDragEvent?.Invoke(DragBegin, Vector3.zero, selection);
                break;
            case GestureState.InProgress:
                if (!IsTouchUI()) OnTwoFingerDragEvent?.Invoke(DragMove, Screen3(gesture.DeltaMove), selection);
                break;
            case GestureState.Failed:
            case GestureState.Ended:
                // As with one finger, the end skips the UI test, but here it still carries the
                // selection.
                OnTwoFingerDragEvent?.Invoke(DragEnd, Vector3.zero, selection);
                break;
        }
    }

    private void OnPinch(PinchGesture gesture) => OnFingerPinchEvent?.Invoke(gesture.Delta);
}
