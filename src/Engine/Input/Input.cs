/*
 * Turns what an input source writes into an InputFrame into the key, mouse and touch answers that
 * scripts read during a frame. NextFrame does the work in a fixed order: it clears the old edges,
 * polls the source, derives typed text, mouse movement and the any-key flag, then hands the mouse
 * or finger reports to TouchTracker, which rebuilds the touch list. The query members read those
 * shared static results. The tracker keeps its fingers between frames, because phases, deltas and
 * tap counts come from comparing with earlier ones.
 */
namespace Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public enum TouchType { Direct = 0, Indirect = 1, Stylus = 2 }

public struct Touch
{
    public int fingerId { get; set; }
    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }
    /// <summary>Seconds since the touch last changed.</summary>
    public float deltaTime { get; set; }
    /// <summary>
    /// Starts at 1 and goes up when the same finger id comes down again soon after, and close to,
    /// its last lift.
    /// </summary>
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public TouchType type { get; set; }
    public float pressure { get; set; }
    public float maximumPossiblePressure { get; set; }
    public float radius { get; set; }
}

/// <summary>
/// Keyboard, mouse and touch state of the current frame. The host feeds it once per frame, before any
/// script runs; without a touch screen the left mouse button acts as one finger (id 0).
/// </summary>
public static class Input
{
    private static InputFrame frame = new();
    private static readonly TouchTracker tracker = new();
    private static Vector2 lastMouse;
    /// <summary>
    /// False until a first position has been stored; lastMouse means nothing before that.
    /// </summary>
    private static bool mouseSeen;
    private static Vector2 mouseDelta;
    private static string typed = string.Empty;
    private static bool anyDown;

    public static Vector3 mousePosition => new(frame.mousePosition.x, frame.mousePosition.y, 0f);
    public static Vector2 mouseScrollDelta => frame.scrollDelta;
    public static bool mousePresent => frame.mousePresent;

    /// <summary>Characters typed this frame, with '\n' for Enter, '\t' for Tab and '\b' for Backspace.</summary>
    public static string inputString => typed;

