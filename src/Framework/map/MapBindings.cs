using Core.Lua;
using Core.Map;
using Game;

// What the scripts see of the map: cells and parts, the map component, and the callbacks they build.
[assembly: LuaClass(typeof(MapNode), "SetPosition", "New", "__tostring", "ground", "surface")]
[assembly: LuaClass(typeof(MapPart),
    "UpdatePosition", "SetAngle", "SetPath", "SetPart", "New", "__tostring",
    "Context", "Type", "Path", "GroupName", "Angle", "Part")]
[assembly: LuaClass(typeof(Node), "Equals(Node)", "SetPosition", "New", "__tostring", "IndexRow", "IndexColumn", "Pos")]
[assembly: LuaClass(typeof(MapWrapper),
    "SetAssetManager", "SetWalker", "BuildMap", "GetMapNode", "SetPartPath", "BuildMask", "SetWalkable", "GetWalkable",
    "HasWayPoints", "SeekAndMoveToPoint", "SeekWayNodes", "MoveToNode", "Dispose", "__eq", "__tostring",
    "moveSpeed", "rotateSpeed", "Walker", "TapMapNodeEvent", "LongPressMapNodeEvent", "WalkerMovingAction")]

[assembly: LuaCallback(typeof(MapNodeAction))]
[assembly: LuaCallback(typeof(MovingAction))]

// The list of cells that SeekWayNodes hands out, and the callbacks its methods take.
[assembly: LuaClass(typeof(List<MapNode>),
    "Contains", "IndexOf(MapNode)", "Find", "FindAll", "FindIndex(Predicate<MapNode>)", "Exists", "ForEach",
    "Sort(Comparison<MapNode>)", "ToArray", "Clear", "New()", "__tostring", "Count")]
[assembly: LuaCallback(typeof(Predicate<MapNode>))]
[assembly: LuaCallback(typeof(Action<MapNode>))]
[assembly: LuaCallback(typeof(Comparison<MapNode>))]
