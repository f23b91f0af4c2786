namespace Engine;

/// <summary>
/// Injected input for a loop without a window (tests, --headless): what is queued here reaches
/// <see cref="Input"/> at the start of the next frame, in the order it was queued.
/// </summary>
public sealed class HeadlessInput : IInputSource, IFrameHooks, IDisposable
{
    private readonly EngineLoop loop;
    private readonly List<Action<InputFrame>> queued = new();
    private bool disposed;

    /// <summary>Attaches to the loop's frame hooks.</summary>
    public HeadlessInput(EngineLoop loop)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        loop.AddHooks(this);
    }

    public HeadlessInput KeyDown(KeyCode key) => Queue(f => f.SetKey(key, true));
    public HeadlessInput KeyUp(KeyCode key) => Queue(f => f.SetKey(key, false));

    /// <summary>Down and up within one frame.</summary>
    public HeadlessInput Tap(KeyCode key) => KeyDown(key).KeyUp(key);

    /// <summary>Typed characters; '\n' for Enter, '\t' for Tab, '\b' for Backspace.</summary>
    public HeadlessInput Type(string text) => Queue(f => f.AddText(text));

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public HeadlessInput MoveMouse(Vector2 position) => Queue(f => f.mousePosition = position);
    public HeadlessInput MouseDown(int button = 0) => Queue(f => f.SetMouseButton(button, true));
    public HeadlessInput MouseUp(int button = 0) => Queue(f => f.SetMouseButton(button, false));
    public HeadlessInput Scroll(Vector2 delta) => Queue(f => f.AddScroll(delta));

    /// <summary>Touch-screen fingers; once used, touches no longer follow the mouse.</summary>
    public HeadlessInput FingerDown(int fingerId, Vector2 position) => Queue(f => f.SetFinger(fingerId, true, position));
    public HeadlessInput FingerMove(int fingerId, Vector2 position) => Queue(f => f.SetFinger(fingerId, true, position));
    public HeadlessInput FingerUp(int fingerId, Vector2 position) => Queue(f => f.SetFinger(fingerId, false, position));

    private HeadlessInput Queue(Action<InputFrame> a)
    {
        if (disposed) throw new ObjectDisposedException(nameof(HeadlessInput));
        queued.Add(a);
        return this;
    }

    void IInputSource.Poll(InputFrame frame)
    {
        foreach (var a in queued) a(frame);
        queued.Clear();
    }

    void IFrameHooks.BeforeFrame() => Input.NextFrame(this);

    void IFrameHooks.AfterFrame() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        loop.RemoveHooks(this);
    }
}
