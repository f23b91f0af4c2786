using Engine;
using VirtualCameras;

namespace Game;

/// <summary>How a feature's virtual camera finds its follow or look-at target.</summary>
public enum FindType
{
    None = 0,
    Self = 1,
    Target = 2,
    Custom = 3,
    Animation = 4,
}

/// <summary>Raised by a camera feature: state 1 when it starts playing, 2 when it stops.</summary>
public delegate void FeatureStateAction(CameraFeaturePlayer inst, int state);

/// <summary>The follow and look-at binding of one child camera of a feature.</summary>
[Serializable]
public class VMCamFollowInfo : IEquatable<VMCamFollowInfo>
{
    public VirtualCameraBase? vmCam;
    public FindType followType;
    public string followName = string.Empty;
    public Transform? follow;
    public AnimationClip? followClip;
    public FindType lookType;
    public string lookName = string.Empty;
    public Transform? look;
    public AnimationClip? lookClip;

    public bool Equals(VMCamFollowInfo? other)
        => other is not null && followType == other.followType && followName == other.followName
           && ReferenceEquals(follow, other.follow) && lookType == other.lookType && lookName == other.lookName
           && ReferenceEquals(look, other.look);

    public override bool Equals(object? obj) => Equals(obj as VMCamFollowInfo);

    public override int GetHashCode() => HashCode.Combine(followType, followName, follow, lookType, lookName, look);
}

/// <summary>One step of a feature's time-scale sequence.</summary>
[Serializable]
public class TimeSpeedInfo : IEquatable<TimeSpeedInfo>
{
    public enum Style
    {
        Cut = 0,
        EaseInOut = 1,
        EaseIn = 2,
        EaseOut = 3,
        HardIn = 4,
        HardOut = 5,
        Linear = 6,
        Custom = 7,
    }

    private static AnimationCurve?[]? curves;

    public AnimationCurve? customCurve;
    public float delay;
    public float speed = 1f;
    public Style style;
    public float duration;

    /// <summary>The built-in curves by style value; a cut has none.</summary>
    public static AnimationCurve?[] standardCurves => curves ??= new[]
    {
        null,
        Segment(0f, 0f),
        Segment(1.4f, 0f),
        Segment(0f, 1.4f),
        Segment(0f, 3f),
        Segment(3f, 0f),
        Segment(1f, 1f),
    };

    private static AnimationCurve Segment(float startSlope, float endSlope)
        => new(new Keyframe(0f, 0f, 0f, startSlope), new Keyframe(1f, 1f, endSlope, 0f));

    /// <summary>The curve of this step: none for a cut; a custom step without a curve gets and keeps an ease-in-out one.</summary>
    public AnimationCurve? BlendCurve => style switch
    {
        Style.Cut => null,
        Style.Custom => customCurve ??= AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
        _ when (int)style > 0 && (int)style < standardCurves.Length => standardCurves[(int)style],
        _ => null,
    };

    public bool Equals(TimeSpeedInfo? other)
        => other is not null && delay == other.delay && speed == other.speed && style == other.style && duration == other.duration;

    public override bool Equals(object? obj) => Equals(obj as TimeSpeedInfo);

    public override int GetHashCode() => HashCode.Combine(delay, speed, style, duration);
}

/// <summary>The follow settings of one transposer as authored.</summary>
public readonly record struct TransposerInfo(Vector3 m_FollowOffset, float m_XDamping, float m_YDamping, float m_ZDamping, float m_YawDamping);
