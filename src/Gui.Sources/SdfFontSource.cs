using System.Text.Json;
using Engine;

namespace Gui.Sources;

/// <summary>
/// A distance-field font source "Name.sdffont": JSON {"font": "Assets/…/x.ttf", "size": 48, "spread": 8} (the font by
/// its asset path under the game folder); the built asset holds the parameters and the font file (SdfFontAsset.Encode).
/// </summary>
public static class SdfFontSource
{
    public static byte[] Compile(string file, string gameRoot)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            string font = root.GetProperty("font").GetString() ?? throw new UiSourceException($"{file}: \"font\" is missing");
            int size = root.TryGetProperty("size", out var s) ? s.GetInt32() : 48;
            int spread = root.TryGetProperty("spread", out var sp) ? sp.GetInt32() : 8;
            string ttf = Path.GetFullPath(Path.Combine(gameRoot, font));
            if (!File.Exists(ttf)) throw new UiSourceException($"{file}: the font {font} does not exist");
            var bytes = File.ReadAllBytes(ttf);
            if (Font.FromBytes(bytes, "check") is not { } f) throw new UiSourceException($"{file}: {font} is not a TrueType or OpenType font");
            EngineObject.DestroyImmediate(f);
            return SdfFontAsset.Encode(bytes, size, spread);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            throw new UiSourceException($"{file}: not a distance-field font source: {e.Message}");
        }
    }
}
