/*
 * Each update advances one clock, finds the instruction whose span contains it and mixes that
 * child's state with the pose held at the switch. UpdateCameraState drives this: IndexAt turns
 * time into an index, and SetCurrent records the starting pose and time. Enabling the list or
 * making it live sets current to -1, so the next update begins at the first instruction.
 */
using Engine;

namespace VirtualCameras;

/// <summary>
/// Plays its child cameras in sequence: each instruction blends to its camera, then holds it. Unless it loops,
/// the sequence is complete once the last hold is over; the last camera then stays live.
/// </summary>
public sealed class BlendListCamera : VirtualCameraBase
{
    [Serializable]
    public sealed class Instruction
    {
        public VirtualCameraBase? m_VirtualCamera;
        public CameraBlendDefinition m_Blend;
        public float m_Hold;
    }

    public List<Instruction> m_Instructions = new();
    public bool m_Loop;

    private float elapsed;
    private int current = -1;
    private CameraState blendFrom;
    private float blendStart;
    private CameraState state;

    public override CameraState State => state;

    public VirtualCameraBase[] ChildCameras
    {
        get
        {
            var list = new List<VirtualCameraBase>();
            foreach (var t in transform)
                if (t.gameObject.GetComponent<VirtualCameraBase>() is { } vc) list.Add(vc);
            return list.ToArray();
        }
    }

    public override VirtualCameraBase? LiveChild
        => current >= 0 && current < m_Instructions.Count && IsAlive(m_Instructions[current].m_VirtualCamera)
            ? m_Instructions[current].m_VirtualCamera : null;

    /// <summary>
    /// Must clamp exactly as Span does, or the end of the sequence would not match the starts from
    /// StartOf.
    /// </summary>
    private float TotalTime => m_Instructions.Sum(i => Math.Max(0f, i.m_Blend.m_Style == CameraBlendStyle.Cut ? 0f : i.m_Blend.m_Time) + Math.Max(0f, i.m_Hold));

    public bool IsComplete => !m_Loop && current >= 0 && elapsed >= TotalTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        elapsed = 0f;
        current = -1;
    }

    internal override void OnBecameLive()
    {
        elapsed = 0f;
        current = -1;
    }

    internal override void UpdateCameraState(float deltaTime)
    {
        if (m_Instructions.Count == 0) return;
        if (current < 0) { SetCurrent(0); }
        else elapsed += deltaTime;
        // The remainder carries over: with a total of 6, 6.1 becomes 0.1. SetCurrent is called
        // here because a list of one instruction sees no index change below.
        if (m_Loop && TotalTime > 0f && elapsed >= TotalTime) { elapsed -= TotalTime; SetCurrent(0); }
        int want = IndexAt(elapsed);
        if (want != current) SetCurrent(want);
        var child = LiveChild;
        if (child is null) return;
        child.UpdateCameraState(deltaTime);
        var ins = m_Instructions[current];
        float blendTime = ins.m_Blend.m_Style == CameraBlendStyle.Cut ? 0f : ins.m_Blend.m_Time;
        float w = blendTime > 0f ? ins.m_Blend.Weight((elapsed - blendStart) / blendTime) : 1f;
        state = current == 0 && blendTime <= 0f ? child.State : CameraState.Lerp(blendFrom, child.State, w);
    }

    private void SetCurrent(int index)
    {
        blendFrom = current < 0 ? (LiveChild ?? (VirtualCameraBase)this).State : state;
        // The first instruction has no earlier pose, so it blends from its own camera's state; its
        // blend time still counts.
        if (current < 0 && m_Instructions.Count > 0 && IsAlive(m_Instructions[index].m_VirtualCamera))
        {
            m_Instructions[index].m_VirtualCamera!.UpdateCameraState(0f);
            blendFrom = m_Instructions[index].m_VirtualCamera!.State;
        }
        current = index;
        // With a cut held for 2 and then a blend of 1, the second starts at 2, so elapsed 2.5
        // passes (2.5 - 2) / 1 = 0.5 to Weight.
        blendStart = StartOf(index);
        LiveChild?.OnBecameLive();
    }

    private float StartOf(int index)
    {
        float t = 0f;
        for (int i = 0; i < index; i++) t += Span(m_Instructions[i]);
        return t;
    }

    private static float Span(Instruction i) => Math.Max(0f, i.m_Blend.m_Style == CameraBlendStyle.Cut ? 0f : i.m_Blend.m_Time) + Math.Max(0f, i.m_Hold);

    private int IndexAt(float t)
    {
        float acc = 0f;
        for (int i = 0; i < m_Instructions.Count; i++)
        {
            acc += Span(m_Instructions[i]);
            // A boundary belongs to the next instruction, and an earlier one with no span is
            // passed over.
            if (t < acc) return i;
        }
        return m_Instructions.Count - 1;
    }
}
