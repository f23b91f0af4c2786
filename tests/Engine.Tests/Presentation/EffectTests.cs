/*
 * Steps particle systems and a trail through frames of fixed length and checks counts, positions
 * and the quads built from them. System creates an emitter that is already configured when it
 * becomes active, and Counts records how its population changes. Quads and Centre build and read
 * the geometry without a camera. One RunFrame advances all live emitters of a test together, so
 * emitters made side by side can be compared after the same frames.
 */
namespace Engine.Tests.Presentation;

/// <summary>Particle emission, motion and quads under a fixed seed and frame step; trail ribbons.</summary>
public class EffectTests
{
    private readonly EngineLoop loop;

    public EffectTests()
    {
        loop = new EngineLoop(new ManualClock());
        Debug.writeToStderr = false;
        loop.RunFrame(0f);
    }

    /// <summary>
    /// The object is inactive while setup runs, so the emitter becomes active with its settings and
    /// position in place and its time 0 burst is not missed.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setup, Vector3 at = default)
    {
        var go = new GameObject("P");
        go.SetActive(false);
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Records -1 for a stopped system, which keeps it apart from one that has no particles left
    /// but has not stopped yet.
    /// </summary>
    private List<int> Counts(ParticleSystem ps, int frames, float step)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            loop.RunFrame(step);
            counts.Add(ps.isStopped ? -1 : ps.particleCount);
        }
        return counts;
    }

    [Fact]
    public void RateAndBurstsEmitAndParticlesDieAtTheirLifetime()
    {
        // 2 a frame from the rate, 4 more at 0; lifetime 0.6 = 2.4 frames; emission ends at 1 s, stopped at 1.6 s.
        var once = System(ps =>
        {
            ps.loop = false; ps.duration = 1f; ps.startLifetime = 0.6f; ps.rateOverTime = 8f;
            ps.bursts = new[] { new ParticleBurst(0f, 4) };
        });
        // The first six are gone in frame 3, when 0.75 s exceeds their 0.6 s, leaving 2 + 2. Frame
        // 6, at 1.5 s, is empty but not stopped; frame 7, at 1.75 s, is past 1.6 s.
        Assert.Equal(new[] { 6, 8, 4, 4, 2, 0, -1 }, Counts(once, 7, 0.25f));

        // A looping burst fires again each cycle.
        var looping = System(ps =>
        {
            ps.loop = true; ps.duration = 0.5f; ps.startLifetime = 10f; ps.rateOverTime = 0f;
            ps.bursts = new[] { new ParticleBurst(0f, 3) };
        });
        // A cycle of 0.5 s is two frames, so frames 1, 3 and 5 add three particles; with a
        // lifetime of 10 s none die in between.
        Assert.Equal(new[] { 3, 3, 6, 6, 9 }, Counts(looping, 5, 0.25f));
    }

    [Fact]
    public void ParticlesFallWithGravityAndFollowTheEmitterOnlyInLocalSpace()
    {
        ParticleSystem Make(ParticleSimulationSpace space) => System(ps =>
        {
            // A box of zero size makes the particle start exactly at the emitter, and the speed of
            // 1 carries it along +z, 0.3 after three steps.
            ps.shape = ParticleShape.Box; ps.boxSize = Vector3.zero; ps.startSpeed = new FloatRange(1f);
            ps.gravityModifier = 1f; ps.rateOverTime = 0f; ps.bursts = new[] { new ParticleBurst(0f, 1) };
            ps.simulationSpace = space; ps.startLifetime = 5f;
        }, new Vector3(1f, 2f, 3f));
        var local = Make(ParticleSimulationSpace.Local);
        var world = Make(ParticleSimulationSpace.World);
        for (int i = 0; i < 3; i++) loop.RunFrame(0.1f);
        // Velocity first, then position: the drop after n steps is g dt^2 n(n+1)/2.
        float drop = -ParticleSystem.Gravity * 0.01f * 6f;
        // Positions are given in the simulation space, so the local one leaves out the emitter's
        // own (1, 2, 3).
        AssertNear(new Vector3(0f, drop, 0.3f), local.GetParticlePosition(0));
        AssertNear(new Vector3(1f, 2f + drop, 3.3f), world.GetParticlePosition(0));

        // No frame runs after the move, so any difference comes from how the quads are placed, not
        // from simulation.
        local.transform.position += Vector3.right * 5f;
        world.transform.position += Vector3.right * 5f;
        var localQuad = Centre(Quads(local));
        var worldQuad = Centre(Quads(world));
        // Local quads are in the emitter's space and need its transform: x becomes 1 + 5 = 6.
        // World quads already have their final place and stay at x = 1.
        AssertNear(new Vector3(6f, 2f + drop, 3.3f), local.transform.TransformPoint(localQuad));
        AssertNear(new Vector3(1f, 2f + drop, 3.3f), worldQuad);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndARestartRepeatsThem()
    {
        List<Vector3> Run(ParticleSystem ps)
        {
            for (int i = 0; i < 4; i++) loop.RunFrame(0.1f);
            return Enumerable.Range(0, ps.particleCount).Select(ps.GetParticlePosition).ToList();
        }
        void Cone(ParticleSystem ps) { ps.shape = ParticleShape.Cone; ps.startSpeed = new FloatRange(1f, 4f); ps.rateOverTime = 20f; ps.randomSeed = 7; }
        var a = System(Cone);
        var b = System(Cone);
        var c = System(ps => { Cone(ps); ps.randomSeed = 8; });
        // This also advances b and c by the same four frames. At 20 a second, 0.4 s gives the 8
        // particles expected below.
        var first = Run(a);
        Assert.Equal(8, first.Count);
        Assert.Equal(first, Enumerable.Range(0, b.particleCount).Select(b.GetParticlePosition));
        Assert.NotEqual(first, Enumerable.Range(0, c.particleCount).Select(c.GetParticlePosition));
        // Every particle left the cone's base disc inside its 25-degree spread.
        Assert.All(first, p => Assert.True(p.z > 0f && new Vector2(p.x, p.y).magnitude <= 1f + p.z * MathF.Tan(25f * Mathf.Deg2Rad) + 1e-4f));

        // Stop(true) leaves the system stopped without another frame. Playing again must start the
        // random sequence over, so the positions match exactly, with no tolerance.
        a.Stop(true);
        Assert.True(a.isStopped);
        a.Play();
        Assert.Equal(first, Run(a));
    }

    [Fact]
    public void PauseFreezesStopLetsParticlesLiveOutAndClearRemovesThem()
    {
        var ps = System(ps => { ps.rateOverTime = 10f; ps.startLifetime = 1f; ps.loop = true; });
        loop.RunFrame(0.25f);
        // 10 a second is 2.5 a frame, so reaching 5 after two frames needs the half particle
        // carried over from the first.
        loop.RunFrame(0.25f);
        var at = ps.GetParticlePosition(0);
        ps.Pause();
        loop.RunFrame(0.25f);
        Assert.True(ps.isPaused);
        Assert.Equal(at, ps.GetParticlePosition(0));
        Assert.Equal(5, ps.particleCount);

        // Play lifts the pause and keeps the five particles; Stop without an argument then ends
        // emission and leaves them alive.
        ps.Play();
        ps.Stop();
        loop.RunFrame(0.25f);
        Assert.True(ps.IsAlive());
        Assert.False(ps.isEmitting);
        Assert.Equal(5, ps.particleCount);
        // By now even the youngest particles are older than their 1 s lifetime, and the system
        // stops once the last one is gone.
        for (int i = 0; i < 3; i++) loop.RunFrame(0.25f);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void QuadsFaceTheViewAndTakeSizeColourAndSheetFrameFromTheParticleAge()
    {
        var ps = System(ps =>
        {
            ps.shape = ParticleShape.Point; ps.startSpeed = new FloatRange(0f); ps.rateOverTime = 0f;
            ps.bursts = new[] { new ParticleBurst(0f, 1) }; ps.startLifetime = 1f; ps.startSize = new FloatRange(2f);
            ps.startColor = new ColorRange(Color.red);
            ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            ps.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.white), new GradientKey(1f, new Color(1f, 1f, 1f, 0f)));
            // The four tiles are spread over the lifetime and numbered from 0, row by row from the
            // top, so half the lifetime selects 0.5 * 4 = 2.
            ps.sheetTilesX = 2; ps.sheetTilesY = 2;
        });
        loop.RunFrame(0.25f);
        loop.RunFrame(0.25f);
        var q = Quads(ps);
        // Half the size at half the lifetime: a unit square in the view plane.
        Assert.Equal(new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) }, q.Vertices.ToArray());
        // Start colour and gradient are multiplied: red stays red, and the alpha halfway from 1 to
        // 0 is 127.5, stored as 128.
        Assert.Equal(new Color32(255, 0, 0, 128), q.Colors[0]);
        // Frame 2 of 4: the bottom-left tile.
        Assert.Equal(new[] { new Vector2(0f, 0f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f) }, q.Uvs.ToArray());
    }

    [Fact]
    public void ATrailKeepsRecentPointsApartAndNarrowsAlongItsWidthCurve()
    {
        var go = new GameObject("T");
        var trail = go.AddComponent<TrailRenderer>();
        // With 0.1 s frames, the point at x = 1 is 0.2 s old at the end and stays, while the first
        // is 0.4 s old.
        trail.time = 0.25f;
        trail.minVertexDistance = 0.5f;
        trail.widthCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        trail.widthMultiplier = 2f;
        trail.colorGradient = new ColorGradient(new GradientKey(0f, Color.white), new GradientKey(1f, Color.clear));
        foreach (float x in new[] { 0f, 0.2f, 1f, 2f, 3f })
        {
            go.transform.position = new Vector3(x, 0f, 0f);
            loop.RunFrame(0.1f);
        }
        // 0.2 was too close to 0; the point at 0 is older than 0.25 s.
        Assert.Equal(new[] { 1f, 2f, 3f }, Enumerable.Range(0, trail.positionCount).Select(i => trail.GetPosition(i).x));

        // Seen from along z, a trail running in x gets its width in y.
        trail.BuildRibbon(new Vector3(0f, 0f, -10f));
        var v = trail.Quads.Vertices.ToArray();
        // Quads run from the newest point to the oldest, and neighbours repeat the edge they
        // share. The full width is 2 at the head, 1 in the middle and 0 at the tail, hence y
        // offsets of 1, 0.5 and 0.
        Assert.Equal(new[]
        {
            new Vector3(3f, -1f, 0f), new Vector3(3f, 1f, 0f), new Vector3(2f, 0.5f, 0f), new Vector3(2f, -0.5f, 0f),
            new Vector3(2f, -0.5f, 0f), new Vector3(2f, 0.5f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f),
        }, v.Select(Round));
        Assert.Equal(new byte[] { 255, 255, 128, 128, 128, 128, 0, 0 }, trail.Quads.Colors.ToArray().Select(c => c.a));
    }

    [Fact]
    public void AnEmitterAndItsCopiesDrawThroughOneRendererEach()
    {
        var ps = System(ps => ps.rateOverTime = 10f);
        var copy = EngineObject.Instantiate(ps.gameObject);
        foreach (var go in new[] { ps.gameObject, copy })
        {
            // The tests add just the ParticleSystem, so its renderer comes with it. A copy must
            // not end up with both a copied renderer and a newly added one.
            var r = Assert.Single(go.GetComponents<ParticleSystemRenderer>());
            Assert.Equal("Particles/Alpha Blended", r.sharedMaterial!.shader.name);
        }
    }

    /// <summary>
    /// Passes x and y as the view's right and up axes, so the quads lie in the xy plane.
    /// </summary>
    private static QuadBuffer Quads(ParticleSystem ps)
    {
        var r = ps.GetComponent<ParticleSystemRenderer>()!;
        r.BuildQuads(ps, Vector3.right, Vector3.up);
        return r.Quads;
    }

    /// <summary>
    /// Averages the first four corners, so it suits buffers whose first quad is the one of
    /// interest.
    /// </summary>
    private static Vector3 Centre(QuadBuffer q)
    {
        var v = q.Vertices;
        return (v[0] + v[1] + v[2] + v[3]) * 0.25f;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4));

    /// <summary>
    /// Allows a small distance because positions are summed over several float steps.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
}
