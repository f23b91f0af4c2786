/*
 * Checks that Lua code can use the gesture events and a drag target, by running script text
 * against live C# objects and then injecting touches through the rig. The Lua state is closed
 * before the rig, while the manager that holds its handlers still exists.
 */
using Core.Finger;
using Engine;
using Game;
using LuaBridge;

namespace Framework.Tests.Finger;

/// <summary>The touch events and the drag-to-pan target as the scripts use them.</summary>
public class FingerScriptTests : IDisposable
{
    private readonly FingerRig rig = new();
    private readonly LuaState lua;

    public FingerScriptTests()
    {
        lua = BoundLua.Start();
        rig.Box("A", Vector3.zero);
        rig.Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void ScriptsHearTapsAndPinchesAndSetTheUIFilter()
    {
        lua.DoString("""
            got = {}
            local f = Core.Finger.FingerEventManager.Instance
            f.OnTapTargetEvent = f.OnTapTargetEvent + Core.Finger.TapTargetAction(function(sel, screen, world) got[#got + 1] = sel.name .. '@' .. world.y end)
            f.OnFingerPinchEvent = f.OnFingerPinchEvent + Core.Finger.FingerPinchAction(function(d) got[#got + 1] = 'pinch ' .. d end)
            f.ignoreUI = true
            """);
        Assert.True(rig.Manager.ignoreUI);
        // With ignoreUI set by the script, the tap is expected to arrive although the hook reports
        // a touch on UI.
        rig.OnUI = true;
        rig.Tap(rig.Screen(Vector3.zero));
        Vector2 c = rig.Screen(new Vector3(3f, 0f, 3f));
        rig.Input.FingerDown(0, c - new Vector2(50f, 0f)).FingerDown(1, c + new Vector2(50f, 0f));
        rig.Frame();
        // The gap grows from 100 to 50.25 + 55.25 = 105.5, so the pinch reports 5.5.
        rig.Input.FingerMove(0, c - new Vector2(50.25f, 0f)).FingerMove(1, c + new Vector2(55.25f, 0f));
        rig.Frame();
        // The 0.5 is the height of the top face of box A, half a unit above its centre.
        Assert.Equal("A@0.5,pinch 5.5", lua.DoString<string>("return table.concat(got, ',')"));
    }

    [Fact]
    public void ScriptsSizeTheDragTarget()
    {
        var t = new GameObject("Pan").AddComponent<FingerDragTarget>();
        t.transform.position = new Vector3(3f, 0f, 3f);
        lua.DoString("""
            local t = Engine.GameObject.Find('Pan'):GetComponent(typeof(Game.FingerDragTarget))
            t:SetSize(-5, 5, -5, 5)
            t.smoothSpeed = 10
            """);
        Assert.Equal(10f, t.smoothSpeed);
        Vector2 g = rig.Screen(new Vector3(3f, 0f, 3f));
        rig.Down(0, g);
        rig.Move(0, g + new Vector2(20f, 0f));
        rig.Move(0, g + new Vector2(220f, 0f));
        // The pan runs against the finger: moving right takes X from 3 down to 1, within the range
        // the script set.
        Assert.Equal(new Vector3(1f, 0f, 3f), t.TargetPos);
    }
}
