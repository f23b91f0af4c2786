/*
 * Awake keeps the object across scene loads and subscribes to the player's error and prepared
 * events. SetZOrder chooses the camera to draw on, and Play(path) loads a clip and starts it.
 * Update then polls the frame number to raise startAction and finishedAction. Above the UI,
 * touches go off at the start and come back at the finish or on an error. The clip asset is held
 * until the next Play(path) or Dispose, the camera asset until Dispose.
 */
using Core;
using Core.FS;
using Engine;

namespace Game;

/// <summary>What video playback needs of the UI: the stage camera and whether the UI root takes touches.</summary>
internal interface IVideoUIStage
{
    Camera? StageCamera { get; }
    bool RootTouchable { get; set; }
}

/// <summary>
/// Plays video clips from the package "Quarn" above the UI (blocking its touches while it runs) or behind it on a
/// back-UI camera, and tells the scripts of prepare, start, finish and error. Survives scene loads.
/// </summary>
public class VideoWrapper : MonoBehaviour
{
    private const string PackageName = "Quarn";
    private const string BackCameraPath = "Assets/RawResources/Prefabs/BackUI Camera.prefab";

    /// <summary>The UI layer registers its stage here; without one, top-layer video has no camera and touches stay as they are.</summary>
    internal static IVideoUIStage? UIStage;

    /// <summary>Synchronous loads from the package; replaceable so playback can run without built packages.</summary>
    internal static Func<string, AssetObject?> LoadAsset = path => ResourceManager.Instance.Get(PackageName).Load(path);

    public Action? prepareAction;
    public Action? startAction;
    public Action? finishedAction;
    public Action? errorAction;

    private VideoPlayer? videoPlayer;
    private AssetObject? clipAsset;
    private AssetObject? cameraAsset;
    private Camera? backCamera;
    private bool isTopUI;
    /// <summary>
    /// Whether startAction has been raised for the current run; Play() resets it so that each run
    /// reports its start.
    /// </summary>
    private bool isStart;

    /// <summary>
    /// Set by Play() and cleared by Stop and by an error; reaching the last frame leaves it true.
    /// </summary>
    public bool IsPlayed { get; private set; }

    internal VideoPlayer? Player => videoPlayer;
    internal bool IsTopUI => isTopUI;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        videoPlayer = GetComponent<VideoPlayer>();
        if (videoPlayer is null) return;
        videoPlayer.errorReceived += OnError;
        videoPlayer.prepareCompleted += OnPrepared;
    }

    protected override void OnDestroy()
    {
        // A plain null test, unlike IsAlive elsewhere, so the handlers are removed even if the
        // player was destroyed first.
        if (videoPlayer is null) return;
        videoPlayer.errorReceived -= OnError;
        videoPlayer.prepareCompleted -= OnPrepared;
    }

    public void SetZOrder(bool isTopUI)
    {
        if (!IsAlive(videoPlayer)) return;
        // Only the two camera-plane modes use a target camera. In other modes isTopUI keeps its
        // value too, and with it the decision whether playback blocks touches.
        if (videoPlayer!.renderMode is not (VideoRenderMode.CameraFarPlane or VideoRenderMode.CameraNearPlane)) return;
        this.isTopUI = isTopUI;
        videoPlayer.targetCamera = isTopUI ? UIStage?.StageCamera : BackCamera();
    }

    private Camera? BackCamera()
    {
        if (IsAlive(backCamera)) return backCamera;
        // The asset is kept even when it holds no camera, so that case is looked up and logged
        // once. A load that returns null leaves the field empty and is tried again on the next
        // call.
        if (cameraAsset is null)
        {
            cameraAsset = LoadAsset(BackCameraPath);
            if (cameraAsset is null) return null;
            var go = cameraAsset.Get<GameObject>();
            backCamera = go is not null ? go.GetComponent<Camera>() : null;
            if (backCamera is null) Logger.WarnFormat("No camera in {0}", BackCameraPath);
        }
        return backCamera;
    }

    public void Prepare()
    {
        if (IsAlive(videoPlayer)) videoPlayer!.Prepare();
    }

    public void Play(string path)
    {
        ReleaseClip();
        clipAsset = LoadAsset(path);
        var clip = clipAsset?.Get<VideoClip>();
        // Without a clip playback is not started, and IsPlayed and isStart keep their values.
        if (clip is null || !IsAlive(videoPlayer)) return;
        videoPlayer!.clip = clip;
        Play();
    }

    public void Play()
    {
        isStart = false;
        IsPlayed = true;
        if (IsAlive(videoPlayer)) videoPlayer!.Play();
    }

    public void Stop()
    {
        IsPlayed = false;
        if (IsAlive(videoPlayer)) videoPlayer!.Stop();
    }

    public void Dispose()
    {
        // The player is stopped before the clip it may be showing is released. The asset fields
        // are cleared on release, so a second call does not release them twice.
        if (IsAlive(videoPlayer)) videoPlayer!.Stop();
        ReleaseClip();
        if (cameraAsset is not null)
        {
            cameraAsset.Release();
            cameraAsset = null;
        }
        if (IsAlive(backCamera)) Destroy(backCamera!.gameObject);
        backCamera = null;
        Destroy(gameObject);
    }

    private void ReleaseClip()
    {
        if (clipAsset is null) return;
        clipAsset.Release();
        clipAsset = null;
    }

    protected override void Update()
    {
        // Nothing is reported until the player has moved past frame 0, so startAction means that
        // the picture is advancing, not merely that Play was called.
        if (!IsAlive(videoPlayer) || !videoPlayer!.isPlaying || videoPlayer.frame <= 0) return;
        if (!isStart)
        {
            isStart = true;
            if (isTopUI) SetTouchable(false);
            startAction?.Invoke();
        }
        // Frames count from zero: a clip of 100 frames finishes at frame 99. The cast comes before
        // the subtraction, so a count of 0 gives a limit of -1.
        if (videoPlayer.frame >= (long)videoPlayer.frameCount - 1)
        {
            if (isTopUI) SetTouchable(true);
            finishedAction?.Invoke();
        }
    }

    private static void SetTouchable(bool value)
    {
        if (UIStage is not null) UIStage.RootTouchable = value;
    }

    private void OnPrepared(VideoPlayer source) => prepareAction?.Invoke();

    private void OnError(VideoPlayer source, string message)
    {
        IsPlayed = false;
        Engine.Debug.LogWarningFormat("VideoPlayer error:{0}", message);
        // The error may come after Update has turned touches off, and no finish would follow to
        // turn them back on.
        if (isTopUI) SetTouchable(true);
        errorAction?.Invoke();
    }
}
