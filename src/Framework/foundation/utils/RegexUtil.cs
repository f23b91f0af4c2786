using System.Text.RegularExpressions;

namespace Core;

public static class RegexUtil
{
    private static readonly Regex urlPath = new("(http|https)://+[^/]*", RegexOptions.CultureInvariant);
    private static readonly Regex number = new("^[0-9]*$", RegexOptions.CultureInvariant);
    private static readonly Regex phone = new(@"^[1]+[3,4,5,6,7,8]+\d{9}", RegexOptions.CultureInvariant);

    public static bool IsUrlPath(string? value) => value is not null && urlPath.IsMatch(value);

    /// <summary>The address's path without scheme and host; empty when the text holds no address or several.</summary>
    public static string MatchUrlPath(string? value)
    {
        if (value is null) return string.Empty;
        var matches = urlPath.Matches(value);
        if (matches.Count != 1) return string.Empty;
        return value.Replace(matches[0].Value + "/", string.Empty, StringComparison.Ordinal);
    }

    public static bool IsNumber(string? value) => value is not null && number.IsMatch(value);

    public static bool IsPhoneNumber(string? value) => value is not null && phone.IsMatch(value);
}
