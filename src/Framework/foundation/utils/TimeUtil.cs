using System.Globalization;
using Engine;

namespace Core;

/// <summary>Engine time (unscaled seconds) and epoch time stamps.</summary>
public static class TimeUtil
{
    private static readonly DateTime epochTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static float GetUnityNow() => Time.unscaledTime;

    public static float GetUnityElapse(float startTime) => Time.unscaledTime - startTime;

    /// <summary>Milliseconds since the epoch (UTC).</summary>
    public static long GetNow() => (long)(DateTime.UtcNow - epochTime).TotalMilliseconds;

    public static long GetNowSeconds() => (long)(DateTime.UtcNow - epochTime).TotalSeconds;

    /// <summary>Milliseconds since the epoch of a wall-clock time in China Standard Time.</summary>
    public static long DateTimeToTimestamp(DateTime dateTime) => (long)(dateTime - EpochInZone()).TotalMilliseconds;

    /// <summary>The China Standard Time wall-clock time of a millisecond time stamp.</summary>
    public static DateTime ConvertStringToDateTime(long timeStamp)
    {
        long ticks = long.Parse(timeStamp.ToString(CultureInfo.InvariantCulture) + "0000", CultureInfo.InvariantCulture);
        return EpochInZone().Add(new TimeSpan(ticks));
    }

    private static DateTime EpochInZone()
        => TimeZoneInfo.ConvertTimeFromUtc(epochTime, TimeZoneInfo.FindSystemTimeZoneById("China Standard Time"));
}
