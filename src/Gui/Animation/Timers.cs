namespace Gui;

/// <summary>
/// The UI's clock: tweens, transitions and delayed calls advance by the time the stage passes each frame
/// (tests pass their own). Callbacks added during an advance run from the next one.
/// </summary>
public static class Timers
{
    private static readonly List<Action> later = new();
    private static readonly List<Action> running = new();
    public static float time { get; private set; }

    /// <summary>Runs <paramref name="action"/> at the next advance.</summary>
    public static void CallLater(Action action) => later.Add(action);

    public static void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        time += dt;
        if (later.Count > 0)
        {
            running.AddRange(later);
            later.Clear();
            foreach (var a in running)
            {
                try { a(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            running.Clear();
        }
        Tween.Update(dt);
    }

    static Timers() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        later.Clear();
        time = 0;
    }
}
