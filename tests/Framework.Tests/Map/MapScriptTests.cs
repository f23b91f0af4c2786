/*
 * Runs Lua code against the bound map classes and checks results, events and error texts. Each
 * test starts with a new asset world and Lua state; Map() then writes a one-row level with its
 * mask and leaves the component in the Lua global map. Later scripts of the same test work through
 * that global, so Map() has to be called first.
 */
using Engine;
using Framework.Tests.Assets;
using Game;
using LuaBridge;

namespace Framework.Tests.Map;

/// <summary>The map as the scripts use it: cells, parts, the component's overloads, events and lists.</summary>
public class MapScriptTests : IDisposable
{
    private readonly AssetWorld w = new();
    private readonly LuaState lua;

    public MapScriptTests()
    {
        lua = BoundLua.Start();
        w.World.Frame();
    }

    public void Dispose()
    {
        // The Lua state goes first, while the world whose objects it refers to still exists.
        lua.Dispose();
        w.Dispose();
    }

    private MapWrapper Map()
    {
        // One row of four empty cells, with a mask that leaves them all walkable. Both files must
        // be written before the script below builds from them.
        w.WriteResource("Maps/level.json", """{"size":1,"pos":{"x":0,"y":0,"z":0},"row":1,"column":4,"nodes":[[null,null,null,null]]}""");
        w.WriteResource("Maps/level_mask.json", MapKit.MaskJson("...."));
        var map = new GameObject("Map").AddComponent<MapWrapper>();
        var walker = new GameObject("Walker");
        // Puts the walker on the centre of the first cell, (0.5, 0, -0.5), from which paths then
        // start.
        walker.transform.position = MapKit.Centre(0, 0);
        // The script finds both objects by name, so they have to exist by now. Since map is not
        // declared local, it stays available to later DoString calls.
        lua.DoString("""
            map = Engine.GameObject.Find('Map'):GetComponent(typeof(Game.MapWrapper))
            map:SetAssetManager('Map')
            map:BuildMap('Assets/Game/Resources/Maps/level.json')
            map:BuildMask('Assets/Game/Resources/Maps/level_mask.json', true)
            map:SetWalker(Engine.GameObject.Find('Walker'))
            """);
        return map;
    }

    [Fact]
    public void CellsAndPartsAreScriptObjects()
    {
        // Called for its Lua global; the returned component is not needed here.
        Map();
        Assert.Equal("1,2,true,false", lua.DoString<string>("""
            local a, b = Core.Map.Node.New(1, 2), Core.Map.Node.New(1, 2)
            return a.IndexRow .. ',' .. a.IndexColumn .. ',' .. tostring(a:Equals(b)) .. ',' .. tostring(a:Equals(Core.Map.Node.New(2, 1)))
            """));
        // p is fetched before SetPartPath gives the cell a surface, and still shows it afterwards,
        // so both calls work on the same node. The call sets no group, hence nil.
        Assert.Equal("3|0,1|p|nil|Surface", lua.DoString<string>("""
            local n = Core.Map.MapNode.New(0, 1, nil)
            n:SetPosition(Vector3.New(3, 0, -1))
            local p = map:GetMapNode(0, 1)
            map:SetPartPath('p', 0, 1)
            local s = p.surface
            return n.Pos.x .. '|' .. s.Context.IndexRow .. ',' .. s.Context.IndexColumn .. '|' .. s.Path .. '|' .. tostring(s.GroupName) .. '|' .. tostring(s.Type)
            """));
    }

    [Theory]
    [InlineData("map:GetMapNode(1, 2, 3)", "invalid arguments to method: Game.MapWrapper.GetMapNode")]
    [InlineData("map:GetMapNode()", "invalid arguments to method: Game.MapWrapper.GetMapNode")]
    [InlineData("map:SetPartPath('x')", "invalid arguments to method: Game.MapWrapper.SetPartPath")]
    [InlineData("map:SetPartPath('x', 1, 2, 3)", "invalid arguments to method: Game.MapWrapper.SetPartPath")]
    public void OverloadsAreChosenByArgumentCount(string call, string error)
    {
        Map();
        // Valid calls first: two numbers are row and column, while one vector is a world point,
        // where x 3.2 and z -0.7 fall in cell (0,3). The faulty call must then fail with an error
        // that names the method.
        Assert.Equal("0,2|0,3", lua.DoString<string>("""
            local a, b = map:GetMapNode(0, 2), map:GetMapNode(Vector3.New(3.2, 0, -0.7))
            return a.IndexRow .. ',' .. a.IndexColumn .. '|' .. b.IndexRow .. ',' .. b.IndexColumn
            """));
        Assert.Contains(error, Assert.Throws<LuaException>(() => lua.DoString(call)).Message);
    }

    [Fact]
    public void ScriptsReadThePathAndHearTheWalk()
    {
        var map = Map();
        // The path from column 0 to column 3 has four nodes, the starting cell included. Lua
        // counts from 1, so nodes[3] is column 2, and that number is passed on to MoveToNode. The
        // handler is added to the existing delegate and records state and x of each event.
        lua.DoString("""
            got = {}
            map.WalkerMovingAction = map.WalkerMovingAction + Game.MovingAction(function(state, pos) got[#got + 1] = state .. '@' .. pos.x end)
            nodes = map:SeekWayNodes(Vector3.New(3.5, 0, -0.5))
            count = #nodes
            third = nodes[3].IndexColumn
            map.moveSpeed = 30
            map:MoveToNode(third)
            """);
        Assert.Equal((4, 2), (lua.DoString<int>("return count"), lua.DoString<int>("return third")));
        // Sixty frames of 1/64 s, a step that binary floating point holds exactly, cover just
        // under one second, enough for the walk to end.
        for (int i = 0; i < 60; i++) w.World.Frame(1f / 64f);
        // One event with state 1 and one with state 2 arrive, both with x 2.5, the centre of
        // column 2.
        Assert.Equal("1@2.5,2@2.5", lua.DoString<string>("return table.concat(got, ',')"));
        Assert.Equal(30f, map.moveSpeed);
        // Unlike WalkerMovingAction, this member refuses a plain assignment, and the error names
        // it.
        Assert.Contains("TapMapNodeEvent", Assert.Throws<LuaException>(() => lua.DoString("map.TapMapNodeEvent = function() end")).Message);
    }

    [Fact]
    public void ABadMapFileIsAScriptErrorNamingTheFault()
    {
        Map();
        // The header promises two rows but the table holds one, and the message has to reach the
        // script with both numbers.
        w.WriteResource("Maps/bad.json", """{"size":1,"pos":{"x":0,"y":0,"z":0},"row":2,"column":2,"nodes":[[null,null]]}""");
        var e = Assert.Throws<LuaException>(() => lua.DoString("map:BuildMap('Assets/Game/Resources/Maps/bad.json')"));
        Assert.Contains("\"nodes\" has 1 rows, \"row\" says 2", e.Message);
        // The failed load leaves the earlier map in use: cell (0,3) exists only there.
        Assert.Equal(3, lua.DoString<int>("return map:GetMapNode(0, 3).IndexColumn"));
    }
}
