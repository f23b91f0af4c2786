using System.Text;

namespace Core.Log;

/// <summary>
/// A titled section of an information window: a callback fills key/value entries and the section shows them one
/// per line. The title is its identity.
/// </summary>
public class ConsoleItemInfo : IEquatable<ConsoleItemInfo>
{
    private readonly Dictionary<string, object?> infoMap = new();
    private readonly StringBuilder strBuilder = new();
    public string title;
    private readonly Action<Dictionary<string, object?>>? actionInfo;
    public bool expanded;
    public float refreshInterval;
    private float elapseTime;
    private string? text;

    public ConsoleItemInfo(string title, Action<Dictionary<string, object?>>? actionInfo, bool expanded, float refreshInterval)
    {
        this.title = title;
        this.actionInfo = actionInfo;
        this.expanded = expanded;
        this.refreshInterval = refreshInterval;
    }

    /// <summary>The coloured text, formatted when first needed and renewed only by <see cref="OnRefresh"/>.</summary>
    public string Text => text ??= FormatText(true);

    /// <returns>true when the text was renewed in this call.</returns>
    public bool OnRefresh(float deltaTime)
    {
        if (refreshInterval <= 0f || !expanded) return false;
        elapseTime += deltaTime;
        if (elapseTime <= refreshInterval) return false;
        elapseTime = 0f;
        text = FormatText(true);
        return true;
    }

    public bool Equals(ConsoleItemInfo? other)
        => other is not null && (ReferenceEquals(this, other) || string.Equals(title, other.title, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is ConsoleItemInfo other && Equals(other);

    public override int GetHashCode() => title?.GetHashCode() ?? 0;

    /// <summary>The text without colour, formatted anew (what the copy button puts on the clipboard).</summary>
    public override string ToString() => FormatText(false);

    private string FormatText(bool addColor)
    {
        infoMap.Clear();
        strBuilder.Clear();
        actionInfo?.Invoke(infoMap);
        string format = addColor ? "<color=#8BDE00>{0}:</color>{1}" : "{0}:{1}";
        foreach (var (key, value) in infoMap) strBuilder.AppendFormat(format, key, value).Append('\n');
        return strBuilder.ToString();
    }
}
