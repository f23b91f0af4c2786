namespace Gui;

/// <summary>
/// The scene object that hosts the UI: it owns the root, the content scaler and the stage camera, reads the
/// engine's input once per frame, advances tweens and transitions, and draws the tree on a screen layer.
/// </summary>
public sealed class Stage : MonoBehaviour
{
    private static Stage? current;
    private readonly List<TouchBlock> blockers = new();

    /// <summary>The stage, created with its scene object "Stage" on first use.</summary>
    public static Stage inst
    {
        get
        {
            if (current is not null && IsAlive(current)) return current;
            var go = new GameObject("Stage");
            DontDestroyOnLoad(go);
            go.AddComponent<ContentScaler>();
            current = go.AddComponent<Stage>();
            return current;
        }
    }

    /// <summary>Whether the stage exists, without creating it.</summary>
    public static bool exists => current is not null && IsAlive(current);

    public RootWidget root { get; private set; } = null!;
    public ContentScaler scaler { get; private set; } = null!;

    /// <summary>An orthographic camera standing for the UI's place in the draw order (top-layer video targets it).</summary>
    public Camera stageCamera { get; private set; } = null!;

    /// <summary>Sorting order of the screen layer the UI draws on.</summary>
    public int layerOrder { get => layer?.sortingOrder ?? 0; set { if (layer is not null) layer.sortingOrder = value; } }

    internal ScreenLayer? layer;
    internal readonly InputDriver input = new();
    internal readonly Renderer renderer = new();

    /// <summary>True while the first touch (or the mouse) is over a touchable UI widget.</summary>
    public static bool isTouchOnUI => exists && current!.input.touchTarget is not null;

    /// <summary>The widget under the first touch, or null.</summary>
    public Widget? touchTarget => input.touchTarget;

    /// <summary>Widget with the keyboard focus (an input text), or null.</summary>
    public Widget? focus { get => input.focus; set => input.SetFocus(value); }

    /// <summary>Number of parties that currently keep the UI from taking touches.</summary>
    public int touchBlockerCount => blockers.Count;

    /// <summary>Takes touches away from the UI until the returned block is released; blocks of different holders stack.</summary>
    public TouchBlock BlockTouch(string holder)
    {
        var b = new TouchBlock(this, holder);
        blockers.Add(b);
        return b;
    }

    internal void Release(TouchBlock b) => blockers.Remove(b);

    /// <summary>Touches reach the UI: the root is touchable and nobody blocks.</summary>
    public bool touchOpen => root.touchable && blockers.Count == 0;

    protected override void Awake()
    {
        current = this;
        scaler = gameObject.GetComponent<ContentScaler>() ?? gameObject.AddComponent<ContentScaler>();
        var camGo = new GameObject("Stage Camera");
        camGo.transform.SetParent(transform, false);
        stageCamera = camGo.AddComponent<Camera>();
        stageCamera.orthographic = true;
        stageCamera.clearFlags = CameraClearFlags.Nothing;
        stageCamera.depth = 100;
        stageCamera.cullingMask = 0;
        root = new RootWidget(this);
        scaler.ApplyNow();
        layer = new ScreenLayer(1000, Draw);
        stageCamera.screenLayer = layer;
    }

    protected override void OnDestroy()
    {
        layer?.Dispose();
        layer = null;
        root.Dispose();
        if (current == this) current = null;
    }

    protected override void Update() => Tick(Time.unscaledDeltaTime);

    /// <summary>One frame of UI work: window size, input, timers; tests call it with their own clock.</summary>
    public void Tick(float dt)
    {
        scaler.ApplyNow();
        input.Process(this);
        Timers.Advance(dt);
    }

    /// <summary>Draws the tree; an unchanged tree costs only its draw calls.</summary>
    public void Draw(IScreenDrawer drawer) => renderer.Draw(root, drawer, scaler.scaleFactor);
}

/// <summary>One holder's block of UI touches; releasing it twice does nothing.</summary>
public sealed class TouchBlock : IDisposable
{
    private Stage? stage;

    internal TouchBlock(Stage stage, string holder)
    {
        this.stage = stage;
        this.holder = holder;
    }

    public string holder { get; }
    public bool released => stage is null;

    public void Release()
    {
        stage?.Release(this);
        stage = null;
    }

    public void Dispose() => Release();
}
