/*
 * Checks the path from a touch to a map cell event: the rig injects the touch, the gesture manager
 * raises its event, and the map turns a hit on its mask into a row and column. It also checks that
 * disposing or destroying the map detaches it from the manager. The rig borrows the asset world's
 * world and does not dispose it, so the rig goes first and the asset world after it.
 */
using Core.Finger;
using Engine;
using Framework.Tests.Assets;
using Framework.Tests.Map;
using Game;

namespace Framework.Tests.Finger;

/// <summary>The map component listening to the gesture events from its creation until it is disposed.</summary>
public class MapGestureTests : IDisposable
{
    private readonly AssetWorld w = new();
    private readonly FingerRig rig;

    public MapGestureTests()
    {
        rig = new FingerRig(w.World);
        rig.Start();
    }

    public void Dispose()
    {
        rig.Dispose();
        w.Dispose();
    }

    [Fact]
    public void TapsAndPressesOnTheMaskBecomeCellEventsUntilDispose()
    {
        w.WriteResource("Maps/level.json", """{"size":1,"pos":{"x":0,"y":0,"z":0},"row":2,"column":3,"nodes":[[null,null,null],[null,null,null]]}""");
        // Two strings of three characters match the level's 2 rows and 3 columns.
        w.WriteResource("Maps/level_mask.json", MapKit.MaskJson("...", "..."));
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        map.SetAssetManager("Map");
        map.BuildMap("Assets/Game/Resources/Maps/level.json");
        map.BuildMask("Assets/Game/Resources/Maps/level_mask.json", false);
        var cells = new List<string>();
        map.TapMapNodeEvent += n => cells.Add($"tap {n.IndexRow},{n.IndexColumn}");
        map.LongPressMapNodeEvent += n => cells.Add($"press {n.IndexRow},{n.IndexColumn}");

        rig.Tap(rig.Screen(MapKit.Centre(1, 2)));
        rig.Press(rig.Screen(MapKit.Centre(0, 1)));
        // Another object in front of the mask takes the tap.
        rig.Box("Rock", MapKit.Centre(0, 0));
        rig.Tap(rig.Screen(MapKit.Centre(0, 0)));
        Assert.Equal(new[] { "tap 1,2", "press 0,1" }, cells);

        map.Dispose();
        // Unsubscribed at once, before the deferred destruction.
        rig.Tap(rig.Screen(MapKit.Centre(1, 1)));
        Assert.Equal(2, cells.Count);
        Assert.Contains("tap Rock", string.Join("|", rig.Events));
    }

    [Fact]
    public void ADestroyedMapLeavesTheGestureEvents()
    {
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        int before = Subscribers();
        // The rig's own tap handler already makes this true; the drop by exactly one below is what
        // shows that the map had subscribed.
        Assert.True(before >= 1);
        EngineObject.DestroyImmediate(map.gameObject);
        Assert.Equal(before - 1, Subscribers());
    }

    /// <summary>
    /// Counts handlers through the private delegate field behind the event, which C# gives the
    /// event's own name. The field is null when nobody listens, hence the 0.
    /// </summary>
    private static int Subscribers()
    {
        var f = typeof(FingerEventManager).GetField(nameof(FingerEventManager.OnTapTargetEvent), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return (f!.GetValue(FingerEventManager.Instance) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
