namespace Engine;

/// <summary>
/// A decoded video picture as its 4:2:0 planes: luma, then the two chroma planes interleaved (U, V) at half size; rows
/// bottom-up, limited range. A window uploads the two planes and converts them to RGB while drawing;
/// <see cref="GetPixels32"/> converts on the CPU for those who read the pixels.
/// </summary>
public sealed class VideoTexture : Texture
{
    private readonly int w, h;
    private byte[] planes;

    internal VideoTexture(int width, int height, bool bt709)
    {
        w = width;
        h = height;
        Bt709 = bt709;
        planes = new byte[VideoDecoder.BytesOf(width, height)];
        // Black: luma at its floor, chroma at its middle.
        planes.AsSpan(0, w * h).Fill(16);
        planes.AsSpan(w * h).Fill(128);
    }

    public override int width => w;
    public override int height => h;
    public int chromaWidth => (w + 1) / 2;
    public int chromaHeight => (h + 1) / 2;

    /// <summary>The pictures use the HD colour matrix (BT.709); otherwise the SD one (BT.601).</summary>
    public bool Bt709 { get; }

    /// <summary>The planes themselves, for the backend's upload: luma, and chroma as (U, V) pairs.</summary>
    public ReadOnlySpan<byte> Luma => planes.AsSpan(0, w * h);
    public ReadOnlySpan<byte> Chroma => planes.AsSpan(w * h, 2 * chromaWidth * chromaHeight);

    /// <summary>Takes a frame (of this size) as the picture without a copy and hands back the old one.</summary>
    internal byte[] SwapFrame(byte[] incoming)
    {
        if (incoming.Length != planes.Length) throw new ArgumentException("Frame size does not match the texture size.");
        var old = planes;
        planes = incoming;
        Version++;
        return old;
    }

    /// <summary>
    /// The picture in RGB, rows bottom-up; each chroma sample covers its 2×2 block of luma. The arithmetic is
    /// ffmpeg's own fixed-point steps (samples times 8, coefficients in 1/8192, products shifted down by 16), so the
    /// pixels equal its RGBA decode of the same frame.
    /// </summary>
    public Color32[] GetPixels32()
    {
        var (ky, rv, gu, gv, bu) = FixedCoefficients(Bt709);
        var result = new Color32[w * h];
        int cw = chromaWidth, at = w * h;
        for (int y = 0; y < h; y++)
        {
            int row = y * w, chroma = at + (y >> 1) * cw * 2;
            for (int x = 0; x < w; x++)
            {
                int l = ((planes[row + x] * 8 - 128) * ky) >> 16;
                int c = chroma + (x >> 1) * 2;
                int u = planes[c] * 8 - 1024, v = planes[c + 1] * 8 - 1024;
                result[row + x] = new Color32(Clamp(l + ((v * rv) >> 16)), Clamp(l + ((u * gu) >> 16) + ((v * gv) >> 16)), Clamp(l + ((u * bu) >> 16)), 255);
            }
        }
        return result;
    }

    /// <summary>
    /// The conversion in ffmpeg's fixed point (1/8192): the luma scale, red from V, green from U and from V (both
    /// negative), blue from U. The window's shader takes the same integers, so both conversions give the same pixels.
    /// </summary>
    public static (int ky, int rv, int gu, int gv, int bu) FixedCoefficients(bool bt709)
    {
        var k = Coefficients(bt709);
        return (Fixed(1.164383f), Fixed(k.rv), -Fixed(k.gu), -Fixed(k.gv), Fixed(k.bu));
    }

    private static int Fixed(float c) => (int)MathF.Round(c * 8192f);

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>Limited-range YCbCr to RGB: red from V, green from U and V, blue from U.</summary>
    public static (float rv, float gu, float gv, float bu) Coefficients(bool bt709)
        => bt709 ? (1.792741f, 0.213249f, 0.532909f, 2.112402f) : (1.596027f, 0.391762f, 0.812968f, 2.017232f);
}
