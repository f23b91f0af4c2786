using Engine;

namespace Core.Finger;

/// <summary>A tap on a scene object: screen position in pixels (z = 0) and the world point the raycast hit.</summary>
public delegate void TapTargetAction(GameObject selection, Vector3 tapScreenPos, Vector3 tapWorldPos);

/// <summary>A long press on a scene object: screen position in pixels (z = 0) and the world point the raycast hit.</summary>
public delegate void LongPressTargetAction(GameObject selection, Vector3 pressScreenPos, Vector3 pressWorldPos);

/// <summary>The held object's drag: 1 begin, 2 move (delta on the horizontal plane, world units), 3 end.</summary>
public delegate void DragTargetAction(GameObject selection, int dragType, Vector3 delta);

/// <summary>A finger drag: 1 begin, 2 move (screen delta in pixels, z = 0), 3 end; the held object or null.</summary>
public delegate void FingerDragAction(int dragType, Vector3 delta, GameObject? selection);

/// <summary>A pinch: change of the gap between the fingers in pixels, positive when they spread.</summary>
public delegate void FingerPinchAction(float delta);

/// <summary>
/// What the gestures ask about the screen above the scene. The UI layer and the developer console set these;
/// unset, nothing covers the scene.
/// </summary>
public static class FingerTouchHooks
{
    /// <summary>Whether the touch of this frame is on the UI.</summary>
    public static Func<bool>? IsTouchOnUI { get; set; }

    /// <summary>Whether the developer console is shown.</summary>
    public static Func<bool>? IsConsoleVisible { get; set; }
}
