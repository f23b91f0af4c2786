namespace Engine.Gestures;

/// <summary>Where a gesture stands when its recogniser reports it.</summary>
public enum GestureState
{
    /// <summary>Waiting for fingers; never reported.</summary>
    Ready = 0,
    Started = 1,
    InProgress = 2,
    Failed = 3,
    /// <summary>Finished and recognised.</summary>
    Ended = 4,
}

/// <summary>One report of a recogniser: its state, where the fingers are and what the raycast under them picked.</summary>
public abstract class Gesture
{
    public GestureState State { get; internal set; }

    /// <summary>Pixels from the bottom-left corner of the screen: the fingers' centre now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The fingers' centre when they came down.</summary>
    public Vector2 StartPosition { get; internal set; }

    public int FingerCount { get; internal set; }

    /// <summary>Seconds (unscaled) since the fingers came down.</summary>
    public float ElapsedTime { get; internal set; }

    /// <summary>The scene object the raycast picked, or null.</summary>
    public GameObject? Selection { get; internal set; }

    /// <summary>The raycast's hit; meaningful only with a <see cref="Selection"/>.</summary>
    public RaycastHit Hit { get; internal set; }

    internal void Pick(ScreenRaycaster? raycaster, Vector2 screenPosition)
    {
        if (raycaster is not null && EngineObject.IsAlive(raycaster) && raycaster.Raycast(screenPosition, out var hit))
        {
            Selection = hit.collider!.gameObject;
            Hit = hit;
        }
        else
        {
            Selection = null;
            Hit = default;
        }
    }
}

public sealed class TapGesture : Gesture { }

public sealed class LongPressGesture : Gesture { }

public sealed class DragGesture : Gesture
{
    /// <summary>Screen movement of the fingers' centre since the previous report.</summary>
    public Vector2 DeltaMove { get; internal set; }

    /// <summary>Screen movement since the fingers came down.</summary>
    public Vector2 TotalMove => Position - StartPosition;
}

public sealed class PinchGesture : Gesture
{
    /// <summary>Change of the gap between the two fingers since the previous report, in pixels; positive when they spread.</summary>
    public float Delta { get; internal set; }

    /// <summary>The gap between the two fingers now.</summary>
    public float Gap { get; internal set; }
}
