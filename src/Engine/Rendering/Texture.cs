using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Backend-owned GPU copy, created on the main thread when first drawn.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Bumped whenever the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>How the backend frees the GPU copy; set by the backend that created it.</summary>
    public static Action<Texture>? NativeRelease { get; set; }

    protected override void OnDestroyObject()
    {
        if (NativeHandle is not null) NativeRelease?.Invoke(this);
        NativeHandle = null;
    }
}

/// <summary>A 2D texture whose pixels are kept on the CPU side (rows bottom-up, as texture coordinates run).</summary>
public sealed class Texture2D : Texture
{
    private int w;
    private int h;
    private Color32[] pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("Texture size must be positive.");
        w = width;
        h = height;
        this.format = format;
        pixels = new Color32[width * height];
    }

    public override int width => w;
    public override int height => h;
    public TextureFormat format { get; private set; }
    public bool isReadable => true;

    public static Texture2D whiteTexture
    {
        get
        {
            var t = new Texture2D(4, 4) { name = "white" };
            Array.Fill(t.pixels, new Color32(255, 255, 255, 255));
            return t;
        }
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (img.Width <= 0 || img.Height <= 0) return false;
        w = img.Width;
        h = img.Height;
        format = TextureFormat.RGBA32;
        pixels = new Color32[w * h];
        var src = img.Data;
        // Image rows come top-down; texture rows run bottom-up.
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4;
            int dstRow = y * w;
            for (int x = 0; x < w; x++)
            {
                int s = srcRow + x * 4;
                pixels[dstRow + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        Version++;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        var rgba = GetRawTopDown();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        var rgba = GetRawTopDown();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>RGBA bytes, top row first (what image files and most GPUs' uploads expect).</summary>
    public byte[] GetRawTopDown()
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int dst = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                int d = dst + x * 4;
                rgba[d] = c.r; rgba[d + 1] = c.g; rgba[d + 2] = c.b; rgba[d + 3] = c.a;
            }
        }
        return rgba;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>The pixels themselves, for the backend's upload and for writers of whole frames (video); not a copy.</summary>
    public Color32[] RawPixels => pixels;

    /// <summary>Takes <paramref name="incoming"/> (of this size) as the pixels without a copy and hands back the old ones.</summary>
    internal Color32[] SwapPixels(Color32[] incoming)
    {
        if (incoming.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        var old = pixels;
        pixels = incoming;
        return old;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors is null || colors.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        Array.Copy(colors, pixels, pixels.Length);
    }

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        pixels[y * w + x] = c;
    }

    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        w = width;
        h = height;
        pixels = new Color32[width * height];
        Version++;
        return true;
    }

    /// <summary>Marks the pixels changed; the backend uploads them again before the next draw.</summary>
    public void Apply() => Version++;
}
