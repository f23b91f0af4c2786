/*
 * Draw compares the root's dirty flag and the scale with the last build; on a change Rebuild runs
 * Layout, then Emit, which walks the widgets depth first, multiplying Affine matrices and alpha on
 * the way down. AppendMesh turns each widget's cached mesh into commands over shared vertex and
 * index arrays. Draw then replays the commands in list order, which is therefore the paint order.
 * Layout has to precede Emit, because Emit clears the dirty flags that Layout steers by.
 */
namespace Gui;

/// <summary>
/// Draws a widget tree through the engine's screen drawer. The tree is flattened into batches (consecutive
/// triangles of one texture), text runs and clips, in screen pixels; the flat list is kept and replayed while
/// nothing in the tree changes, so an unchanged frame does no layout, no geometry and no allocation.
/// </summary>
internal sealed class Renderer
{
    private enum Op : byte { Triangles, Text, PushClip, PopClip }

    /// <summary>
    /// The op decides which fields count: Triangles uses texture and the four ranges, Text uses
    /// text, PushClip uses clip, and PopClip uses none.
    /// </summary>
    private struct Command
    {
        public Op op;
        public Texture? texture;
        public int vertexStart, vertexCount, indexStart, indexCount;
        public TextRun text;
        public Rect clip;
    }

    private Command[] commands = new Command[64];
    private int commandCount;
    private ScreenVertex[] vertices = new ScreenVertex[1024];
    private int vertexCount;
    private int[] indices = new int[1536];
    private int indexCount;
    /// <summary>
    /// -1 differs from any normal scale, so the first Draw rebuilds whatever the dirty flag says.
    /// </summary>
    private float builtScale = -1;
    /// <summary>
    /// Scratch list shared by the whole Emit recursion, so its content has to be copied out before
    /// Emit runs for a child.
    /// </summary>
    private readonly List<Widget> order = new();

    /// <summary>Times the flat list was rebuilt (a changed tree); replays do not count.</summary>
    public int rebuilds { get; private set; }

    public int batchCount
    {
        get { int n = 0; for (int i = 0; i < commandCount; i++) if (commands[i].op is Op.Triangles or Op.Text) n++; return n; }
    }

    public void Draw(RootWidget root, IScreenDrawer drawer, float scale)
    {
        if (root.treeDirty || scale != builtScale) Rebuild(root, scale);
        for (int i = 0; i < commandCount; i++)
        {
            ref var c = ref commands[i];
            switch (c.op)
            {
                case Op.Triangles:
                    drawer.DrawTriangles(c.texture, vertices.AsSpan(c.vertexStart, c.vertexCount), indices.AsSpan(c.indexStart, c.indexCount));
                    break;
                case Op.Text:
                    if (c.text.sdf is not null && drawer is IDistanceFieldTextDrawer sdfDrawer)
                        sdfDrawer.DrawDistanceFieldText(c.text.sdf, c.text.text, c.text.position, c.text.size, c.text.color, c.text.spacing);
                    else
                        drawer.DrawText(c.text.font, c.text.text, c.text.position, c.text.size, c.text.color, c.text.spacing);
                    break;
                case Op.PushClip: drawer.PushClip(c.clip); break;
                case Op.PopClip: drawer.PopClip(); break;
            }
        }
    }

    internal void Rebuild(RootWidget root, float scale)
    {
        rebuilds++;
        builtScale = scale;
        Layout(root);
        commandCount = vertexCount = indexCount = 0;
        var m = Affine.Scale(scale);
        Emit(root, m, 1f, false);
    }

    /// <summary>Lets lists and other panels arrange their children before geometry is taken.</summary>
    private static void Layout(Widget w)
    {
        // A clean widget ends the descent, so a change deep in the tree is arranged only if its
        // ancestors are marked dirty too.
        if (!w.treeDirty) return;
        if (w is PanelWidget p)
        {
            if (p.boundsChanged) p.EnsureBoundsCorrect();
            foreach (var c in p.children) Layout(c);
        }
    }

