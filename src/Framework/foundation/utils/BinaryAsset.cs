using Engine;

namespace Core;

/// <summary>Bytes carried as an engine data asset.</summary>
public class BinaryAsset : EngineObject
{
    private byte[]? mBytes;

    public byte[]? bytes => mBytes;

    public static BinaryAsset Create(byte[]? bytes) => new() { mBytes = bytes is null ? null : (byte[])bytes.Clone() };
}
