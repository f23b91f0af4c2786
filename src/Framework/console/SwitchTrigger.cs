using Engine;

namespace Core.Log;

/// <summary>Polled once per late frame by the running console; true toggles its panel.</summary>
public interface ISwitchTrigger
{
    bool Trigger();
}

/// <summary>
/// The trigger used when the game gives none: the back-quote key, or one unbroken stroke that turns steadily
/// for about two circles of a third of the shorter screen side.
/// </summary>
/// <remarks>
/// The engine reports touch on every device (without a touch screen the mouse drives touch 0), so the stroke
/// is always read from the touches and the key is read whenever a keyboard sends it.
/// </remarks>
public class DefaultSwitchTrigger : ISwitchTrigger
{
    private const int MinPoints = 10;
    private const float MinStepSqr = 100f;
    private const int ArcsToToggle = 8;

    private readonly List<Vector2> gesturePoints = new();
    private int gestureCount;

    public virtual bool Trigger()
    {
        if (Input.GetKeyDown(KeyCode.BackQuote)) return true;
        return IsGestureDone();
    }

    private bool IsGestureDone()
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            switch (touch.phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ResetPoints();
                    break;
                case TouchPhase.Moved:
                    AppendTouchPoint(touch.position);
                    break;
            }
        }
        return gesturePoints.Count >= MinPoints && CheckCircularGesture();
    }

    private void ResetPoints()
    {
        gesturePoints.Clear();
        gestureCount = 0;
    }

    private void AppendTouchPoint(Vector2 p)
    {
        if (gesturePoints.Count == 0 || (p - gesturePoints[^1]).sqrMagnitude > MinStepSqr) gesturePoints.Add(p);
    }

    private bool CheckCircularGesture()
    {
        var chord = Vector2.zero;
        float length = 0f;
        var prev = Vector2.zero;
        for (int i = 1; i < gesturePoints.Count; i++)
        {
            var d = gesturePoints[i] - gesturePoints[i - 1];
            // A turn of more than a right angle starts the arc again; the arcs already counted stay.
            if (Vector2.Dot(d, prev) < 0f)
            {
                gesturePoints.Clear();
                return false;
            }
            chord += d;
            length += d.magnitude;
            prev = d;
        }
        int r = Math.Min(Screen.width, Screen.height) / 3;
        float halfTurn = (float)(r * Math.PI);
        if (!(length > halfTurn * 0.5f && chord.magnitude > r)) return false;
        gesturePoints.Clear();
        gestureCount++;
        if (gestureCount < ArcsToToggle) return false;
        ResetPoints();
        return true;
    }
}