    private void Emit(Widget w, Affine parentM, float parentAlpha, bool parentGrayed)
    {
        // Cleared ahead of the visibility test, since a hidden root left dirty would force a
        // rebuild on every Draw.
        w.treeDirty = false;
        var v = w.visual;
        if (!w.visible || (w.group is { } g && !g.visible)) return;
        float alpha = parentAlpha * w.alpha;
        bool grayed = parentGrayed || w.grayed;
        var m = parentM * Affine.Of(w);
        // Transform, alpha and graying are applied later in AppendMesh, so the mesh is populated
        // again only when missing or invalidated. The builder is reused and must be cleared first.
        if (v.meshInvalid || v.mesh is null)
        {
            v.mesh ??= new MeshBuilder();
            v.mesh.Clear();
            w.Populate(v.mesh);
        }
        v.meshInvalid = false;
        if (alpha > 0) AppendMesh(v.mesh, m, alpha, grayed);
        // Painted over the widget's own mesh but under its children, and outside the clip pushed
        // below.
        if (w.drawnAbove is { } above) Emit(above, m, alpha, grayed);
        // Leaving before the clip is pushed keeps PushClip and PopClip paired.
        if (w is not PanelWidget p || p.children.Count == 0) return;
        bool clip = p.overflow != OverflowType.Visible;
        if (clip) AddClip(m, p);
        // The offset goes into the children's matrix and not into the clip, so the viewport stays
        // put while its content scrolls.
        var cm = m * Affine.Translate(ChildOffset(p));
        if (p.sortingDirty || HasSorting(p))
        {
            order.Clear();
            order.AddRange(p.children);
            SortStable(order);
            p.sortingDirty = false;
            var snapshot = order.ToArray();
            foreach (var c in snapshot) Emit(c, cm, alpha, grayed);
        }
        else
        {
            foreach (var c in p.children) Emit(c, cm, alpha, grayed);
        }
        if (clip) Push(new Command { op = Op.PopClip });
    }

    internal static Vector2 ChildOffset(PanelWidget p)
    {
        var o = p.contentOffset;
        // Scrolling moves children the opposite way: contentOffset.y 10 with posY 30 gives -20.
        if (p.scrollPane is { } s) { o.x -= s.posX; o.y -= s.posY; }
        return o;
    }

    private static bool HasSorting(PanelWidget p)
    {
        foreach (var c in p.children) if (c.sortingOrder != 0) return true;
        return false;
    }

    internal static void SortStable(List<Widget> list)
    {
        // Insertion sort keeps equal orders in child order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            // The strict comparison leaves equals in place: A, B, C, D with orders 0, 2, 1, 2
            // become A, C, B, D.
            while (j >= 0 && list[j].sortingOrder > x.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    private void AddClip(Affine m, Widget w)
    {
        // Two opposite corners are transformed, then ordered by min and max, because a negative
        // scale swaps them.
        var a = m.Apply(Vector2.zero);
        var b = m.Apply(new Vector2(w.width, w.height));
        Push(new Command { op = Op.PushClip, clip = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)) });
    }

    private void AppendMesh(MeshBuilder mesh, Affine m, float alpha, bool grayed)
    {
        foreach (var part in mesh.parts)
        {
            if (part.isText)
            {
                var t = mesh.texts[part.textIndex];
                t.position = m.Apply(t.position);
                t.size *= m.scaleY;
                t.spacing *= m.scaleX;
                t.color = Tint(t.color, alpha, grayed);
                Push(new Command { op = Op.Text, text = t });
                continue;
            }
            int baseVertex;
            // Only the last command may grow. Merging into an earlier one would paint this part
            // beneath whatever came between, so a text run, a clip or another texture starts a new
            // batch.
            if (commandCount > 0 && commands[commandCount - 1].op == Op.Triangles && ReferenceEquals(commands[commandCount - 1].texture, part.texture))
            {
                ref var last = ref commands[commandCount - 1];
                baseVertex = last.vertexCount;
                last.vertexCount += part.vertexCount;
                last.indexCount += part.indexCount;
            }
            else
            {
                Push(new Command { op = Op.Triangles, texture = part.texture, vertexStart = vertexCount, indexStart = indexCount, vertexCount = part.vertexCount, indexCount = part.indexCount });
                baseVertex = 0;
            }
            EnsureCapacity(part.vertexCount, part.indexCount);
            // Mesh indices count from the mesh's first vertex, batch indices from the batch's. For
            // a part starting at vertex 8 that joins a batch of 4, shift is -4 and index 8 becomes
            // 4.
            int shift = baseVertex - part.vertexStart;
            for (int k = 0; k < part.vertexCount; k++)
            {
                var sv = mesh.vertices[part.vertexStart + k];
                sv.position = m.Apply(sv.position);
                sv.color = Tint(sv.color, alpha, grayed);
                vertices[vertexCount++] = sv;
            }
            for (int k = 0; k < part.indexCount; k++) indices[indexCount++] = mesh.indices[part.indexStart + k] + shift;
        }
    }

