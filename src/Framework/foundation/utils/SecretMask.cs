using System.Text.RegularExpressions;

namespace Core;

/// <summary>
/// Hides the values of secret-bearing JSON fields (tokens, passwords, secrets, signatures) before a text is
/// logged. Numeric values are hidden too: a numeric token is no less a token.
/// </summary>
internal static partial class SecretMask
{
    public const string Hidden = "***";

    [GeneratedRegex("(\"[^\"\\\\]*(?:token|password|passwd|secret|sign)[^\"\\\\]*\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretField();

    public static string Mask(string? text)
        => string.IsNullOrEmpty(text) ? text ?? string.Empty : SecretField().Replace(text, "$1\"" + Hidden + "\"");
}
