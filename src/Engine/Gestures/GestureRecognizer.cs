namespace Engine.Gestures;

/// <summary>
/// Watches the touches of each frame for one kind of gesture with a set number of fingers. A gesture starts only
/// from fingers that came down after every finger of the previous one was lifted, so gestures never share a finger.
/// </summary>
public abstract class GestureRecognizer : MonoBehaviour
{
    public int requiredFingerCount = 1;

    /// <summary>Picks what lies under the gesture; when unset, the first one on this object or its parents.</summary>
    public ScreenRaycaster? raycaster;

    /// <summary>Fingers on the screen this frame (began, moved or stationary).</summary>
    private protected readonly List<Touch> held = new();

    /// <summary>Fingers lifted this frame.</summary>
    private protected readonly List<Touch> lifted = new();

    private protected readonly HashSet<int> fingers = new();
    private bool waitAllUp;

    private protected ScreenRaycaster? Raycaster
    {
        get
        {
            if (raycaster is null || !EngineObject.IsAlive(raycaster)) raycaster = GetComponentInParent<ScreenRaycaster>();
            return raycaster;
        }
    }

    protected override void Update()
    {
        held.Clear();
        lifted.Clear();
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) lifted.Add(t);
            else held.Add(t);
        }
        if (waitAllUp)
        {
            if (held.Count > 0) return;
            waitAllUp = false;
        }
        Process();
    }

    protected override void OnDisable() => Cancel();

    // Fingers already down when the recogniser comes on belong to no gesture of its own.
    protected override void OnEnable()
    {
        waitAllUp = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            if (Input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled)) waitAllUp = true;
        }
    }

    /// <summary>One frame of touches in <see cref="held"/> and <see cref="lifted"/>.</summary>
    private protected abstract void Process();

    /// <summary>Drops the gesture under way; a continuous one reports that it failed.</summary>
    private protected abstract void Cancel();

    /// <summary>Ignores every touch until all fingers are up.</summary>
    private protected void WaitForAllUp()
    {
        fingers.Clear();
        waitAllUp = held.Count > 0;
    }

    /// <summary>Exactly the required number of fingers is down and none was lifted this frame.</summary>
    private protected bool HasRequiredFingers => held.Count == requiredFingerCount && lifted.Count == 0;

    private protected void TrackHeld()
    {
        fingers.Clear();
        foreach (var t in held) fingers.Add(t.fingerId);
    }

    /// <summary>A finger that is not one of the tracked ones touched the screen.</summary>
    private protected bool HasStranger()
    {
        foreach (var t in held) if (!fingers.Contains(t.fingerId)) return true;
        foreach (var t in lifted) if (!fingers.Contains(t.fingerId)) return true;
        return false;
    }

    private protected static Vector2 Centre(List<Touch> a, List<Touch>? b = null)
    {
        Vector2 sum = Vector2.zero;
        int n = 0;
        foreach (var t in a) { sum += t.position; n++; }
        if (b is not null) foreach (var t in b) { sum += t.position; n++; }
        return n == 0 ? Vector2.zero : sum / n;
    }
}

/// <summary>A recogniser whose reports carry <typeparamref name="T"/>; the same gesture object is reused for every report.</summary>
public abstract class GestureRecognizer<T> : GestureRecognizer where T : Gesture, new()
{
    private protected readonly T gesture = new();

    public event Action<T>? OnGesture;

    public T Gesture => gesture;

    private protected void Report(GestureState state)
    {
        gesture.State = state;
        OnGesture?.Invoke(gesture);
    }
}
