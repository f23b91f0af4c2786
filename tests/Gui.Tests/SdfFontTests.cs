/*
 * Compiles a distance-field font source that names a TTF by project path, then decodes it through
 * AssetKinds both from the built bytes and from the loose JSON. The callback given to Decode looks
 * up referenced assets: built data carries its font and works with a callback that finds nothing,
 * while the loose form depends on it.
 */
using Gui.Sources;

namespace Gui.Tests;

public class SdfFontTests : GuiWorld
{
    private static byte[]? FontFile() => Font.GetDefault().data;

    [Fact]
    public void BuiltAndLooseDistanceFieldFontsDecodeAndBadOnesAreRefused()
    {
        var ttf = FontFile();
        if (ttf is null) return; // no TTF installed: nothing to embed
        Directory.CreateDirectory(Path.Combine(Dir, "Assets", "Fonts"));
        File.WriteAllBytes(Path.Combine(Dir, "Assets", "Fonts", "Body.ttf"), ttf);
        var src = Path.Combine(Dir, "Assets", "Fonts", "Title.sdffont");
        File.WriteAllText(src, """{ "font": "Assets/Fonts/Body.ttf", "size": 40, "spread": 6 }""");
        Assert.Equal(AssetKinds.SdfFont, AssetKinds.TagOfFile(src));

        var built = SdfFontSource.Compile(src, Dir);
        var a = Assert.IsType<SdfFontAsset>(AssetKinds.Decode(AssetKinds.SdfFont, built, "Title", (_, _) => null));
        Assert.Equal((40, 6, "Title"), (a.baseSize, a.spread, a.name));
        Assert.Equal(ttf, a.font.data);

        // Read as a loose file, the source names its font by asset path.
        var body = Font.FromBytes(ttf, "Body")!;
        var loose = Assert.IsType<SdfFontAsset>(AssetKinds.Decode(AssetKinds.SdfFont, File.ReadAllBytes(src), "Title",
            (p, t) => p == "Assets/Fonts/Body.ttf" && t == typeof(Font) ? body : null));
        Assert.Same(body, loose.font);

        // A copy is damaged, because the intact bytes are needed for the truncated case below.
        var bad = (byte[])built.Clone();
        bad[0] = (byte)'X';
        Assert.Throws<AssetFormatException>(() => AssetKinds.Decode(AssetKinds.SdfFont, bad, "x", (_, _) => null));
        Assert.Throws<AssetFormatException>(() => AssetKinds.Decode(AssetKinds.SdfFont, built.AsSpan(0, 6).ToArray(), "x", (_, _) => null));
        // The same loose source that decoded above fails here only because the callback returns no
        // font.
        Assert.Throws<AssetFormatException>(() => AssetKinds.Decode(AssetKinds.SdfFont, File.ReadAllBytes(src), "x", (_, _) => null));
    }
}
