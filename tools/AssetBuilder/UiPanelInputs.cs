using Gui.Sources;

namespace AssetBuilder;

/// <summary>
/// How UI package sources take part in a bundle: a "Name.ui.json" source becomes its compiled description and
/// atlas; the images in its folder "Name/" are packed into the atlas and not bundled on their own.
/// </summary>
public static class UiPanelInputs
{
    /// <summary>The asset addresses a bundle file contributes.</summary>
    public static IEnumerable<string> Addresses(string address, string file)
    {
        if (UiPanelCompiler.IsSource(file)) return Compiled(address, file).Select(o => o.Address);
        return IsSourceImage(file) ? Array.Empty<string>() : new[] { address };
    }

    /// <summary>The assets of a bundle file: the compiled outputs of a source, nothing for its images, else the file itself.</summary>
    public static IEnumerable<(string Address, string Tag, byte[] Payload)> Payloads(string address, string file, Func<(string Tag, byte[] Payload)> plain)
    {
        if (UiPanelCompiler.IsSource(file))
        {
            foreach (var o in Compiled(address, file)) yield return (o.Address, o.Tag, o.Payload);
            yield break;
        }
        if (IsSourceImage(file)) yield break;
        if (file.EndsWith(".sdffont", StringComparison.OrdinalIgnoreCase))
        {
            yield return (address, Engine.AssetKinds.SdfFont, AsBuildError(() => SdfFontSource.Compile(file, GameRootOf(file, address))));
            yield break;
        }
        var (tag, payload) = plain();
        yield return (address, tag, payload);
    }

    private static List<UiOutput> Compiled(string address, string file) => AsBuildError(() => UiPanelCompiler.CompileFile(address, file));

    /// <summary>A source the compiler refuses fails the build like any other bad input.</summary>
    private static T AsBuildError<T>(Func<T> compile)
    {
        try { return compile(); }
        catch (UiSourceException e) { throw new BuildException(e.Message); }
    }

    /// <summary>The game folder: the file's path less its asset address.</summary>
    private static string GameRootOf(string file, string address)
    {
        var full = Path.GetFullPath(file).Replace('\\', '/');
        return full.EndsWith(address, StringComparison.Ordinal) ? full[..^address.Length] : Path.GetDirectoryName(full)!;
    }

    private static bool IsSourceImage(string file)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(file)); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir + UiPanelCompiler.SourceSuffix)) return true;
        }
        return false;
    }
}
