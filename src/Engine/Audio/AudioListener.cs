namespace Engine;

/// <summary>Where sound is heard from. One is in use: the first enabled one.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabledListeners = new();
    private static float masterVolume = 1f;

    /// <summary>Overall volume, 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set
        {
            masterVolume = Mathf.Clamp01(value);
            AudioSystem.backend.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Pauses every source except those set to ignore it; their clocks stand still meanwhile.</summary>
    public static bool pause
    {
        get => AudioSystem.ListenerPaused;
        set => AudioSystem.ListenerPaused = value;
    }

    internal static AudioListener? Active => enabledListeners.Count > 0 ? enabledListeners[0] : null;

    internal override void InvokeEnable()
    {
        if (!enabledListeners.Contains(this)) enabledListeners.Add(this);
        if (enabledListeners.Count > 1)
            Debug.LogWarning("More than one audio listener is enabled; the first one is used.");
    }

    internal override void InvokeDisable() => enabledListeners.Remove(this);

    static AudioListener() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        enabledListeners.Clear();
        masterVolume = 1f;
    }
}