    /// <summary>
    /// Mouse buttons count too, because they share the held array with the keys.
    /// </summary>
    public static bool anyKey
    {
        get
        {
            var held = frame.held;
            for (int i = 0; i < held.Length; i++) if (held[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown => anyDown;

    /// <summary>
    /// The cast to uint turns a negative code into a huge one, so a single comparison rejects both
    /// ends and an out-of-range key reads as not held.
    /// </summary>
    public static bool GetKey(KeyCode key) => (uint)key < InputFrame.KeyCount && frame.held[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < InputFrame.KeyCount && frame.down[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < InputFrame.KeyCount && frame.up[(int)key];

    public static bool GetKey(string name) => GetKey(KeyFromName(name));
    public static bool GetKeyDown(string name) => GetKeyDown(KeyFromName(name));
    public static bool GetKeyUp(string name) => GetKeyUp(KeyFromName(name));

    /// <summary>
    /// The range check keeps a bad button number from landing on the code of some other key.
    /// </summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < InputFrame.MouseButtons && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < InputFrame.MouseButtons && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < InputFrame.MouseButtons && GetKeyUp(KeyCode.Mouse0 + button);

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool simulateMouseWithTouches { get; set; } = true;

    public static int touchCount => tracker.Touches.Count;

    /// <summary>
    /// An index is good only within the current frame, as the list is rebuilt by NextFrame.
    /// </summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)tracker.Touches.Count) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return tracker.Touches[index];
    }

    /// <summary>
    /// Copies the list into a new array on each read; touchCount with GetTouch avoids that in a
    /// loop.
    /// </summary>
    public static Touch[] touches => tracker.Touches.ToArray();

    /// <summary>Unsmoothed axes: "Horizontal", "Vertical" (arrows or WASD), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => Dir(KeyCode.RightArrow, KeyCode.D) - Dir(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Dir(KeyCode.UpArrow, KeyCode.W) - Dir(KeyCode.DownArrow, KeyCode.S),
        "Mouse X" => mouseDelta.x * 0.1f,
        "Mouse Y" => mouseDelta.y * 0.1f,
        "Mouse ScrollWheel" => frame.scrollDelta.y * 0.1f,
        _ => throw new ArgumentException($"Input Axis {axisName} is not setup.", nameof(axisName)),
    };

    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>
    /// Drops the mouse movement and the press and release edges for the rest of the frame; the held
    /// array is left alone, so GetKey answers as before.
    /// </summary>
    public static void ResetInputAxes()
    {
        mouseDelta = Vector2.zero;
        Array.Clear(frame.down);
        Array.Clear(frame.up);
    }

    /// <summary>Starts a frame's input: clears last frame's presses, lets the source report, then works out the touches.</summary>
    public static void NextFrame(IInputSource? source)
    {
        // Must come before Poll, or the edges the source is about to report would be wiped.
        frame.BeginFrame();
        source?.Poll(frame);
        typed = frame.text.ToString();
        // The first position seen is where the pointer starts, not a move from the corner.
        mouseDelta = mouseSeen ? frame.mousePosition - lastMouse : Vector2.zero;
        lastMouse = frame.mousePosition;
        mouseSeen = true;
        anyDown = false;
        var down = frame.down;
        for (int i = 0; i < down.Length; i++) if (down[i]) { anyDown = true; break; }
        // If touch reports take over while the mouse holds finger 0 down, that finger is lifted as
        // vanished unless the reports also contain id 0.
        if (frame.hasTouchScreen) tracker.UpdateFromFingers(frame.fingers);
        else tracker.UpdateFromMouse(frame.IsHeld(KeyCode.Mouse0), frame.down[(int)KeyCode.Mouse0], frame.up[(int)KeyCode.Mouse0], frame.mousePosition);
    }

    static Input() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // A new frame also forgets held keys, while the readonly tracker has to be emptied in
        // place.
        frame = new InputFrame();
        tracker.Reset();
        lastMouse = mouseDelta = Vector2.zero;
        mouseSeen = false;
        typed = string.Empty;
        anyDown = false;
        multiTouchEnabled = true;
        simulateMouseWithTouches = true;
    }

    /// <summary>
    /// Two keys for one direction count once: D with the right arrow gives 1, and adding A brings
    /// "Horizontal" to 1 - 1 = 0.
    /// </summary>
    private static float Dir(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>
    /// Ignores case and outer spaces, tries the special spellings first and the enum's own names
    /// last, and throws when nothing matches.
    /// </summary>
    private static KeyCode KeyFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Input Key named: is unknown", nameof(name));
        var n = name.Trim().ToLowerInvariant();
        switch (n)
        {
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "enter": return KeyCode.Return;
            case "`": return KeyCode.BackQuote;
        }
        // Relies on the letter keys having the character codes of their lower-case letters.
        if (n.Length == 1 && n[0] is >= 'a' and <= 'z') return (KeyCode)n[0];
        // Has to precede Enum.TryParse, which reads digits as a numeric value: "5" would become
        // the key with value 5 instead of Alpha0 + 5.
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (n[0] - '0');
        if (n.StartsWith("mouse ", StringComparison.Ordinal) && int.TryParse(n.AsSpan(6), out int b) && b is >= 0 and < 7) return KeyCode.Mouse0 + b;
        if (Enum.TryParse<KeyCode>(n.Replace(" ", string.Empty), true, out var k)) return k;
        throw new ArgumentException($"Input Key named: {name} is unknown", nameof(name));
    }

    /// <summary>Turns per-frame finger (or mouse button) reports into touches with phases.</summary>
    private sealed class TouchTracker
    {
        private const float MultiTapSeconds = 0.5f;
        private const float MultiTapPixels = 20f;

        private sealed class Finger
        {
            public int id;
            public bool active;
            public Vector2 position;
            /// <summary>
            /// The touch has been reported as begun but was already released; its end is owed on
            /// the next step, and active stays true until then.
            /// </summary>
            public bool endPending;
            /// <summary>
            /// Time of the last report other than Stationary, from which deltaTime is measured.
            /// </summary>
            public float lastChange;
            public int taps;
            /// <summary>
            /// Infinitely long ago, so a new finger's first touch counts as tap 1.
            /// </summary>
            public float lastTapEnd = float.NegativeInfinity;
            public Vector2 lastTapPos;
        }

        private readonly List<Finger> fingers = new();
        public readonly List<Touch> Touches = new();

        public void Reset()
        {
            fingers.Clear();
            Touches.Clear();
        }

        public void UpdateFromMouse(bool held, bool pressed, bool released, Vector2 position)
        {
            Touches.Clear();
            Step(0, held, pressed, released, position);
            Prune();
        }

        public void UpdateFromFingers(List<InputFrame.FingerReport> reports)
        {
            Touches.Clear();
            foreach (var r in reports) Step(r.id, r.held, r.down, r.up, r.position);
            // A finger that vanished from the reports without an up counts as lifted where it was.
            // Stepping a known finger neither adds nor removes one, so the list can be walked as it is.
            for (int i = 0; i < fingers.Count; i++)
            {
                var f = fingers[i];
                if (!f.active || f.endPending) continue;
                bool reported = false;
                foreach (var r in reports) if (r.id == f.id) { reported = true; break; }
                // Passing the finger's own position gives an Ended touch with zero delta.
                if (!reported) Step(f, false, false, true, f.position);
            }
            Prune();
        }

        // A finger seen for the first time only matters once it touches; until then it would be pruned unused.
        private void Step(int id, bool held, bool pressed, bool released, Vector2 position)
        {
            Finger? found = null;
            foreach (var f in fingers) if (f.id == id) { found = f; break; }
            if (found is null)
            {
                if (!pressed && !held) return;
                found = new Finger { id = id };
                fingers.Add(found);
            }
            Step(found, held, pressed, released, position);
        }

        // Idle fingers are kept only while a further tap could still count as a multi-tap.
        private void Prune()
        {
            float now = Time.unscaledTime;
            int kept = 0;
            for (int i = 0; i < fingers.Count; i++)
            {
                var f = fingers[i];
                // Same limit as the tap test in Step, so dropping a finger loses nothing: lifted
                // at 10.0 it is kept through 10.5, and a later touch would count as tap 1 anyway.
                if (!f.active && !f.endPending && now - f.lastTapEnd > MultiTapSeconds) continue;
                fingers[kept++] = f;
            }
            fingers.RemoveRange(kept, fingers.Count - kept);
        }

        /// <summary>
        /// Moves one finger on by a frame and emits at most one touch, since a touch carries a
        /// single phase.
        /// </summary>
        private void Step(Finger f, bool held, bool pressed, bool released, Vector2 position)
        {
            float now = Time.unscaledTime;
            // Comes first so the owed end goes out before anything new. A press still held in this
            // frame begins on the next one, through the held test below.
            if (f.endPending)
            {
                // Pressed and released within one frame: the touch began last frame and ends now.
                f.endPending = false;
                f.active = false;
                Emit(f, TouchPhase.Ended, f.position, Vector2.zero, now);
                EndTap(f, now);
                return;
            }
            if (!f.active)
            {
                // Held without a press edge also begins a touch, which covers a finger already
                // down when it is first seen.
                if (!pressed && !held) return;
                f.active = true;
                // A lift at 2.0 s at (100, 100) followed by a press at 2.3 s at (110, 100) is 0.3
                // s and 10 pixels away, so taps goes from 1 to 2; beyond either limit it restarts
                // at 1.
                f.taps = now - f.lastTapEnd <= MultiTapSeconds && (position - f.lastTapPos).magnitude <= MultiTapPixels ? f.taps + 1 : 1;
                f.position = position;
                Emit(f, TouchPhase.Began, position, Vector2.zero, now);
                // Down and up in one frame would need two phases, so the end waits. If the finger
                // is down again by the end of the frame, the touch simply goes on.
                if (released && !held) f.endPending = true;
                return;
            }
            // Taken before the stored position is overwritten, or the movement would be zero.
            var delta = position - f.position;
            f.position = position;
            // A finger released and pressed again within the frame ends here, then begins a new
            // touch on the next frame if still held.
            if (released || !held)
            {
                f.active = false;
                Emit(f, TouchPhase.Ended, position, delta, now);
                EndTap(f, now);
                return;
            }
            Emit(f, delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta, now);
        }

        /// <summary>
        /// Reads the finger's stored position, so callers must have updated it first.
        /// </summary>
        private static void EndTap(Finger f, float now)
        {
            f.lastTapEnd = now;
            f.lastTapPos = f.position;
        }

        private void Emit(Finger f, TouchPhase phase, Vector2 position, Vector2 delta, float now)
        {
            // Computed before lastChange moves on. With a start at 1.0 s, a stationary frame at
            // 1.1 reports 0.1 and a move at 1.2 reports 0.2, because standing still does not
            // restart the clock.
            float dt = phase == TouchPhase.Began ? 0f : now - f.lastChange;
            if (phase != TouchPhase.Stationary) f.lastChange = now;
            Touches.Add(new Touch
            {
                fingerId = f.id,
                position = position,
                rawPosition = position,
                deltaPosition = delta,
                deltaTime = dt,
                tapCount = f.taps,
                phase = phase,
                type = TouchType.Direct,
                pressure = 1f,
                maximumPossiblePressure = 1f,
            });
        }
    }
}