    private static Color32 Tint(Color32 c, float alpha, bool grayed)
    {
        if (grayed)
        {
            // Weighted brightness: pure red (255, 0, 0) gives 76.245, cut to 76 for all three
            // channels.
            byte l = (byte)Math.Clamp((int)(c.r * 0.299f + c.g * 0.587f + c.b * 0.114f), 0, 255);
            c = new Color32(l, l, l, c.a);
        }
        if (alpha < 1f) c.a = (byte)(c.a * alpha);
        return c;
    }

    private static Color Tint(Color c, float alpha, bool grayed)
    {
        if (grayed) { float l = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f; c = new Color(l, l, l, c.a); }
        c.a *= alpha;
        return c;
    }

    private void EnsureCapacity(int v, int i)
    {
        // Doubling alone may not fit one large part: 1000 used of 1024 plus 3000 new needs 4000,
        // not 2048.
        if (vertexCount + v > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + v));
        if (indexCount + i > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + i));
    }

    private void Push(Command c)
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = c;
    }
}

/// <summary>2D affine transform (x' = a x + c y + tx, y' = b x + d y + ty).</summary>
internal readonly struct Affine
{
    public readonly float a, b, c, d, tx, ty;

    public Affine(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }

    public static Affine Scale(float s) => new(s, 0, 0, s, 0, 0);
    public static Affine Translate(Vector2 t) => new(1, 0, 0, 1, t.x, t.y);

    /// <summary>The widget's local-to-parent transform.</summary>
    public static Affine Of(Widget w)
    {
        float ox = w._pivotX * w._width, oy = w._pivotY * w._height;
        float ax = w.pivotAsAnchor ? 0 : ox, ay = w.pivotAsAnchor ? 0 : oy;
        float cs = 1, sn = 0;
        if (w._rotation != 0) { float r = w._rotation * MathF.PI / 180f; cs = MathF.Cos(r); sn = MathF.Sin(r); }
        float a = cs * w._scaleX, b = sn * w._scaleX, c = -sn * w._scaleY, d = cs * w._scaleY;
        // Chosen so that the pivot stays fixed under scale and rotation. Width 100, pivot 0.5, x
        // 10 and scale 2 give tx = 10 + 50 - 100 = -40, and the pivot lands at -40 + 2 * 50 = 60,
        // as it does unscaled. With pivotAsAnchor, ax is 0, tx is -90 and the pivot lands on x
        // itself.
        float tx = w._x + ax - (a * ox + c * oy), ty = w._y + ay - (b * ox + d * oy);
        return new Affine(a, b, c, d, tx, ty);
    }

    public Vector2 Apply(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);

    /// <summary>
    /// Length of the transformed x axis, so rotation does not change it and the sign of a mirrored
    /// scale is lost.
    /// </summary>
    public float scaleX => MathF.Sqrt(a * a + b * b);
    public float scaleY => MathF.Sqrt(c * c + d * d);

    /// <summary>
    /// The right operand is applied first, so parent * child takes child units to the parent's
    /// space.
    /// </summary>
    public static Affine operator *(Affine p, Affine q) => new(
        p.a * q.a + p.c * q.b, p.b * q.a + p.d * q.b,
        p.a * q.c + p.c * q.d, p.b * q.c + p.d * q.d,
        p.a * q.tx + p.c * q.ty + p.tx, p.b * q.tx + p.d * q.ty + p.ty);
}
