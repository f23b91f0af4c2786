using System.Text;

namespace Core.FS;

/// <summary>Asset path (address) to bundle path of one asset package; text lines "address|bundle".</summary>
public class AddressManifest
{
    private readonly Dictionary<string, string> addressMap;

    /// <summary>Parses the text form; a repeated address throws <see cref="ArgumentException"/>.</summary>
    public AddressManifest(string content)
    {
        addressMap = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(content)) return;
        using var reader = new StringReader(content);
        int lineNo = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNo++;
            var fields = line.Split('|');
            if (fields.Length != 2) continue;
            if (!addressMap.TryAdd(fields[0], fields[1]))
                throw new ArgumentException($"Duplicate address \"{fields[0]}\" in the address manifest (line {lineNo}).");
        }
    }

    public AddressManifest(IDictionary<string, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        addressMap = new Dictionary<string, string>(map, StringComparer.Ordinal);
    }

    public int Count => addressMap.Count;

    /// <summary>Every address and its bundle path, in no particular order.</summary>
    public IReadOnlyDictionary<string, string> Entries => addressMap;

    /// <summary>The bundle path of an address; null when it has none.</summary>
    public string? GetABPath(string? path)
        => path is not null && addressMap.TryGetValue(path, out var ab) ? ab : null;

    /// <summary>The text form, sorted by address.</summary>
    public override string ToString()
    {
        var keys = addressMap.Keys.ToList();
        keys.Sort(SortValue.Instance);
        var sb = new StringBuilder();
        foreach (var key in keys) sb.Append(key).Append('|').Append(addressMap[key]).Append(Environment.NewLine);
        return sb.ToString();
    }
}
