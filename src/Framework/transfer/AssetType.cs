namespace Core.FS;

/// <summary>The kind of a file of the asset manifest.</summary>
public enum AssetType
{
    Normal = 0,
    AssetBundle = 1,
}
