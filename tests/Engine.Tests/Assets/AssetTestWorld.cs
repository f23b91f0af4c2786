/*
 * Gives asset tests a world of their own: a temporary data folder, an engine loop driven by hand
 * and a capture of logged errors. The constructor points process-wide engine settings at that
 * folder and Dispose puts back defaults, so two worlds must not be alive at once. The two classes
 * after it are assets under test whose hooks write to static lists, which tests read to check
 * order and field values.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A fresh frame loop over a temporary data folder, with the engine log captured.</summary>
internal sealed class AssetTestWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "engine-assets-" + Guid.NewGuid().ToString("N"));
    public readonly EngineLoop Loop;
    private readonly LogCapture log;

    public AssetTestWorld()
    {
        // Made before the engine is configured, so the data path and its Resources folder already
        // exist when the loop is created.
        Directory.CreateDirectory(Path.Combine(Dir, "Resources"));
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = Dir, persistentDataPath = Path.Combine(Dir, "p"), temporaryCachePath = Path.Combine(Dir, "c") });
        Resources.SetRoot(null);
        SceneManager.SetBuildScenesFolder(null);
        Debug.writeToStderr = false;
        Loop = new EngineLoop(new ManualClock());
        log = new LogCapture();
    }

    public string[] Errors => log.Errors;

    public void Resource(string rel, string text) => Resource(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes a file below Resources, making the subfolders that rel names; an existing file is
    /// replaced.
    /// </summary>
    public void Resource(string rel, byte[] bytes)
    {
        string f = Path.Combine(Dir, "Resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
    }

    public void Frame(float dt = 0.016f) => Loop.RunFrame(dt);

    /// <summary>Frames until <paramref name="done"/>; background reads run on the thread pool.</summary>
    public void FramesUntil(Func<bool> done, int max = 2000, [CallerArgumentExpression(nameof(done))] string waitedFor = "")
        => FrameWait.UntilFrames(() => Frame(), done, max, waitedFor);

    public void Dispose()
    {
        log.Dispose();
        // The loop shuts down before the settings are reset and the folder deleted, so shutdown
        // hooks still run against this world. A folder that cannot be deleted because of an
        // IOException is left behind rather than failing the test.
        Loop.Shutdown();
        Debug.writeToStderr = true;
        Application.Configure(new ApplicationSettings());
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A component whose hooks record what they saw.</summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances and not emptied by the world, so a test that reads it must clear it
    /// first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public int speed;
    public string label = "";
    public Transform? target;
    [SerializeField] private Vector3 offset = Vector3.zero;
    public Vector3 Offset => offset;

    /// <summary>
    /// Records field values at the moment of Awake, which shows whether a loader filled them in
    /// beforehand; an unset target is written as "-".
    /// </summary>
    protected override void Awake() => Calls.Add($"awake {gameObject.name} speed={speed} target={(target is null ? "-" : target.gameObject.name)}");
    protected override void Start() => Calls.Add($"start {gameObject.name}");
    protected override void OnDestroy() => Calls.Add($"destroy {gameObject.name}");
}

/// <summary>A data asset whose creation hooks record the fields they saw.</summary>
public sealed class Settings : ScriptableObject
{
    public static readonly List<string> Calls = new();
    public int level;
    public string[] names = Array.Empty<string>();
    public byte[] blob = Array.Empty<byte>();

    protected override void Awake() => Calls.Add($"awake level={level}");
    protected override void OnEnable() => Calls.Add("enable");
    protected override void OnDestroy() => Calls.Add("destroy");
}
