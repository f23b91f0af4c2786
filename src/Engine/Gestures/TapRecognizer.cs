namespace Engine.Gestures;

/// <summary>
/// Shared by taps and long presses: fingers that come down together and stay still. Reports once, when recognised
/// (state <see cref="GestureState.Ended"/>); failed attempts are not reported.
/// </summary>
public abstract class StillFingersRecognizer<T> : GestureRecognizer<T> where T : Gesture, new()
{
    /// <summary>Pixels the fingers' centre may wander before the gesture fails.</summary>
    public float moveTolerance = 10f;

    private bool tracking;
    private float startTime;

    private protected override void Process()
    {
        if (!tracking)
        {
            if (held.Count > requiredFingerCount) { WaitForAllUp(); return; }
            if (!HasRequiredFingers) return;
            tracking = true;
            TrackHeld();
            startTime = Time.unscaledTime;
            gesture.StartPosition = gesture.Position = Centre(held);
            gesture.FingerCount = requiredFingerCount;
            return;
        }
        gesture.ElapsedTime = Time.unscaledTime - startTime;
        gesture.Position = Centre(held, lifted);
        if (HasStranger() || (gesture.Position - gesture.StartPosition).magnitude > moveTolerance) { Fail(); return; }
        switch (Judge(held.Count == 0, lifted.Count > 0))
        {
            case Verdict.Wait: return;
            case Verdict.Fail: Fail(); return;
            case Verdict.Recognised:
                tracking = false;
                gesture.Pick(Raycaster, gesture.Position);
                if (held.Count > 0) WaitForAllUp();
                Report(GestureState.Ended);
                return;
        }
    }

    private void Fail()
    {
        tracking = false;
        WaitForAllUp();
    }

    private protected override void Cancel()
    {
        tracking = false;
        fingers.Clear();
    }

    private protected enum Verdict { Wait, Fail, Recognised }

    /// <summary>What the still fingers amount to so far, given whether all of them are up and whether one was lifted now.</summary>
    private protected abstract Verdict Judge(bool allUp, bool someLifted);
}

/// <summary>Fingers down and up again quickly, without moving.</summary>
public sealed class TapRecognizer : StillFingersRecognizer<TapGesture>
{
    /// <summary>Longest time, in seconds, the fingers may stay down.</summary>
    public float maxDuration = 0.4f;

    private protected override Verdict Judge(bool allUp, bool someLifted)
    {
        if (gesture.ElapsedTime > maxDuration) return Verdict.Fail;
        return allUp ? Verdict.Recognised : Verdict.Wait;
    }
}

/// <summary>Fingers held still for a while; recognised while they are still down.</summary>
public sealed class LongPressRecognizer : StillFingersRecognizer<LongPressGesture>
{
    /// <summary>Seconds the fingers must stay down.</summary>
    public float duration = 0.8f;

    private protected override Verdict Judge(bool allUp, bool someLifted)
    {
        if (someLifted || allUp) return Verdict.Fail;
        return gesture.ElapsedTime >= duration ? Verdict.Recognised : Verdict.Wait;
    }
}
