using System.Globalization;

namespace Core.FS;

/// <summary>
/// The string order of written manifests. Culture-aware, but fixed to the invariant culture so that every
/// device orders (and so writes and compares) manifests alike.
/// </summary>
public class SortValue : IComparer<string>
{
    public static readonly SortValue Instance = new();

    public int Compare(string? x, string? y) => string.Compare(x, y, CultureInfo.InvariantCulture, CompareOptions.None);
}
