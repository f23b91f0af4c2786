namespace Engine;

/// <summary>
/// Every static holder of process-wide state registers its reset here from its static constructor, so a new
/// world (a new frame loop, a test) is one call away from a fresh process. A holder whose type has not
/// initialised yet holds nothing to reset, so nothing is forced; its first use registers it.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resets = new();
    private static readonly Lock gate = new();

    /// <summary>Adds a holder's reset; call it from the holder's static constructor.</summary>
    public static void Register(Action resetProcessState)
    {
        ArgumentNullException.ThrowIfNull(resetProcessState);
        lock (gate) resets.Add(resetProcessState);
    }

    /// <summary>Drops the scene and returns every registered holder to its state at start-up.</summary>
    public static void ResetAll()
    {
        // The scene first: destroying its objects still reaches the holders they registered with.
        World.ResetProcessState();
        // By index and without the lock: a reset may initialise another holder, which registers and is reset in turn.
        for (int i = 0; ; i++)
        {
            Action reset;
            lock (gate)
            {
                if (i >= resets.Count) break;
                reset = resets[i];
            }
            reset();
        }
    }
}
