using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>Screen layers' drawing through raylib's batch: top-left pixel coordinates, scissor clips.</summary>
internal sealed class RaylibScreenDrawer : ScreenDrawerBase, IDistanceFieldTextDrawer
{
    // Room left in raylib's batch buffer for one run of triangles; larger runs are split.
    private const int ChunkVertices = 3 * 1024;

    private readonly RaylibRenderBackend backend;
    private readonly RaylibFonts fonts;
    private bool scissoring;
    // Its atlases live as long as the window's GL context, which takes them along when it closes.
    private readonly RaylibSdfFonts sdfFonts = new();

    public RaylibScreenDrawer(RaylibRenderBackend backend, RaylibFonts fonts)
    {
        this.backend = backend;
        this.fonts = fonts;
    }

    public override int width => Raylib.GetScreenWidth();
    public override int height => Raylib.GetScreenHeight();

    public void Begin() => scissoring = false;

    public void End()
    {
        ResetClips();
        if (scissoring) Raylib.EndScissorMode();
        scissoring = false;
        Rlgl.DrawRenderBatchActive();
    }

    protected override void ApplyClip(Rect? rect)
    {
        if (rect is not Rect r)
        {
            if (scissoring) Raylib.EndScissorMode();
            scissoring = false;
            return;
        }
        int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        scissoring = true;
    }

    protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
    {
        var video = texture as VideoTexture;
        if (video is not null && !EngineObject.IsAlive(video)) video = null;
        RlTexture tex;
        bool opaque = video is not null && Opaque(vertices);
        if (video is not null) backend.BeginVideoBatch(video, opaque, OnPixels(video, vertices, indices), out tex);
        else tex = backend.TextureFor(texture);
        for (int start = 0; start < indices.Length; start += ChunkVertices)
        {
            int n = Math.Min(ChunkVertices, indices.Length - start);
            Rlgl.CheckRenderBatchLimit(n);
            // Begin resets the texture when the batch's draw mode changes, so the texture comes after it. A new
            // texture opens a new draw that keeps a stale mode (quads after a flush, which would pair our corners
            // into wrong quads), so Begin runs again to set the mode, and the texture once more.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            for (int i = start; i < start + n; i++)
            {
                var v = vertices[indices[i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.x, v.uv.y);
                Rlgl.Vertex2f(v.position.x, v.position.y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (video is not null) RaylibRenderBackend.EndVideoBatch(opaque);
    }

    /// <summary>One rectangle (two triangles over four corners) at the picture's own size on the window's pixels.</summary>
    private static bool OnPixels(VideoTexture video, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Screen units are pixels only where the window is not scaled for a dense display.
        if (vertices.Length != 4 || indices.Length != 6 || Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight()) return false;
        Span<Vector2> pixels = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            // Screen positions run down; the check takes them up, as texture rows go.
            pixels[i] = new Vector2(vertices[i].position.x, -vertices[i].position.y);
            uv[i] = vertices[i].uv;
        }
        return RaylibRenderBackend.OneToOne(pixels, uv, video.width, video.height);
    }

    private static bool Opaque(ReadOnlySpan<ScreenVertex> vertices)
    {
        foreach (var v in vertices) if (v.color.a != 255) return false;
        return true;
    }

    protected override void DrawTextCore(Engine.Font font, string text, Vector2 position, float size, Engine.Color color, float spacing)
    {
        var f = fonts.Get(font, size, text);
        Color32 c = color;
        Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(position.x, position.y), size, spacing, new RlColor(c.r, c.g, c.b, c.a));
    }

    public void DrawDistanceFieldText(SdfFontAsset font, string text, Vector2 position, float size, Engine.Color color, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || clipRect is { width: <= 0f } or { height: <= 0f }) return;
        if (!EngineObject.IsAlive(font) || !sdfFonts.Draw(font, text, position, size, color, spacing)) DrawText(EngineObject.IsAlive(font) ? font.font : null, text, position, size, color, spacing);
    }
}
