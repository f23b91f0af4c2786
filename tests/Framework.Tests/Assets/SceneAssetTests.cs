/*
 * Checks what a SceneAsset does around a load: the order of reparenting, enabling, callbacks and
 * environment refresh, and when a further load is refused. The constructor writes two scene files
 * into the world's data folder, so scenes load without any bundle being built. Synchronous loads
 * finish inside the call, while asynchronous ones need the world to be stepped.
 */
using Core.FS;
using Engine;

namespace Framework.Tests.Assets;

/// <summary>Scenes through their scene asset: the steps after a load, in order.</summary>
public class SceneAssetTests : IDisposable
{
    private readonly AssetWorld w = new();

    public SceneAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(w.Data, "Scenes"));
        File.WriteAllText(Path.Combine(w.Data, "Scenes", "Battle.scene"), """{"roots":[{"name":"Map"},{"name":"Hud"},{"name":"Sky"}]}""");
        File.WriteAllText(Path.Combine(w.Data, "Scenes", "Town.scene"), """{"roots":[{"name":"Square"}]}""");
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void AfterLoadingTheRootsMoveSwitchOnThenCallbacksThenTheEnvironment()
    {
        var s = SceneAsset.Create("Assets/Scenes/Battle.unity");
        Assert.Equal("Battle", s.SceneName);
        var parent = new GameObject("Parent").transform;
        s.SetNodesParent(parent);
        s.AddIgnoreSetParentNode("Sky");
        // Asks for disabled nodes before the load, yet the callback sees Map active, because
        // loading switches the roots on.
        s.SetNodesEnable(false);
        var steps = new List<string>();
        int envBefore = DynamicGI.environmentVersion;
        s.AddCompleted(x =>
        {
            steps.Add($"active:{SceneManager.GetActiveScene().name}");
            steps.Add($"parented:{string.Join(",", parent.Cast<Transform>().Select(t => t.gameObject.name))}");
            steps.Add($"sky-root:{x.GetChildNode("Sky")!.transform.parent is null}");
            steps.Add($"on:{x.GetChildNode("Map")!.activeSelf}");
            // Still 0 inside the callback and 1 after Load returns, which places the environment
            // refresh after the callbacks.
            steps.Add($"env:{DynamicGI.environmentVersion - envBefore}");
        });
        // The exception must end up in the error log and not escape from Load.
        s.AddCompleted(_ => throw new InvalidOperationException("script error"));
        s.Load(true);
        Assert.Equal(new[] { "active:Battle", "parented:Map,Hud", "sky-root:True", "on:True", "env:0" }, steps);
        // The second callback threw; the environment was refreshed all the same.
        Assert.Equal(1, DynamicGI.environmentVersion - envBefore);
        Assert.Contains(w.Lines("ERROR"), l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadAsyncWhileLoadingOrLoadedReturnsNullAndOnlyItsOwnSceneCounts()
    {
        var battle = SceneAsset.Create("Scenes/Battle.scene");
        var town = SceneAsset.Create("Scenes/Town.scene");
        int battleLoads = 0, townLoads = 0;
        battle.AddCompleted(_ => battleLoads++);
        town.AddCompleted(_ => townLoads++);
        var m = new AssetManager("None");
        Assert.NotNull(battle.LoadAsync(false));
        // The first load is still pending, so this one is refused; the call after completion is
        // refused because the scene is loaded.
        Assert.Null(battle.LoadAsync(false));
        w.StepUntil(m, () => battleLoads > 0);
        Assert.Null(battle.LoadAsync(false));
        // Town's callback stays silent although a scene has finished loading: an asset reacts only
        // to its own.
        Assert.Equal((1, 0), (battleLoads, townLoads));
        // The refused calls must not have queued a second copy of the scene.
        Assert.Single(Enumerable.Range(0, SceneManager.sceneCount).Select(SceneManager.GetSceneAt), sc => sc.name == "Battle");
        town.Load(false);
        Assert.Equal((1, 1), (battleLoads, townLoads));
    }

    [Fact]
    public void EnablingBeforeTheLoadHasNoLastingEffectAndAPackageFindsBuildScenes()
    {
        var m = new AssetManager("None");
        var s = m.Load<SceneAsset>("Scenes/Town.scene")!.Get<SceneAsset>()!;
        s.SetNodesEnable(false);
        s.Load(true);
        Assert.True(s.GetChildNode("Square")!.activeSelf);
        Assert.Equal("Town", SceneManager.GetActiveScene().name);
        s.Unload();
        // No step runs between Unload and this call, and the load is refused.
        Assert.Null(s.LoadAsync(true));
    }
}
