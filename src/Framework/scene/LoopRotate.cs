/*
 * Turns the chosen axis into a direction once at Start, then rotates each live node about it every
 * frame.
 */
using Engine;

namespace Game;

public enum RotateAxis { X = 0, Y = 1, Z = 2 }

/// <summary>Spins its transforms about one world axis at <see cref="speed"/> degrees per second of scaled time.</summary>
public class LoopRotate : MonoBehaviour
{
    public List<Transform> nodes = new();
    public RotateAxis rotateAxis = RotateAxis.Y;
    public float speed;
    private Vector3 rotateDir;

    protected override void Start()
    {
        // Read only here, so changing rotateAxis after Start has no effect; an undefined value
        // gives a zero direction, and Update then does nothing.
        rotateDir = rotateAxis switch
        {
            RotateAxis.X => Vector3.right,
            RotateAxis.Y => Vector3.up,
            RotateAxis.Z => Vector3.forward,
            _ => Vector3.zero,
        };
    }

    protected override void Update()
    {
        if (rotateDir == Vector3.zero) return;
        // At a speed of 90 and a frame of 0.02 seconds this is 1.8 degrees; a negative speed turns
        // the other way.
        float angle = speed * Time.deltaTime;
        foreach (var node in nodes)
            if (IsAlive(node)) node.Rotate(rotateDir, angle, Space.World);
    }
}
