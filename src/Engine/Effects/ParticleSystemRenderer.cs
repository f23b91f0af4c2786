/*
 * Turns the live particles of a sibling system into one mesh of camera-facing quads. GetRenderMesh
 * takes the camera's right and up axes, brings them into the particles' simulation space and has
 * BuildQuads refill a buffer whose mesh is reused, so each build overwrites the last.
 * GetRenderMatrix must follow the same choice of space, or the quads land in the wrong place.
 */
namespace Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera that draws
/// them, all in one mesh. Without a material it uses a soft white dot, alpha-blended.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? defaultMaterial;
    private readonly QuadBuffer quads = new();
    private ParticleSystem? system;

    internal override Shader DefaultShader => Shader.Particles;

    internal static Material DefaultMaterial
    {
        get
        {
            // One material serves every renderer that has none, so a change to it shows on them
            // all; it is rebuilt if it was destroyed.
            if (IsAlive(defaultMaterial)) return defaultMaterial!;
            var tex = new Texture2D(32, 32) { name = "Default-Particle", hideFlags = HideFlags.DontSave };
            var px = new Color32[32 * 32];
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                    // Opacity falls from the centre to zero at radius 1: pixel (16, 16) is 0.044
                    // away, so a is 0.956 and its alpha byte 232; corners clamp to 0.
                    float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    px[y * 32 + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
                }
            tex.SetPixels32(px);
            tex.Apply();
            return defaultMaterial = new Material(Shader.Particles) { name = "Default-Particle", mainTexture = tex, hideFlags = HideFlags.DontSave };
        }
    }

    internal override void InvokeAwake()
    {
        if (sharedMaterial is null) sharedMaterial = DefaultMaterial;
    }

    private ParticleSystem? System
    {
        get
        {
            // Looks the system up again once the cached one is destroyed or sits on another
            // object.
            if (!IsAlive(system) || !ReferenceEquals(system!.gameObject, gameObject)) system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    internal override Matrix4x4 GetRenderMatrix()
        => System is { simulationSpace: ParticleSimulationSpace.World } ? Matrix4x4.identity : transform.localToWorldMatrix;

    internal override Mesh? GetRenderMesh()
    {
        var ps = System;
        if (ps is null || ps.particleCount == 0) return null;
        var cam = Camera.current ?? Camera.main;
        Vector3 right = Vector3.right, up = Vector3.up;
        if (cam is not null)
        {
            var ct = cam.transform;
            right = ct.right;
            up = ct.up;
        }
        if (ps.simulationSpace == ParticleSimulationSpace.Local)
        {
            var t = transform;
            // The render matrix turns local quads with the object, so the axes are turned back
            // first to still face the camera.
            right = t.InverseTransformDirection(right);
            up = t.InverseTransformDirection(up);
        }
        return BuildQuads(ps, right, up);
    }

    /// <summary>The quads of every live particle, sides along <paramref name="right"/> and <paramref name="up"/>.</summary>
    internal Mesh? BuildQuads(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        quads.Begin();
        foreach (ref readonly var p in ps.Particles)
        {
            ps.Appearance(p, out var color, out float size, out var uv);
            // Half the size each way from the centre: size 2 gives corners 1 unit out along each
            // axis.
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            var c = p.position;
            quads.Add(c - r - u, c - r + u, c + r + u, c + r - u, uv, color);
        }
        return quads.End();
    }

    internal QuadBuffer Quads => quads;

    internal override void InvokeDestroy()
    {
        base.InvokeDestroy();
        // The mesh belongs to this renderer's buffer and goes with it; the shared default material
        // stays.
        quads.Destroy();
    }
}
