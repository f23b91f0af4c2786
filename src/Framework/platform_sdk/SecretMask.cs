using System.Text.RegularExpressions;

namespace Core.SDK;

/// <summary>Hides the values of secret-bearing JSON fields (tokens, passwords, signatures) before a text is logged.</summary>
internal static partial class SecretMask
{
    public const string Hidden = "***";

    [GeneratedRegex("(\"[^\"\\\\]*(?:token|password|passwd|secret|sign)[^\"\\\\]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretField();

    public static string Mask(string? text)
        => string.IsNullOrEmpty(text) ? text ?? string.Empty : SecretField().Replace(text, "$1\"" + Hidden + "\"");
}
