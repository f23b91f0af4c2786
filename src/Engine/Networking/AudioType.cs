namespace Engine;

/// <summary>The encoding an audio request expects its file in.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
