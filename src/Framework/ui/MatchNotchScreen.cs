using Engine;
using Gui;

namespace Core.UI;

public enum FullScreenType { None = 0, Equal = 1, HorizontalEqual = 2, Greater = 3 }

/// <summary>
/// Keeps the UI inside the engine's safe area on landscape screens (the root's top-level children are narrowed
/// by the left and right insets and moved right by the left one) and fits objects designed at the full design
/// resolution to wider screens, centred on the whole screen. Lives on the stage's scene object.
/// </summary>
public sealed class MatchNotchScreen : MonoBehaviour
{
    public const string SCREEN_ORIENTATION = "ScreenOrientationEvent";

    // Objects within this many units of the design size count as designed for the full screen.
    private const int Tolerance = 5;

    public static MatchNotchScreen? Instance { get; private set; }

    private ContentScaler? scaler;
    private float offsetX1, offsetX2;
    private float navX1, navX2;
    private float prevNavX1 = -1f, prevNavX2 = -1f;
    private bool initialScreenOrientation;
    private ScreenOrientation prevScreenOrientation = ScreenOrientation.Unknown;
    private Dispatcher screenOrientation = null!;
    private EventCallback0? onStageResized;
    private int frame;

    /// <summary>Left inset in UI units, as last applied.</summary>
    internal float OffsetLeft => offsetX1;

    internal float OffsetRight => offsetX2;

    protected override void Awake()
    {
        Instance = this;
        scaler = GetComponent<ContentScaler>();
        initialScreenOrientation = true;
        screenOrientation = new Dispatcher();
        onStageResized = OnStageResized;
        RootWidget.inst.onSizeChanged.Add(onStageResized);
        CheckScreenOrientation();
        CheckScreenSafeArea();
    }

    protected override void OnDestroy()
    {
        if (onStageResized is not null) RootWidget.instance?.onSizeChanged.Remove(onStageResized);
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (frame++ != 2) return;
        frame = 0;
        CheckScreenOrientation();
        CheckScreenSafeArea();
    }

    public void AddScreenOrientation(EventCallback0 callback) => screenOrientation.AddEventListener(SCREEN_ORIENTATION, callback);

    public void RemoveScreenOrientation(EventCallback0 callback) => screenOrientation.RemoveEventListener(SCREEN_ORIENTATION, callback);

    private void CheckScreenOrientation()
    {
        var orientation = Screen.orientation;
        if (initialScreenOrientation && orientation == prevScreenOrientation) return;
        prevScreenOrientation = orientation;
        var safe = Screen.safeArea;
        navX1 = safe.x;
        if (Screen.width >= Screen.height) navX2 = Screen.width - (safe.width + safe.x);
        navX2 = Math.Max(navX2, 0f);
    }

    private void CheckScreenSafeArea()
    {
        if (navX1 == prevNavX1 && navX2 == prevNavX2) return;
        prevNavX1 = navX1;
        prevNavX2 = navX2;
        AdjustScreenSafeArea();
        screenOrientation.DispatchEvent(SCREEN_ORIENTATION);
    }

    private void OnStageResized() => AdjustScreenSafeArea();

    public void AdjustScreenSafeArea()
    {
        var root = RootWidget.inst;
        float w = root.width, h = root.height;
        int sw = Screen.width, sh = Screen.height;
        offsetX1 = 0f;
        if (sw >= sh)
        {
            offsetX1 = w * navX1 / sw;
            offsetX2 = w * navX2 / sw;
            w -= offsetX1 + offsetX2;
        }
        // A child may leave the root while it is resized; the others still get their place.
        foreach (var child in root.Children.ToArray())
        {
            child.SetSize(w, h);
            child.x = offsetX1;
        }
    }

    public FullScreenType CalcFullScreenType(Widget obj)
    {
        if (Screen.width <= Screen.height) return FullScreenType.None;
        // Without a design size there is nothing to fit to: every sized object would count as larger and follow the safe area.
        if (DesignX <= 0 || DesignY <= 0) return FullScreenType.None;
        // Nothing sized at design time (a blank or code-made object) can be designed for the full screen.
        if (obj.initWidth <= 0 || obj.initHeight <= 0) return FullScreenType.None;
        float dx = obj.initWidth * obj.scaleX - DesignX;
        float dy = obj.initHeight * obj.scaleY - DesignY;
        bool fitsX = dx >= -Tolerance && dx <= Tolerance;
        bool fitsY = dy >= -Tolerance && dy <= Tolerance;
        if (fitsX && fitsY) return FullScreenType.Equal;
        if (fitsX) return FullScreenType.HorizontalEqual;
        return dx >= Tolerance || dy >= Tolerance ? FullScreenType.Greater : FullScreenType.None;
    }

    public bool HandleSize(Widget obj, FullScreenType type)
    {
        if (type == FullScreenType.None || DesignX <= DesignY || Screen.width <= Screen.height) return false;
        if (obj.initWidth <= 0 || obj.initHeight <= 0) return false;
        MatchHorizontalScreen(obj, type);
        return true;
    }

    public bool HandlePosition(Widget obj, FullScreenType type)
    {
        if (type == FullScreenType.None) return false;
        // Written directly: moving through the position setter would start another round of position handling.
        obj.SetRawX((Screen.width / ScaleFactor - obj.width) * 0.5f - offsetX1);
        return true;
    }

    private void MatchHorizontalScreen(Widget obj, FullScreenType type)
    {
        float sf = ScaleFactor, sw = Screen.width, sh = Screen.height;
        float iw = obj.initWidth, ih = obj.initHeight;
        float width, height;
        float rW = sw / sf / iw;
        if (rW >= 1f)
        {
            width = rW * iw + 2f;
            height = type switch
            {
                FullScreenType.Equal => sh / sf / ih * ih + 2f,
                FullScreenType.Greater => rW * ih + 2f,
                _ => ih,
            };
        }
        else
        {
            float rH = sh / sf / ih;
            width = rH * iw + 2f;
            height = type switch
            {
                FullScreenType.Equal => sw / sf / iw * ih + 2f,
                FullScreenType.Greater => rH * ih + 2f,
                _ => ih,
            };
        }
        obj.SetSize(width, height, true);
    }

    private int DesignX => scaler?.designResolutionX ?? 0;

    private int DesignY => scaler?.designResolutionY ?? 0;

    private float ScaleFactor => scaler is { scaleFactor: > 0f } s ? s.scaleFactor : 1f;
}
