using Engine.Gestures;

namespace Engine.Tests.Gestures;

/// <summary>
/// A world with injected fingers, a camera 10 units above the origin looking straight down, and one recogniser of
/// each kind under a raycaster, each writing its reports to <see cref="Reports"/>.
/// </summary>
internal sealed class GestureRig : IDisposable
{
    public const float Dt = 0.05f;
    public readonly EngineLoop Loop;
    public readonly HeadlessInput Input;
    public readonly Camera Camera;
    public readonly ScreenRaycaster Raycaster;
    public readonly List<string> Reports = new();
    public readonly GameObject Root;

    public GestureRig()
    {
        Loop = new EngineLoop(new ManualClock());
        Input = new HeadlessInput(Loop);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 10f, 0f);
        camGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera = camGo.AddComponent<Camera>();
        Root = new GameObject("Gestures");
        Raycaster = Root.AddComponent<ScreenRaycaster>();
        var one = new GameObject("One");
        one.transform.SetParent(Root.transform, false);
        var two = new GameObject("Two");
        two.transform.SetParent(Root.transform, false);
        Watch("tap", one.AddComponent<TapRecognizer>(), _ => "");
        Watch("press", one.AddComponent<LongPressRecognizer>(), _ => "");
        Watch("drag", one.AddComponent<DragRecognizer>(), g => $" {g.DeltaMove.x:0.#},{g.DeltaMove.y:0.#}");
        Watch("pinch", one.AddComponent<PinchRecognizer>(), g => $" {g.Delta:0.#}");
        var drag2 = two.AddComponent<DragRecognizer>();
        drag2.requiredFingerCount = 2;
        Watch("drag2", drag2, g => $" {g.DeltaMove.x:0.#},{g.DeltaMove.y:0.#}");
        Frame();
    }

    private void Watch<T>(string kind, GestureRecognizer<T> r, Func<T, string> extra) where T : Gesture, new()
        => r.OnGesture += g => Reports.Add($"{kind} {g.State}{extra(g)} @{g.Position.x:0.#},{g.Position.y:0.#} on {g.Selection?.name ?? "-"}");

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame(Dt);
    }

    public GameObject Box(string name, Vector3 at, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.one;
        return go;
    }

    /// <summary>The screen point straight above a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Runs a finger script: frames separated by ";", each a list of "d0 x y" (down), "m0 x y" (move), "u0" (up),
    /// or "w N" (N frames with nothing new). Fingers keep their last position.
    /// </summary>
    public void Play(string script)
    {
        var at = new Dictionary<int, Vector2>();
        foreach (var frame in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (frame.StartsWith("w ", StringComparison.Ordinal)) { Frame(int.Parse(frame[2..])); continue; }
            foreach (var step in frame.Split(',', StringSplitOptions.TrimEntries))
            {
                var p = step.Split(' ');
                int id = p[0][1] - '0';
                if (p.Length == 3) at[id] = new Vector2(float.Parse(p[1]), float.Parse(p[2]));
                switch (p[0][0])
                {
                    case 'd': Input.FingerDown(id, at[id]); break;
                    case 'm': Input.FingerMove(id, at[id]); break;
                    case 'u': Input.FingerUp(id, at[id]); break;
                }
            }
            Frame();
        }
    }

    public void Dispose()
    {
        Input.Dispose();
        Loop.Shutdown();
    }
}
