using System.Globalization;

namespace Core;

/// <summary>Byte sizes and durations as short texts, the same on every locale ("1.50 KB").</summary>
public static class FormatUtil
{
    public static readonly string[] SizeUnits = { "B", "KB", "MB", "GB", "TB" };
    public static readonly string[] TimeUnits = { "ms", "s", "m", "h" };

    public static string GetByteSizeText(long size)
    {
        double x = size;
        int i = 0;
        if (size >= 1024)
        {
            do
            {
                if (i == SizeUnits.Length - 1) break;
                i++;
                x /= 1024;
            } while (x >= 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", x, SizeUnits[i]);
    }

    public static string GetMSTimeText(long ms)
    {
        if (ms < 1000) return string.Format(CultureInfo.InvariantCulture, "{0} {1}", ms, TimeUnits[0]);
        float s = ms / 1000f;
        if (s < 60) return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", s, TimeUnits[1]);
        int index = 1;
        float value = s;
        do
        {
            if (index == TimeUnits.Length - 1) break;
            index++;
            value /= 60;
        } while (value >= 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} {1}", value, TimeUnits[index]);
    }
}
