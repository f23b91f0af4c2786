namespace Engine.Gestures;

/// <summary>
/// Fingers moving together: started once their centre has moved past <see cref="moveTolerance"/> (with two or more
/// fingers, all of them heading the same way), in progress on every frame it moves, ended when a finger lifts,
/// failed when another finger joins or the recogniser is switched off. The raycast picks at the starting point.
/// </summary>
public sealed class DragRecognizer : GestureRecognizer<DragGesture>
{
    /// <summary>Pixels the fingers' centre must move before the drag starts.</summary>
    public float moveTolerance = 10f;

    private bool pending;
    private bool active;
    private Vector2 last;
    private readonly Dictionary<int, Vector2> starts = new();

    private protected override void Process()
    {
        if (active) { Continue(); return; }
        if (held.Count > requiredFingerCount) { pending = false; WaitForAllUp(); return; }
        if (!HasRequiredFingers) { pending = false; return; }
        if (!pending || HasStranger())
        {
            pending = true;
            TrackHeld();
            starts.Clear();
            foreach (var t in held) starts[t.fingerId] = t.position;
            gesture.StartPosition = Centre(held);
            gesture.ElapsedTime = 0f;
            return;
        }
        gesture.ElapsedTime += Time.unscaledDeltaTime;
        Vector2 centre = Centre(held);
        Vector2 moved = centre - gesture.StartPosition;
        if (moved.magnitude <= moveTolerance || !AllAlong(moved)) return;
        pending = false;
        active = true;
        gesture.FingerCount = requiredFingerCount;
        gesture.Position = centre;
        gesture.DeltaMove = moved;
        last = centre;
        gesture.Pick(Raycaster, gesture.StartPosition);
        Report(GestureState.Started);
    }

    private void Continue()
    {
        gesture.ElapsedTime += Time.unscaledDeltaTime;
        if (HasStranger())
        {
            Finish(GestureState.Failed, TrackedCentre());
            WaitForAllUp();
            return;
        }
        if (lifted.Count > 0 || held.Count < requiredFingerCount)
        {
            Finish(GestureState.Ended, TrackedCentre());
            WaitForAllUp();
            return;
        }
        Vector2 centre = Centre(held);
        if (centre == last) return;
        gesture.Position = centre;
        gesture.DeltaMove = centre - last;
        last = centre;
        Report(GestureState.InProgress);
    }

    private void Finish(GestureState state, Vector2 at)
    {
        active = false;
        pending = false;
        gesture.DeltaMove = at - last;
        gesture.Position = at;
        Report(state);
    }

    // Where the drag's own fingers are, whoever else touched the screen.
    private Vector2 TrackedCentre()
    {
        Vector2 sum = Vector2.zero;
        int n = 0;
        foreach (var t in held) if (fingers.Contains(t.fingerId)) { sum += t.position; n++; }
        foreach (var t in lifted) if (fingers.Contains(t.fingerId)) { sum += t.position; n++; }
        return n == 0 ? last : sum / n;
    }

    private bool AllAlong(Vector2 moved)
    {
        if (requiredFingerCount < 2) return true;
        foreach (var t in held)
        {
            Vector2 own = t.position - starts[t.fingerId];
            if (Vector2.Dot(own, moved) <= 0f) return false;
        }
        return true;
    }

    private protected override void Cancel()
    {
        bool was = active;
        pending = false;
        active = false;
        fingers.Clear();
        if (was) Finish(GestureState.Failed, last);
    }
}

/// <summary>
/// Two fingers closing or spreading: started once their gap has changed by more than <see cref="minDistance"/>,
/// in progress on every frame it changes, ended when a finger lifts or another joins.
/// </summary>
public sealed class PinchRecognizer : GestureRecognizer<PinchGesture>
{
    /// <summary>Pixels the gap must change before the pinch starts.</summary>
    public float minDistance = 5f;

    private bool pending;
    private bool active;
    private float startGap;

    public PinchRecognizer() => requiredFingerCount = 2;

    private float Gap => held.Count < 2 ? 0f : (held[0].position - held[1].position).magnitude;

    private protected override void Process()
    {
        if (active) { Continue(); return; }
        if (held.Count > 2) { pending = false; WaitForAllUp(); return; }
        if (held.Count != 2 || lifted.Count > 0) { pending = false; return; }
        if (!pending || HasStranger())
        {
            pending = true;
            TrackHeld();
            startGap = Gap;
            gesture.StartPosition = Centre(held);
            return;
        }
        float gap = Gap;
        if (MathF.Abs(gap - startGap) <= minDistance) return;
        pending = false;
        active = true;
        gesture.FingerCount = 2;
        gesture.Position = Centre(held);
        gesture.Pick(Raycaster, gesture.StartPosition);
        gesture.Delta = gap - startGap;
        gesture.Gap = gap;
        Report(GestureState.Started);
    }

    private void Continue()
    {
        if (HasStranger() || lifted.Count > 0 || held.Count < 2)
        {
            End();
            WaitForAllUp();
            return;
        }
        float gap = Gap;
        gesture.Position = Centre(held);
        if (gap == gesture.Gap) return;
        gesture.Delta = gap - gesture.Gap;
        gesture.Gap = gap;
        Report(GestureState.InProgress);
    }

    private void End()
    {
        active = false;
        pending = false;
        gesture.Delta = 0f;
        Report(GestureState.Ended);
    }

    private protected override void Cancel()
    {
        bool was = active;
        pending = false;
        active = false;
        fingers.Clear();
        if (was) End();
    }
}
