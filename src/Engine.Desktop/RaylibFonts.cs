/*
 * Keeps a raylib font atlas for each engine font and rounded pixel size, and measures text from
 * those atlases. Measure and Advance both go through Get, which makes an atlas on first use, adds
 * the characters the text lacks and has Load rebuild it. The atlases hang on Font.NativeHandle,
 * while a set here lets Dispose unload what is left. A rebuild unloads the earlier atlas, so a
 * font returned by Get must not be kept across a later Get for the same font and size.
 */
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.Desktop;

/// <summary>
/// raylib font atlases per engine font and pixel size. An atlas holds Latin-1 at first and is rebuilt with
/// more characters when text needs them.
/// </summary>
internal sealed unsafe class RaylibFonts : IFontMetrics, Engine.Text.IGlyphMetrics, IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;

    private sealed class Atlas
    {
        public RlFont font;
        public readonly SortedSet<int> codepoints = new();
        /// <summary>
        /// False when loading fell back to raylib's default font, which belongs to raylib and must
        /// not be unloaded here.
        /// </summary>
        public bool owned;
    }

    private sealed class PerFont
    {
        public readonly Dictionary<int, Atlas> sizes = new();
    }

    private readonly HashSet<PerFont> all = new();
    private bool disposed;

    public RaylibFonts() => Engine.Font.NativeRelease = Release;

    public Vector2 Measure(Engine.Font font, string text, float size, float spacing)
    {
        var f = Get(font, size, text);
        var m = Raylib.MeasureTextEx(f, text, size, spacing);
        return new Vector2(m.X, m.Y);
    }

    /// <summary>Matches the pen advance of raylib's text drawing, so laid-out runs land where they are measured.</summary>
    public float Advance(Engine.Font font, int codepoint, float size)
    {
        Span<char> one = stackalloc char[2];
        // Rune's constructor throws on surrogates and on values outside Unicode, so those load '?'
        // instead.
        int len = new System.Text.Rune(codepoint is >= 0 and <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF) ? codepoint : '?').EncodeToUtf16(one);
        var f = Get(font, size, one[..len]);
        int index = Raylib.GetGlyphIndex(f, codepoint);
        if (f.BaseSize <= 0 || index < 0 || index >= f.GlyphCount) return 0f;
        // An advance of 0 gives way to the glyph's width in the atlas. The result is scaled from
        // the atlas size: 10 at base size 20 gives 15 at size 30.
        float adv = f.Glyphs[index].AdvanceX;
        if (adv == 0f) adv = f.Recs[index].Width;
        return adv * size / f.BaseSize;
    }

    public RlFont Get(Engine.Font font, float size, ReadOnlySpan<char> text)
    {
        var data = font.data;
        if (data is null) return Raylib.GetFontDefault();
        // Sizes share an atlas after rounding: 13.6 uses the one for 14, and 300 uses the largest,
        // 256, leaving the scaling to the caller's size.
        int px = Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);
        if (font.NativeHandle is not PerFont per)
        {
            per = new PerFont();
            font.NativeHandle = per;
            all.Add(per);
        }
        if (!per.sizes.TryGetValue(px, out var atlas))
        {
            atlas = new Atlas();
            for (int c = 32; c < 127; c++) atlas.codepoints.Add(c);
            for (int c = 160; c < 256; c++) atlas.codepoints.Add(c);
            per.sizes[px] = atlas;
            Load(atlas, data, px);
        }
        bool missing = false;
        for (int i = 0; i < text.Length; i++)
        {
            // A surrogate pair is one character, so the index steps over its second half too.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 32 || atlas.codepoints.Contains(cp)) continue;
            atlas.codepoints.Add(cp);
            missing = true;
        }
        if (missing) Load(atlas, data, px);
        return atlas.font;
    }

    private static void Load(Atlas atlas, byte[] data, int px)
    {
        // The code point set only grows, so the rebuilt atlas still covers earlier text.
        if (atlas.owned) Raylib.UnloadFont(atlas.font);
        var cps = atlas.codepoints.ToArray();
        fixed (byte* d = data)
        fixed (int* c = cps)
        fixed (byte* ext = ".ttf\0"u8)
        {
            atlas.font = Raylib.LoadFontFromMemory((sbyte*)ext, d, data.Length, px, c, cps.Length);
        }
        // raylib hands back its default font when a load fails, which is told apart by the texture
        // id.
        atlas.owned = atlas.font.Texture.Id != 0 && atlas.font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!atlas.owned) atlas.font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(atlas.font.Texture, TextureFilter.Bilinear);
    }

    private void Release(Engine.Font font)
    {
        if (font.NativeHandle is not PerFont per) return;
        font.NativeHandle = null;
        if (!all.Remove(per)) return;
        foreach (var a in per.sizes.Values) if (a.owned) Raylib.UnloadFont(a.font);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var per in all)
        {
            foreach (var a in per.sizes.Values) if (a.owned) Raylib.UnloadFont(a.font);
        }
        all.Clear();
        foreach (var f in EngineObject.FindObjectsOfType<Engine.Font>()) f.NativeHandle = null;
        if (Engine.Font.NativeRelease == Release) Engine.Font.NativeRelease = null;
    }
}
