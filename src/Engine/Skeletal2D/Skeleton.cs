/*
 * Turns setup data and animation keys into coloured quads. Apply and SetToSetupPose write only
 * local bone values and slot state, UpdateWorldTransform derives the skeleton-space matrices from
 * them, and BuildQuads reads those matrices, so UpdateWorldTransform has to run between a change
 * of pose and the building of quads. The constructor does this once for the setup pose. Bones and
 * slots sit in arrays parallel to the lists in SkeletonData, and an index means the same in both.
 */
namespace Engine;

/// <summary>
/// The live pose of a <see cref="SkeletonData"/>: each bone's local values and its transform in skeleton space,
/// each slot's colour and attachment. Animations are applied over the setup pose, then world transforms are
/// computed parent first (bones are listed after their parents).
/// </summary>
public sealed class Skeleton
{
    public struct Bone
    {
        public float x, y, rotation, scaleX, scaleY;
        // Skeleton-space transform: [a b; c d] and translation.
        public float a, b, c, d, worldX, worldY;

        public readonly Vector2 Transform(float lx, float ly) => new(a * lx + b * ly + worldX, c * lx + d * ly + worldY);
        public readonly float WorldRotation => MathF.Atan2(c, a) * Mathf.Rad2Deg;
    }

    public struct Slot
    {
        public Color color;
        public string? attachment;
    }

    private readonly Bone[] bones;
    private readonly Slot[] slots;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        bones = new Bone[data.bones.Count];
        slots = new Slot[data.slots.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public ref readonly Bone GetBone(int index) => ref bones[index];
    public ref readonly Bone FindBone(string name) => ref bones[Index(Data.FindBone(name), name)];
    public ref readonly Slot GetSlot(int index) => ref slots[index];
    public ref readonly Slot FindSlot(string name) => ref slots[Index(Data.FindSlot(name), name)];

    private static int Index(int i, string name) => i >= 0 ? i : throw new ArgumentException($"no bone or slot \"{name}\"");

    public void SetToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var s = Data.bones[i];
            ref var b = ref bones[i];
            b.x = s.x; b.y = s.y; b.rotation = s.rotation; b.scaleX = s.scaleX; b.scaleY = s.scaleY;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].color = Data.slots[i].color;
            slots[i].attachment = Data.slots[i].attachment;
        }
    }

    /// <summary>Poses the skeleton as <paramref name="anim"/> has it at <paramref name="time"/> (wrapped when looping, held at the end otherwise).</summary>
    public void Apply(SkeletonAnimationData anim, float time, bool loop)
    {
        // A duration of 0 leaves the time as given. With duration 2, time 5 becomes 1 when looping
        // and 2 when not.
        if (anim.duration > 0f) time = loop ? Mathf.Repeat(time, anim.duration) : Math.Clamp(time, 0f, anim.duration);
        foreach (var tl in anim.bones)
        {
            // A channel without a timeline, or whose Find returns false, keeps its present value,
            // so what an earlier Apply wrote stays until SetToSetupPose clears it.
            ref var b = ref bones[tl.bone];
            var setup = Data.bones[tl.bone];
            // Timelines are relative to the setup pose: rotations and translations add, scales multiply.
            if (tl.rotate is { } r && r.Find(time, out int i, out float w))
                b.rotation = setup.rotation + (w == 0f ? r.values[i] : r.values[i] + (r.values[i + 1] - r.values[i]) * w);
            if (tl.translate is { } t && t.Find(time, out i, out w))
            {
                // With w at 0 key i + 1 is not read, so i may be the last key. Rotation above
                // works alike: setup 30, keys 10 and 20, w 0.5 give 30 + 15 = 45.
                var v = w == 0f ? t.values[i] : Vector2.Lerp(t.values[i], t.values[i + 1], w);
                b.x = setup.x + v.x; b.y = setup.y + v.y;
            }
            if (tl.scale is { } s && s.Find(time, out i, out w))
            {
                var v = w == 0f ? s.values[i] : Vector2.Lerp(s.values[i], s.values[i + 1], w);
                b.scaleX = setup.scaleX * v.x; b.scaleY = setup.scaleY * v.y;
            }
        }
        foreach (var tl in anim.slots)
        {
            ref var slot = ref slots[tl.slot];
            if (tl.color is { } c && c.Find(time, out int i, out float w))
                slot.color = w == 0f ? c.values[i] : Color.Lerp(c.values[i], c.values[i + 1], w);
            // Attachments switch at their key without blending, which is why the weight is
            // discarded.
            if (tl.attachment is { } a && a.Find(time, out i, out _)) slot.attachment = a.values[i];
        }
    }

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            ref var b = ref bones[i];
            float r = b.rotation * Mathf.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            // Rotation times scale as a 2 by 2 matrix: 90 degrees with scale (2, 1) gives about [0
            // -1; 2 0].
            float la = cos * b.scaleX, lb = -sin * b.scaleY, lc = sin * b.scaleX, ld = cos * b.scaleY;
            int p = Data.bones[i].parent;
            if (p < 0)
            {
                b.a = la; b.b = lb; b.c = lc; b.d = ld; b.worldX = b.x; b.worldY = b.y;
                continue;
            }
            // A parent listed after its child would still hold the matrix of the previous pass
            // here.
            ref readonly var pb = ref bones[p];
            b.a = pb.a * la + pb.b * lc; b.b = pb.a * lb + pb.b * ld;
            b.c = pb.c * la + pb.d * lc; b.d = pb.c * lb + pb.d * ld;
            // The offset is turned and scaled by the parent: a parent at (10, 0) rotated 90
            // degrees at scale 1 puts a child with x = 5, y = 0 at about (10, 5).
            b.worldX = pb.a * b.x + pb.b * b.y + pb.worldX;
            b.worldY = pb.c * b.x + pb.d * b.y + pb.worldY;
        }
    }

    private static Vector3 Corner(in Bone bone, RegionAttachment att, float cos, float sin, float cx, float cy)
    {
        // The corner is turned by the attachment's own rotation and moved by its offset first, and
        // then goes through the bone.
        var p = bone.Transform(att.x + cos * cx - sin * cy, att.y + sin * cx + cos * cy);
        return new Vector3(p.x, p.y, 0f);
    }

    /// <summary>The attachments of every slot in draw order as quads in skeleton space (z = 0).</summary>
    internal void BuildQuads(QuadBuffer quads)
    {
        quads.Begin();
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            if (slot.attachment is null || !Data.attachments.TryGetValue(slot.attachment, out var att)) continue;
            ref readonly var bone = ref bones[Data.slots[i].bone];
            float r = att.rotation * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = att.width * 0.5f, hh = att.height * 0.5f;
            // Corners run round the rectangle: for width 4 and height 2 they start as (-2, -1),
            // (-2, 1), (2, 1), (2, -1).
            quads.Add(Corner(bone, att, cos, sin, -hw, -hh), Corner(bone, att, cos, sin, -hw, hh),
                Corner(bone, att, cos, sin, hw, hh), Corner(bone, att, cos, sin, hw, -hh), att.uv, slot.color);
        }
    }
}
