using System.Globalization;
using Engine;

namespace Core;

/// <summary>Colours to and from "RRGGBBAA" hexadecimal text.</summary>
public static class ColorUtil
{
    /// <summary>Components are clamped to 0..1 first, so the text always has eight digits.</summary>
    public static string ColorToHex(Color color)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
            ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
    }

    /// <summary>The first eight hexadecimal digits RRGGBBAA; anything after them is ignored.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex is null || hex.Length < 8) throw new FormatException($"A colour needs eight hexadecimal digits RRGGBBAA, not \"{hex}\".");
        return new Color(Part(hex, 0) / 255f, Part(hex, 2) / 255f, Part(hex, 4) / 255f, Part(hex, 6) / 255f);
    }

    private static int ToByte(float component) => Mathf.RoundToInt(Mathf.Clamp01(float.IsNaN(component) ? 0f : component) * 255f);

    private static byte Part(string hex, int start)
        => byte.Parse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
