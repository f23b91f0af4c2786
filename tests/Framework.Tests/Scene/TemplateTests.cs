/*
 * Writes prefab templates as JSON into the test world's resource folder, loads them through
 * Resources and checks the instantiated components. Load does the writing, loading and
 * instantiating, and the tests work on the instance it returns. One template covers references
 * between nodes and a full playback, the other the mix of given and omitted fields.
 */
using Engine;
using Game;

namespace Framework.Tests.Scene;

/// <summary>Scene components read their tuning from templates and keep the defaults of fields a template leaves out.</summary>
public class TemplateTests : IDisposable
{
    private readonly TestWorld world = new();

    public TemplateTests() => world.Frame();

    public void Dispose() => world.Dispose();

    private GameObject Load(string path, string json)
    {
        // The file gets the .prefab extension, but the load below uses the bare path; the folder
        // is created first because the path may hold subfolders such as Fx.
        string file = Path.Combine(world.Dir, "data", "Resources", path + ".prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return EngineObject.Instantiate(Resources.Load<GameObject>(path)!);
    }

    [Fact]
    public void AnEffectTemplateWiresItsPartsAndFinishes()
    {
        var fx = Load("Fx/Spark", """
            {"name":"Spark","active":false,
             "components":[{"type":"Game.EffectWrapper","fields":{"lifeTime":0,"autoStop":true,
               "particles":[{"$node":"Burst","component":"Engine.ParticleSystem"}]}}],
             "children":[{"name":"Burst","components":[{"type":"Engine.ParticleSystem","fields":{"m_Loop":false,"m_Duration":0.25,"m_StartLifetime":0}}]}]}
            """).GetComponent<EffectWrapper>()!;
        // The $node reference must resolve to the Burst child of this very instance, not to the
        // template's.
        Assert.Same(fx.transform.Find("Burst")!.GetComponent<ParticleSystem>(), fx.particles![0]);
        int done = 0;
        fx.playFinishedAction = _ => done++;
        fx.Play();
        // Four frames cover 1 s, well past the 0.25 s particle duration, so a repeated finish
        // would show up in the count.
        for (int i = 0; i < 4; i++) world.Frame(0.25f);
        Assert.Equal(1, done);
        // The object is switched off because the template sets autoStop.
        Assert.False(fx.gameObject.activeSelf);
    }

    [Fact]
    public void AnOrbitTemplateKeepsTheDefaultsItLeavesOut()
    {
        var orbit = Load("Cam/Orbit", """
            {"name":"Orbit","components":[{"type":"Game.CameraOrbit","fields":{"yawSensitivity":10,
              "clampYaw":{"clamp":true,"min":-20,"max":20},"targetPos":[0,1,0]}}]}
            """).GetComponent<CameraOrbit>()!;
        // Only the 10 comes from the template; 30, 8 and true are the component's own defaults.
        Assert.Equal((10f, 30f, 8f, true), (orbit.yawSensitivity, orbit.pitchSensitivity, orbit.smoothOrbitSpeed, orbit.smoothMotion));
        Assert.Equal((true, -20f, 20f), (orbit.clampYaw.clamp, orbit.clampYaw.min, orbit.clampYaw.max));
        // clampPitch is absent from the template, so the whole nested value keeps its defaults,
        // although its sibling clampYaw was replaced.
        Assert.Equal((true, 10f, 60f), (orbit.clampPitch.clamp, orbit.clampPitch.min, orbit.clampPitch.max));
        Assert.Equal(new Vector3(0, 1, 0), orbit.targetPos);
    }
}
