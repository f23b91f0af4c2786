using System.Text;

namespace Engine;

/// <summary>A platform's input: it writes what happened since the previous frame into the frame record.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// Input for one frame as a platform reports it. Held states last from frame to frame; the presses,
/// releases, typed text and wheel movement of a frame are cleared before the next one is polled.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = 512;
    internal const int MouseButtons = 7;

    internal readonly bool[] held = new bool[KeyCount];
    internal readonly bool[] down = new bool[KeyCount];
    internal readonly bool[] up = new bool[KeyCount];
    internal readonly StringBuilder text = new();
    internal readonly List<FingerReport> fingers = new();

    /// <summary>Pointer position in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Wheel movement this frame; y is positive away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    public bool mousePresent { get; set; } = true;

    /// <summary>Set once a source reports fingers: touches then come from them instead of from the mouse.</summary>
    public bool hasTouchScreen { get; set; }

    /// <summary>The key's state now; a change counts as a press or a release this frame (both, if it goes down and up again).</summary>
    public void SetKey(KeyCode key, bool isDown)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (held[k] == isDown) return;
        held[k] = isDown;
        if (isDown) down[k] = true;
        else up[k] = true;
    }

    public bool IsHeld(KeyCode key) => (uint)key < KeyCount && held[(int)key];

    public void SetMouseButton(int button, bool isDown)
    {
        if (button >= 0 && button < MouseButtons) SetKey(KeyCode.Mouse0 + button, isDown);
    }

    /// <summary>Characters typed this frame: '\n' for Enter, '\t' for Tab, '\b' for Backspace.</summary>
    public void AddText(char c) => text.Append(c);

    public void AddText(string s) => text.Append(s);

    public void AddScroll(Vector2 delta) => scrollDelta += delta;

    /// <summary>A finger of a touch screen: down or up, at a position in pixels from the bottom-left corner.</summary>
    public void SetFinger(int fingerId, bool isDown, Vector2 position)
    {
        hasTouchScreen = true;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].id != fingerId) continue;
            var f = fingers[i];
            f.position = position;
            if (f.held != isDown)
            {
                f.held = isDown;
                if (isDown) f.down = true; else f.up = true;
            }
            fingers[i] = f;
            return;
        }
        if (isDown) fingers.Add(new FingerReport { id = fingerId, position = position, held = true, down = true });
    }

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        text.Clear();
        scrollDelta = Vector2.zero;
        // Fingers lifted last frame are gone; the ones still down lose their edges.
        fingers.RemoveAll(static f => !f.held);
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            f.down = f.up = false;
            fingers[i] = f;
        }
    }

    internal struct FingerReport
    {
        public int id;
        public Vector2 position;
        public bool held, down, up;
    }
}
