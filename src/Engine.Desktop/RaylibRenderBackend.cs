/*
 * Turns the engine's camera, mesh, sky, video and screen drawing into raylib and rlgl calls.
 * BeginCamera sets viewport, matrices, depth, culling and lights for Draw and DrawSky, and
 * EndCamera must follow to pop the projection and reset that state; BeginScreen and EndScreen
 * bracket 2D drawing likewise. EnsureMesh, TextureFor and VideoFor make GPU copies on demand, keep
 * them in the engine object's NativeHandle and compare versions to find stale ones. The sets here
 * own the copies, so the release hooks and Dispose free each one once. Since GL state is shared, a
 * method that changes it for one draw puts it back.
 */
using Raylib_cs;
using N = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the pipeline's calls with raylib: meshes and textures are uploaded on first use (and again when
/// their version changes), lit materials use a small Lambert shader. Main thread only, inside a drawing frame.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// The face numbers rlgl's SetCullFace takes.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly RlShader lit;
    private readonly RlShader unlit;
    /// <summary>
    /// Not readonly, because Draw takes a reference to this or to the unlit material and changes it
    /// through that.
    /// </summary>
    private RlMaterial litMaterial;
    private RlMaterial unlitMaterial;
    private readonly int litUv, unlitUv, locAmbient, locLightCount, locLightType, locLightPos, locLightDir, locLightColor, locLightRange;
    private readonly HashSet<GpuMesh> meshes = new();
    private readonly HashSet<GpuTexture> textures = new();
    private readonly RaylibScreenDrawer screen;
    private readonly RlShader video;
    private RlMaterial videoMaterial;
    private readonly int videoUv, videoChroma, videoLuma, videoTex1;
    private readonly HashSet<GpuVideo> videos = new();
    private bool disposed;
    /// <summary>
    /// The camera in force, stored by BeginCamera. DrawSky takes the rotation from it, and OnPixels
    /// works out where a mesh's corners land.
    /// </summary>
    private Engine.Matrix4x4 currentView, currentProjection;
    private Rect currentViewport;

    /// <summary>A video picture's planes on the GPU: luma in one channel, chroma as (U, V) in two.</summary>
    internal sealed class GpuVideo
    {
        public RlTexture y, uv;
        public int version = -1;
        /// <summary>
        /// The filter last set on the luma plane, so SetLumaFilter can skip repeats. False matches
        /// the bilinear filter the plane is created with.
        /// </summary>
        public bool lumaNearest;
    }

    private sealed class GpuMesh
    {
        public RlMesh mesh;
        public int version;
        /// <summary>
        /// False for a mesh with no vertices or less than one triangle. Such a copy is still
        /// cached, so an empty mesh is not examined again until its version changes.
        /// </summary>
        public bool valid;
        // Dynamic meshes keep room for more than they hold, and update in place while it suffices.
        public int vertexCapacity;
        public int indexCapacity;
        /// <summary>
        /// Tracked apart from the version, so an update that moves vertices alone skips the index
        /// upload.
        /// </summary>
        public int indexVersion;
        /// <summary>
        /// Set by UploadDynamic alone, so null also marks a mesh that can't be updated in place. It
        /// holds the 32-bit indices narrowed to 16 bits without a new array for each update.
        /// </summary>
        public ushort[]? indexScratch;
    }

    /// <summary>
    /// Positions in raylib's own array of a mesh's buffers, which UpdateMeshBuffer indexes; they
    /// must match raylib's order. Normals have no entry because updates leave them alone.
    /// </summary>
    private const int PositionBuffer = 0, TexCoordBuffer = 1, ColorBuffer = 3, IndexBuffer = 6;

    internal sealed class GpuTexture
    {
        public RlTexture texture;
        public int version;
        public FilterMode filter;
        public TextureWrapMode wrap;
    }

    public RaylibRenderBackend(RaylibFonts fonts)
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.LitFragment);
        unlit = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.UnlitFragment);
        // Each material is loaded separately and so has its own map array; a colour or texture set
        // for lit drawing does not reach the unlit or video material.
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        unlitMaterial = Raylib.LoadMaterialDefault();
        unlitMaterial.Shader = unlit;
        // Uniforms are looked up once by name, so these strings must match the shader sources. An
        // unknown name gives −1, which raylib skips when a value is set.
        litUv = Raylib.GetShaderLocation(lit, "uvTransform");
        unlitUv = Raylib.GetShaderLocation(unlit, "uvTransform");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locLightCount = Raylib.GetShaderLocation(lit, "lightCount");
        locLightType = Raylib.GetShaderLocation(lit, "lightType");
        locLightPos = Raylib.GetShaderLocation(lit, "lightPos");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locLightRange = Raylib.GetShaderLocation(lit, "lightRange");
        video = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.VideoFragment);
        videoMaterial = Raylib.LoadMaterialDefault();
        videoMaterial.Shader = video;
        videoUv = Raylib.GetShaderLocation(video, "uvTransform");
        videoChroma = Raylib.GetShaderLocation(video, "chroma");
        videoLuma = Raylib.GetShaderLocation(video, "lumaScale");
        videoTex1 = Raylib.GetShaderLocation(video, "texture1");
        screen = new RaylibScreenDrawer(this, fonts);
        // These hooks are static, so an engine mesh or texture that goes away can free its GPU
        // copy without knowing this backend. The newest backend replaces an earlier one's hooks.
        Engine.Mesh.NativeRelease = ReleaseMesh;
        Texture.NativeRelease = ReleaseTexture;
    }

    public void BeginFrame(int width, int height)
    {
        // Uses the framebuffer's size rather than the arguments, as the two can differ on a
        // high-density display.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    public void BeginCamera(in CameraSetup setup)
    {
        // rlgl collects vertices and draws them later. Whatever is pending must go out before the
        // viewport and matrices change, or it would be drawn with this camera's.
        Rlgl.DrawRenderBatchActive();
        var vp = setup.viewport;
        int x = (int)vp.x, y = (int)vp.y, w = (int)vp.width, h = (int)vp.height;
        Rlgl.Viewport(x, y, w, h);
        Clear(setup.clearFlags, setup.backgroundColor, x, y, w, h);

        // The projection is pushed so that EndCamera can bring back the 2D one. The model-view is
        // overwritten, and EndCamera resets it to identity.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(setup.projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(setup.view));
        currentView = setup.view;
        currentProjection = setup.projection;
        currentViewport = setup.viewport;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen, the reverse of GL's default.
        Rlgl.SetCullFace(CullFront);
        SetLights(setup.lighting);
    }

    private static void Clear(CameraClearFlags flags, Engine.Color bg, int x, int y, int w, int h)
    {
        if (flags == CameraClearFlags.Nothing) return;
        // A clear fills the whole framebuffer unless scissored to the viewport.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // ClearScreenBuffers clears colour and depth together. Masking the colour writes leaves
        // the picture already there and clears depth alone.
        if (flags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // Reached for every flag other than Nothing and Depth, so the background colour is
            // filled in even if a sky is drawn over it. Alpha is forced to 255.
            Color32 c = bg;
            Rlgl.ClearColor(c.r, c.g, c.b, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void SetLights(SceneLighting l)
    {
        var amb = new N.Vector3(l.ambient.r, l.ambient.g, l.ambient.b);
        Raylib.SetShaderValue(lit, locAmbient, &amb, ShaderUniformDataType.Vec3);
        // The shader's arrays have a fixed length, so lights beyond MaxLights are dropped.
        int count = Math.Min(l.count, SceneLighting.MaxLights);
        Raylib.SetShaderValue(lit, locLightCount, &count, ShaderUniformDataType.Int);
        const int max = SceneLighting.MaxLights;
        int* types = stackalloc int[max];
        N.Vector3* pos = stackalloc N.Vector3[max];
        N.Vector3* dir = stackalloc N.Vector3[max];
        N.Vector3* col = stackalloc N.Vector3[max];
        float* range = stackalloc float[max];
        // Fills all slots, not just the used ones: the whole arrays are uploaded, and stack memory
        // should not be relied on to start as zero.
        for (int i = 0; i < max; i++)
        {
            var d = i < count ? l.lights[i] : default;
            types[i] = (int)d.type;
            pos[i] = new N.Vector3(d.position.x, d.position.y, d.position.z);
            dir[i] = new N.Vector3(d.direction.x, d.direction.y, d.direction.z);
            col[i] = new N.Vector3(d.color.r, d.color.g, d.color.b);
            range[i] = d.range;
        }
        Raylib.SetShaderValueV(lit, locLightType, types, ShaderUniformDataType.Int, max);
        Raylib.SetShaderValueV(lit, locLightPos, pos, ShaderUniformDataType.Vec3, max);
        Raylib.SetShaderValueV(lit, locLightDir, dir, ShaderUniformDataType.Vec3, max);
        Raylib.SetShaderValueV(lit, locLightColor, col, ShaderUniformDataType.Vec3, max);
        Raylib.SetShaderValueV(lit, locLightRange, range, ShaderUniformDataType.Float, max);
    }

    public void Draw(in DrawCall call)
    {
        // Also uploads a new or changed mesh. Null means there are no triangles to draw.
        var gpu = EnsureMesh(call.mesh);
        if (gpu is null) return;
        // A destroyed video texture falls through to the normal path, where TextureFor gives white
        // for it.
        if (call.texture is VideoTexture vt && EngineObject.IsAlive(vt))
        {
            DrawVideo(gpu, call, vt);
            return;
        }
        var shader = call.material.shader;
        // Taken by reference so that the changes below reach the shared material that is then
        // drawn, not a copy.
        ref RlMaterial mat = ref (shader.isLit ? ref litMaterial : ref unlitMaterial);
        Color32 c = call.material.color * call.tint;
        mat.Maps[0].Color = new RlColor(c.r, c.g, c.b, c.a);
        mat.Maps[0].Texture = TextureFor(call.texture);
        var st = call.material.mainTextureScale;
        var off = call.material.mainTextureOffset;
        // The shader gets one vector: scale in x and y, offset in z and w.
        var uv = new N.Vector4(st.x, st.y, off.x, off.y);
        Raylib.SetShaderValue(mat.Shader, shader.isLit ? litUv : unlitUv, &uv, ShaderUniformDataType.Vec4);

        var m = call.matrix;
        // A negative determinant means the matrix mirrors, which reverses the winding on screen: a
        // scale of (−1, 1, 1) gives −1. The opposite face is then culled, or the mesh would show
        // its inside.
        bool mirrored = Determinant3(m) < 0f;
        bool transparent = shader.isTransparent;
        if (transparent)
        {
            // Transparent meshes are still tested against depth but don't write it, so they do not
            // hide what is drawn behind them later. Both sides are drawn, which makes the mirrored
            // case irrelevant here.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            if (shader.isAdditive) Rlgl.SetBlendMode(BlendMode.Additive);
        }
        else if (mirrored) Rlgl.SetCullFace(CullBack);

        // DrawMesh draws at once instead of joining the batch, so the state changes around it need
        // no flush.
        Raylib.DrawMesh(gpu.mesh, mat, ToRaylib(m));

        if (transparent)
        {
            if (shader.isAdditive) Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        else if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// The sky around the camera: a cube (six-sided) or a sphere of vertex colours (procedural) centred on the eye,
    /// drawn with the view's rotation only and without depth, so everything the camera draws after covers it.
    /// </summary>
    public void DrawSky(in SkyDraw sky)
    {
        Rlgl.DrawRenderBatchActive();
        var camera = Camera.current;
        // With near 0.3 and far 1000 the half size below is 3, and the corners lie about 5.2 away.
        // With near 1 and far 4 it is held to 2, and the corners lie about 3.5 away. Without a
        // current camera, 0.3 and 1000 are assumed.
        float near = camera?.nearClipPlane ?? 0.3f, far = camera?.farClipPlane ?? 1000f;
        // Inside the clip range at every corner: faces beyond the near plane, corners (s·√3) before the far one.
        float s = Math.Clamp(10f * near, 1.5f * near, 0.5f * far);
        // Replaced, not pushed: a pushed model-view would be applied to each vertex on top of the view.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Clearing the translation column keeps the sky centred on the eye wherever the camera
        // moves.
        var rotation = currentView;
        rotation.m03 = rotation.m13 = rotation.m23 = 0f;
        Rlgl.MultMatrixf(ToRaylib(rotation));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (sky.kind == SkyKind.SixSided) DrawSkyCube(sky, s);
        else DrawSkySphere(sky, s);
        // The sky's vertices are still waiting in the batch. They must be drawn before the view
        // and the depth test come back, or they would use those instead.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ToRaylib(currentView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Per face (front +z, back −z, left −x, right +x, up +y, down −y): the corners at uv (0,0), (1,0), (1,1), (0,1)
    // as seen from inside, each a sign triple of the cube's half size.
    private static readonly sbyte[][] SkyFaces =
    {
        new sbyte[] { -1, -1, 1, 1, -1, 1, 1, 1, 1, -1, 1, 1 },
        new sbyte[] { 1, -1, -1, -1, -1, -1, -1, 1, -1, 1, 1, -1 },
        new sbyte[] { -1, -1, -1, -1, -1, 1, -1, 1, 1, -1, 1, -1 },
        new sbyte[] { 1, -1, 1, 1, -1, -1, 1, 1, -1, 1, 1, 1 },
        new sbyte[] { -1, 1, 1, 1, 1, 1, 1, 1, -1, -1, 1, -1 },
        new sbyte[] { -1, -1, -1, 1, -1, -1, 1, -1, 1, -1, -1, 1 },
    };

    /// <summary>
    /// Texture coordinates in pairs, in the same corner order as the entries of SkyFaces.
    /// </summary>
    private static readonly float[] SkyUv = { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f };

    private void DrawSkyCube(in SkyDraw sky, float s)
    {
        // Channels above 1 are capped before the conversion to bytes.
        Color32 tint = new Engine.Color(Math.Min(1f, sky.tint.r), Math.Min(1f, sky.tint.g), Math.Min(1f, sky.tint.b), 1f);
        for (int f = 0; f < 6; f++)
        {
            // A face that is missing or has no live texture comes out white, and so shows the
            // plain tint.
            var tex = TextureFor(f < sky.faces.Length ? sky.faces[f] : null);
            // Faces meet at their edges: clamped, so no texel of the far side bleeds in.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.r, tint.g, tint.b, 255);
            // Corner k takes three numbers from 3k on. For the front face, k = 2 reads (1, 1, 1)
            // with uv (1, 1), so a half size of 3 puts it at (3, 3, 3).
            var c = SkyFaces[f];
            for (int k = 0; k < 4; k++)
            {
                Rlgl.TexCoord2f(SkyUv[2 * k], SkyUv[2 * k + 1]);
                Rlgl.Vertex3f(c[3 * k] * s, c[3 * k + 1] * s, c[3 * k + 2] * s);
            }
            Rlgl.End();
            // Drawn while the clamp is in force. If the next face uses the same texture,
            // TextureFor sets that texture's wrap mode again.
            Rlgl.DrawRenderBatchActive();
            // The wrap mode is the texture's own again when it is next drawn as itself.
            if (f < sky.faces.Length && sky.faces[f] is Texture2D t2 && t2.NativeHandle is GpuTexture gpu) gpu.wrap = (TextureWrapMode)(-1);
        }
    }

    private void DrawSkySphere(in SkyDraw sky, float s)
    {
        const int Rings = 16, Segments = 32;
        // A white texture leaves the vertex colours unchanged.
        Rlgl.SetTexture(WhiteTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int r = 0; r < Rings; r++)
        {
            // Latitudes run from −π/2 at the bottom to π/2 at the top. Ring 8 starts at exactly 0,
            // so the horizon falls on an edge between rings and the ground and sky gradients don't
            // mix within one.
            float a0 = MathF.PI * (r / (float)Rings - 0.5f), a1 = MathF.PI * ((r + 1) / (float)Rings - 0.5f);
            // The sine of the latitude is the height on a unit sphere, from −1 to 1, which is what
            // SkyColor takes. Colour depends on height alone, so one pair serves the whole ring.
            Color32 c0 = SkyColor(sky, MathF.Sin(a0)), c1 = SkyColor(sky, MathF.Sin(a1));
            for (int k = 0; k < Segments; k++)
            {
                float b0 = 2f * MathF.PI * k / Segments, b1 = 2f * MathF.PI * (k + 1) / Segments;
                SkyVertex(c0, a0, b0, s);
                SkyVertex(c0, a0, b1, s);
                SkyVertex(c1, a1, b1, s);
                SkyVertex(c1, a1, b0, s);
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// Longitude 0 points along +z and π/2 along +x, with y up.
    /// </summary>
    private static void SkyVertex(Color32 c, float lat, float lon, float s)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(MathF.Cos(lat) * MathF.Sin(lon) * s, MathF.Sin(lat) * s, MathF.Cos(lat) * MathF.Cos(lon) * s);
    }

    /// <summary>Ground below the horizon (a short fade into it), horizon to zenith above it.</summary>
    internal static Color32 SkyColor(in SkyDraw sky, float elevation)
    {
        // The square root makes the colour leave the horizon quickly: an elevation of 0.25 is
        // already halfway to the zenith. Below the horizon −0.0625 is halfway to the ground, and
        // from −0.125 down it is ground alone.
        var c = elevation >= 0f
            ? Engine.Color.Lerp(sky.horizon, sky.zenith, MathF.Sqrt(elevation))
            : Engine.Color.Lerp(sky.horizon, sky.ground, Math.Min(1f, -elevation * 8f));
        return new Engine.Color(Math.Min(1f, c.r), Math.Min(1f, c.g), Math.Min(1f, c.b), 1f);
    }

    /// <summary>A mesh showing a video picture: its planes bound as the material's first two maps.</summary>
    private void DrawVideo(GpuMesh gpu, in DrawCall call, VideoTexture vt)
    {
        var planes = VideoFor(vt);
        Color32 c = call.material.color * call.tint;
        videoMaterial.Maps[0].Color = new RlColor(c.r, c.g, c.b, c.a);
        videoMaterial.Maps[0].Texture = planes.y;
        videoMaterial.Maps[1].Texture = planes.uv;
        SetVideoUniforms(vt, call.material.mainTextureScale, call.material.mainTextureOffset);
        // Nearest filtering is allowed only for the whole picture at its own size, so any texture
        // scale or offset in the material rules it out before the corners are checked.
        SetLumaFilter(planes, call.material.mainTextureScale == Vector2.one && call.material.mainTextureOffset == Vector2.zero && OnPixels(call.mesh, call.matrix, vt));
        // Taken from material colour times tint; with a lower alpha the picture has to blend with
        // what is under it.
        bool opaque = c.a == 255;
        if (opaque) BeginOpaque();
        Raylib.DrawMesh(gpu.mesh, videoMaterial, ToRaylib(call.matrix));
        if (opaque) EndOpaque();
    }

    /// <summary>The mesh is a rectangle whose corners land on the window's pixel edges at the picture's own size.</summary>
    private bool OnPixels(Engine.Mesh mesh, in Matrix4x4 model, VideoTexture vt)
    {
        var v = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        if (v.Length != 4 || uv.Length != 4) return false;
        // The model matrix applies first, then the view, then the projection.
        var mvp = currentProjection * currentView * model;
        var vp = currentViewport;
        Span<Vector2> pixels = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = mvp.MultiplyPoint(v[i]);
            // Maps −1..1 onto the viewport, y up: for a viewport at 0 with width 1280, p.x = 0
            // lands on pixel 640.
            pixels[i] = new Vector2(vp.x + (p.x + 1f) * 0.5f * vp.width, vp.y + (p.y + 1f) * 0.5f * vp.height);
        }
        return OneToOne(pixels, uv, vt.width, vt.height);
    }

    /// <summary>
    /// Each corner sits where its texture coordinate puts it on a grid of the picture's texels laid over whole
    /// pixels (positions y-up): every pixel centre then falls on a texel centre.
    /// </summary>
    internal static bool OneToOne(ReadOnlySpan<Vector2> pixels, ReadOnlySpan<Vector2> uv, int w, int h)
    {
        // The tolerance in pixels, which absorbs rounding in the matrix products.
        const float Near = 0.01f;
        int origin = -1;
        for (int i = 0; i < uv.Length; i++)
        {
            // Corners must use the picture's own corners. A part of the picture, or a repeated
            // one, is turned down even if its scale would fit.
            if (uv[i].x is not (0f or 1f) || uv[i].y is not (0f or 1f)) return false;
            if (uv[i] == Vector2.zero) origin = i;
        }
        // Without a corner at uv (0, 0) there is nothing to measure the others from.
        if (origin < 0) return false;
        var o = pixels[origin];
        if (MathF.Abs(o.x - MathF.Round(o.x)) > Near || MathF.Abs(o.y - MathF.Round(o.y)) > Near) return false;
        // For a 640 by 360 picture with its origin at (100, 50), the corner with uv (1, 1) must be
        // at (740, 410). A flipped or rotated picture fails here, because its corners lie in other
        // directions.
        for (int i = 0; i < uv.Length; i++)
            if (MathF.Abs(pixels[i].x - (o.x + uv[i].x * w)) > Near || MathF.Abs(pixels[i].y - (o.y + uv[i].y * h)) > Near) return false;
        return true;
    }

    // Drawn texel for pixel, bilinear filtering returns every texel as it is: the nearest texel is the same value at
    // a quarter of the fetches.
    private static void SetLumaFilter(GpuVideo planes, bool onPixels)
    {
        if (planes.lumaNearest == onPixels) return;
        planes.lumaNearest = onPixels;
        Raylib.SetTextureFilter(planes.y, onPixels ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    // The picture's alpha is 1: blending would give the source colour anyway, at the cost of reading every pixel
    // under it, which a software rasteriser pays in full.
    private static void BeginOpaque()
    {
        // Earlier triangles may need blending, so they are drawn before it goes off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    private static void EndOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void SetVideoUniforms(VideoTexture vt, Vector2 scale, Vector2 offset)
    {
        var uv = new N.Vector4(scale.x, scale.y, offset.x, offset.y);
        Raylib.SetShaderValue(video, videoUv, &uv, ShaderUniformDataType.Vec4);
        // The five conversion factors are integers chosen by the picture's colour standard. Four
        // fill one integer vector, and the luma factor goes in a uniform of its own.
        var (ky, rv, gu, gv, bu) = VideoTexture.FixedCoefficients(vt.Bt709);
        int* chroma = stackalloc int[] { rv, gu, gv, bu };
        Raylib.SetShaderValue(video, videoChroma, chroma, ShaderUniformDataType.IVec4);
        Raylib.SetShaderValue(video, videoLuma, &ky, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Screen triangles showing a video picture, through the conversion shader; the chroma plane goes to the
    /// batch's extra texture unit, which it binds when it draws. <paramref name="opaque"/>: every vertex has alpha 1.
    /// </summary>
    internal void BeginVideoBatch(VideoTexture vt, bool opaque, bool onPixels, out RlTexture luma)
    {
        var planes = VideoFor(vt);
        SetLumaFilter(planes, onPixels);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(video);
        SetVideoUniforms(vt, Vector2.one, Vector2.zero);
        // Set after the flush and the shader switch, because drawing a batch clears rlgl's extra
        // texture units. The luma plane goes back to the caller, who draws with it as the main
        // texture.
        Raylib.SetShaderValueTexture(video, videoTex1, planes.uv);
        if (opaque) Rlgl.DisableColorBlend();
        luma = planes.y;
    }

    internal static void EndVideoBatch(bool opaque)
    {
        // Leaving the shader mode draws the waiting video triangles, so blending must not come
        // back before this.
        Raylib.EndShaderMode();
        if (opaque) Rlgl.EnableColorBlend();
    }

    /// <summary>The planes of a video picture on the GPU, uploaded again when a new frame came.</summary>
    internal GpuVideo VideoFor(VideoTexture vt)
    {
        // Three cases: an unchanged version returns the planes as they are, a first use creates
        // both, and a newer frame overwrites the existing ones. The overwrite relies on the
        // picture keeping the size it had when the planes were made.
        var gpu = vt.NativeHandle as GpuVideo;
        if (gpu is not null && gpu.version == vt.Version) return gpu;
        if (gpu is null)
        {
            gpu = new GpuVideo
            {
                y = Plane(vt.Luma, vt.width, vt.height, PixelFormat.UncompressedGrayscale, TextureFilter.Bilinear),
                // Each chroma sample covers its 2x2 block, as ffmpeg's own conversion takes it; nearest is also
                // the cheaper fetch for a software rasteriser, and both samples come in one fetch.
                uv = Plane(vt.Chroma, vt.chromaWidth, vt.chromaHeight, PixelFormat.UncompressedGrayAlpha, TextureFilter.Point),
            };
            videos.Add(gpu);
            vt.NativeHandle = gpu;
        }
        else
        {
            Update(gpu.y, vt.Luma);
            Update(gpu.uv, vt.Chroma);
        }
        gpu.version = vt.Version;
        return gpu;
    }

    private static RlTexture Plane(ReadOnlySpan<byte> data, int w, int h, PixelFormat format, TextureFilter filter)
    {
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, w, h, format, 1);
        var t = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(t, filter);
        // Clamped, so filtering at the border does not pull in the opposite edge.
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private static void Update(RlTexture t, ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data) Rlgl.UpdateTexture(t.Id, 0, 0, t.Width, t.Height, t.Format, p);
    }

    private void ReleaseVideo(GpuVideo gpu)
    {
        // A handle not in the set belongs to another backend or has been freed already, so its
        // texture ids are left alone.
        if (!videos.Remove(gpu)) return;
        Rlgl.UnloadTexture(gpu.y.Id);
        Rlgl.UnloadTexture(gpu.uv.Id);
    }

    public void EndCamera()
    {
        // Pending vertices belong to this camera, so they go out before its matrices and viewport
        // are dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Back to GL's usual winding, the reverse of what BeginCamera chose.
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public IScreenDrawer BeginScreen()
    {
        // Screen triangles may wind either way, so none are culled until EndScreen.
        Rlgl.DisableBackfaceCulling();
        screen.Begin();
        return screen;
    }

    public void EndScreen()
    {
        screen.End();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame() => Rlgl.DrawRenderBatchActive();

    /// <summary>The GPU texture for an engine texture, uploading it if it is new or changed; raylib's white texture for none.</summary>
    internal RlTexture TextureFor(Texture? t)
    {
        // With white the material's colour shows by itself. This also covers a destroyed texture
        // and any kind other than Texture2D.
        if (t is not Texture2D t2 || !EngineObject.IsAlive(t2)) return WhiteTexture;
        var gpu = t2.NativeHandle as GpuTexture;
        // A change in pixels at the same size is written into the existing GPU texture. A change
        // in size needs a new one, and the old is released first.
        if (gpu is null || gpu.version != t2.Version || gpu.texture.Width != t2.width || gpu.texture.Height != t2.height)
        {
            var pixels = t2.RawPixels;
            fixed (Color32* p = pixels)
            {
                if (gpu is not null && gpu.texture.Width == t2.width && gpu.texture.Height == t2.height)
                {
                    Rlgl.UpdateTexture(gpu.texture.Id, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    if (gpu is not null) ReleaseTexture(t2);
                    // Rows go up bottom row first, so texture coordinate v = 0 is the bottom of the image.
                    uint id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    // Filter and wrap start at −1 so that the checks below see a difference and
                    // set both on a new texture.
                    gpu = new GpuTexture
                    {
                        texture = new RlTexture { Id = id, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                        filter = (FilterMode)(-1),
                        wrap = (TextureWrapMode)(-1),
                    };
                    textures.Add(gpu);
                    t2.NativeHandle = gpu;
                }
            }
            gpu.version = t2.Version;
        }
        if (gpu.filter != t2.filterMode)
        {
            // Any mode but Point becomes bilinear; the texture has a single mip level, so there is
            // nothing to blend between levels.
            Raylib.SetTextureFilter(gpu.texture, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.filter = t2.filterMode;
        }
        if (gpu.wrap != t2.wrapMode)
        {
            Raylib.SetTextureWrap(gpu.texture, t2.wrapMode switch
            {
                TextureWrapMode.Repeat => TextureWrap.Repeat,
                TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
                _ => TextureWrap.Clamp,
            });
            gpu.wrap = t2.wrapMode;
        }
        return gpu.texture;
    }

    /// <summary>
    /// Describes rlgl's built-in texture, which this class does not own; it is not in the set of
    /// textures, so the release paths never unload it.
    /// </summary>
    private static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private GpuMesh? EnsureMesh(Engine.Mesh m)
    {
        var gpu = m.NativeHandle as GpuMesh;
        // The same version gives the cached answer, which is null for a mesh known to be empty.
        if (gpu is not null && gpu.version == m.Version) return gpu.valid ? gpu : null;
        // A dynamic mesh that shrank to no triangles keeps its buffers for later, but there is
        // nothing to draw now. If UpdateInPlace refuses, the mesh is released and uploaded afresh
        // below.
        if (gpu is not null && gpu.valid && m.IsDynamic && UpdateInPlace(gpu, m)) return gpu.mesh.TriangleCount > 0 ? gpu : null;
        if (gpu is not null) ReleaseMesh(m);
        gpu = Upload(m);
        meshes.Add(gpu);
        m.NativeHandle = gpu;
        return gpu.valid ? gpu : null;
    }

    /// <summary>Rewrites the buffers of a dynamic mesh that still fits: no allocation, no new GPU objects.</summary>
    private static bool UpdateInPlace(GpuMesh gpu, Engine.Mesh m)
    {
        var v = m.VertexSpan;
        var tris = m.TriangleSpan;
        var uv = m.UvSpan;
        var col = m.ColorSpan;
        // All checks come before the first write, so a refusal leaves the GPU copy as it was. The
        // buffers must be large enough, and each vertex needs its own uv and colour, as at the
        // first upload.
        if (gpu.indexScratch is null || v.Length > gpu.vertexCapacity || tris.Length > gpu.indexCapacity) return false;
        if (uv.Length != v.Length || col.Length != v.Length || gpu.mesh.Colors is null) return false;
        fixed (Vector3* pv = v) Raylib.UpdateMeshBuffer(gpu.mesh, PositionBuffer, pv, v.Length * sizeof(Vector3), 0);
        fixed (Vector2* pt = uv) Raylib.UpdateMeshBuffer(gpu.mesh, TexCoordBuffer, pt, uv.Length * sizeof(Vector2), 0);
        fixed (Color32* pc = col) Raylib.UpdateMeshBuffer(gpu.mesh, ColorBuffer, pc, col.Length * sizeof(Color32), 0);
        if (gpu.indexVersion != m.IndexVersion)
        {
            var idx = gpu.indexScratch;
            // The narrowing loses nothing for valid indices: UploadDynamic caps the vertex
            // capacity at 65536, so the highest index is 65535.
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            fixed (ushort* pi = idx) Raylib.UpdateMeshBuffer(gpu.mesh, IndexBuffer, pi, tris.Length * sizeof(ushort), 0);
            gpu.indexVersion = m.IndexVersion;
        }
        // The buffers keep their full size, and these counts limit drawing to the part in use.
        gpu.mesh.VertexCount = v.Length;
        gpu.mesh.TriangleCount = tris.Length / 3;
        gpu.version = m.Version;
        return true;
    }

    private static GpuMesh Upload(Engine.Mesh m)
    {
        var gpu = new GpuMesh { version = m.Version, indexVersion = m.IndexVersion };
        var v = m.VertexSpan;
        var tris = m.TriangleSpan;
        // The copy goes back with valid still false, which EnsureMesh stores and reports as
        // nothing to draw.
        if (v.Length == 0 || tris.Length < 3) return gpu;
        // 65536 vertices are the most that 16-bit indices 0 to 65535 can reach. A dynamic mesh
        // lacking uvs or colours takes the general path and is uploaded again at each change.
        if (m.IsDynamic && v.Length <= ushort.MaxValue + 1 && m.UvSpan.Length == v.Length && m.ColorSpan.Length == v.Length)
            return UploadDynamic(gpu, m);
        var n = m.NormalSpan;
        var uv = m.UvSpan;
        var col = m.ColorSpan;
        // Normals are computed unless there is exactly one for each vertex.
        Vector3[]? smooth = n.Length == v.Length ? null : SmoothNormals(v, tris);
        // Indices are 16-bit: larger meshes go up as plain triangle lists.
        bool indexed = v.Length <= ushort.MaxValue;
        // Without indices every triangle corner becomes a vertex of its own: 70000 vertices with
        // 300001 indices give 300000, the odd index being dropped.
        int count = indexed ? v.Length : tris.Length - tris.Length % 3;
        var rm = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        // Colours are optional: without this array raylib supplies white for the vertex colour.
        if (col.Length == v.Length) rm.AllocColors();
        if (indexed) rm.AllocIndices();
        for (int i = 0; i < count; i++)
        {
            // The source vertex for output slot i: the same one when indexed, otherwise the one
            // that this triangle corner refers to.
            int s = indexed ? i : tris[i];
            var p = v[s];
            rm.Vertices[i * 3] = p.x; rm.Vertices[i * 3 + 1] = p.y; rm.Vertices[i * 3 + 2] = p.z;
            var nn = smooth is null ? n[s] : smooth[s];
            rm.Normals[i * 3] = nn.x; rm.Normals[i * 3 + 1] = nn.y; rm.Normals[i * 3 + 2] = nn.z;
            var t = s < uv.Length ? uv[s] : default;
            rm.TexCoords[i * 2] = t.x; rm.TexCoords[i * 2 + 1] = t.y;
            if (rm.Colors is not null)
            {
                var c = col[s];
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            int ni = rm.TriangleCount * 3;
            for (int i = 0; i < ni; i++) rm.Indices[i] = (ushort)tris[i];
        }
        // Fills in the GPU ids on the struct itself, so the copy into gpu.mesh has to come after
        // it.
        Raylib.UploadMesh(ref rm, m.IsDynamic);
        gpu.mesh = rm;
        gpu.valid = true;
        return gpu;
    }

    /// <summary>A dynamic mesh goes up with twice the room it needs, so it can grow without a new upload.</summary>
    private static GpuMesh UploadDynamic(GpuMesh gpu, Engine.Mesh m)
    {
        var v = m.VertexSpan;
        var tris = m.TriangleSpan;
        var uv = m.UvSpan;
        var col = m.ColorSpan;
        // 100 vertices get room for 200, but 40000 get 65536 rather than 80000, the limit of
        // 16-bit indices.
        int vcap = Math.Min(v.Length * 2, ushort.MaxValue + 1);
        int icap = tris.Length * 2;
        // The counts first state the capacity, because the allocations and the upload take their
        // sizes from them. They drop to the real counts after UploadMesh.
        var rm = new RlMesh { VertexCount = vcap, TriangleCount = icap / 3 };
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        for (int i = 0; i < v.Length; i++)
        {
            rm.Vertices[i * 3] = v[i].x; rm.Vertices[i * 3 + 1] = v[i].y; rm.Vertices[i * 3 + 2] = v[i].z;
            // This path does not read or compute the mesh's normals; each vertex written here gets
            // z = −1.
            rm.Normals[i * 3 + 2] = -1f;
            rm.TexCoords[i * 2] = uv[i].x; rm.TexCoords[i * 2 + 1] = uv[i].y;
            rm.Colors[i * 4] = col[i].r; rm.Colors[i * 4 + 1] = col[i].g; rm.Colors[i * 4 + 2] = col[i].b; rm.Colors[i * 4 + 3] = col[i].a;
        }
        for (int i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, true);
        rm.VertexCount = v.Length;
        rm.TriangleCount = tris.Length / 3;
        gpu.mesh = rm;
        gpu.valid = true;
        gpu.vertexCapacity = vcap;
        gpu.indexCapacity = icap;
        gpu.indexScratch = new ushort[icap];
        return gpu;
    }

    private static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris)
    {
        var n = new Vector3[v.Length];
        // The bound skips an incomplete triangle at the end of the list.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // Left unnormalised on purpose of the sum: its length is twice the triangle's area, so
            // larger triangles pull the shared normal harder. The loop below brings the sums to
            // unit length.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        return n;
    }

    private void ReleaseMesh(Engine.Mesh m)
    {
        if (m.NativeHandle is not GpuMesh gpu) return;
        m.NativeHandle = null;
        // Guards against freeing twice, and against a handle that another backend made.
        if (!meshes.Remove(gpu)) return;
        if (gpu.valid) Raylib.UnloadMesh(gpu.mesh);
    }

    private void ReleaseTexture(Texture t)
    {
        // Video textures come through the same hook as plain ones, but own two GPU textures.
        if (t.NativeHandle is GpuVideo planes)
        {
            t.NativeHandle = null;
            ReleaseVideo(planes);
            return;
        }
        if (t.NativeHandle is not GpuTexture gpu) return;
        t.NativeHandle = null;
        if (!textures.Remove(gpu)) return;
        Rlgl.UnloadTexture(gpu.texture.Id);
    }

    /// <summary>
    /// The determinant of the rotation and scale part; Draw uses its sign alone.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m)
        => m.m00 * (m.m11 * m.m22 - m.m12 * m.m21) - m.m01 * (m.m10 * m.m22 - m.m12 * m.m20) + m.m02 * (m.m10 * m.m21 - m.m11 * m.m20);

    /// <summary>raylib's matrices read M(r+1)(c+1) as row r, column c of the column-vector matrix.</summary>
    internal static N.Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>Frees every GPU copy while the window's context still exists.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var g in meshes) if (g.valid) Raylib.UnloadMesh(g.mesh);
        meshes.Clear();
        foreach (var t in textures) Rlgl.UnloadTexture(t.texture.Id);
        textures.Clear();
        // Iterates over a copy, because ReleaseVideo removes from the set.
        foreach (var g in videos.ToArray()) ReleaseVideo(g);
        // The engine objects live on, and a cleared handle makes a later backend upload them again
        // instead of using ids that are gone.
        foreach (var m in EngineObject.FindObjectsOfType<Engine.Mesh>()) m.NativeHandle = null;
        foreach (var t in EngineObject.FindObjectsOfType<Texture>()) t.NativeHandle = null;
        if (Engine.Mesh.NativeRelease == ReleaseMesh) Engine.Mesh.NativeRelease = null;
        if (Texture.NativeRelease == ReleaseTexture) Texture.NativeRelease = null;
        // Unloading a material also unloads its shader and any texture left in its maps.
        litMaterial.Maps[0].Texture = WhiteTexture;
        unlitMaterial.Maps[0].Texture = WhiteTexture;
        Raylib.UnloadMaterial(litMaterial);
        Raylib.UnloadMaterial(unlitMaterial);
        // Both planes were unloaded above, so their stale ids must not be left here for
        // UnloadMaterial to free again.
        for (int i = 0; i < 2; i++) videoMaterial.Maps[i].Texture = i == 0 ? WhiteTexture : default;
        Raylib.UnloadMaterial(videoMaterial);
    }
}
