/*
 * Keeps one process-wide table of 32 layer names and turns names into layer indexes or into bit
 * masks, where layer n is bit n.
 */
namespace Engine;

public struct LayerMask
{
    private static readonly string[] names = new string[32];

    public int value;

    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>
    /// The int is taken as mask bits, not as a layer index: layer 5 must be passed as 32.
    /// </summary>
    public static implicit operator LayerMask(int v) => new() { value = v };

    /// <summary>-1 when no layer has this name.</summary>
    public static int NameToLayer(string layerName)
    {
        for (int i = 0; i < 32; i++)
        {
            // Unnamed slots are skipped, so an empty name gives -1; of duplicate names the lowest
            // index wins.
            if (names[i].Length > 0 && names[i] == layerName) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : string.Empty;

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names add nothing; "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Project settings: names user layers 8-31 (and may rename the built-in ones).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? string.Empty;
    }

    static LayerMask()
    {
        ResetProcessState();
        ProcessState.Register(ResetProcessState);
    }

    private static void ResetProcessState()
    {
        // Clears names set earlier and leaves no null entry, which NameToLayer's Length check
        // relies on.
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }
}
