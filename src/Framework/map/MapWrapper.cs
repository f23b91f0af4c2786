using Core;
using Core.FS;
using Core.Finger;
using Core.Map;
using Engine;

namespace Game;

/// <summary>Raised with a map cell (a tap or long press on the map).</summary>
public delegate void MapNodeAction(MapNode mapNode);

/// <summary>State 1: a walk started towards <paramref name="targetPos"/> (the destination cell); state 2: the walker arrived there.</summary>
public delegate void MovingAction(int state, Vector3 targetPos);

/// <summary>
/// The scripts' map: a map file and a walkability mask from one asset package, the part instances of the map
/// cells, taps and long presses on the mask turned into cell events, and one walker moved along found paths,
/// turning towards each segment before walking it.
/// </summary>
public class MapWrapper : MonoBehaviour
{
    private const int MoveStarted = 1;
    private const int MoveArrived = 2;

    /// <summary>Walking speed, world units per second.</summary>
    public float moveSpeed = 3f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float rotateSpeed = 1080f;

    private AssetManager? assetManager;
    private MapGridPainter? mapPainter;
    private MaskGridPainter? maskPainter;
    private AStarFinder? aStartFinder;
    private List<Vector3>? wayPoints;
    private List<MapNode?>? wayNodes;

    private bool isRotate;
    private Quaternion startRot;
    private Quaternion targetRot;
    private float rotateDuration;
    private bool isMoving;
    private int moveIndex;
    private Vector3 startPos;
    private Vector3 targetPos;
    private float moveDuration;
    private float elapseTime;

    public event MapNodeAction? TapMapNodeEvent;
    public event MapNodeAction? LongPressMapNodeEvent;
    public event MovingAction? WalkerMovingAction;

    public GameObject? Walker { get; private set; }

    internal MapGridPainter? MapPainter => mapPainter;
    internal MaskGridPainter? MaskPainter => maskPainter;
    internal AStarFinder? Finder => aStartFinder;
    internal IReadOnlyList<Vector3>? WayPoints => wayPoints;
    internal bool IsWalking => isRotate || isMoving;

    // Taps and long presses on the mask's box become cell events for as long as the wrapper lives.
    protected override void Awake()
    {
        var fingers = FingerEventManager.Instance;
        fingers.OnTapTargetEvent += OnTapTarget;
        fingers.OnLongPressTargetEvent += OnLongPressTarget;
    }

    private void LeaveGestures()
    {
        if (!FingerEventManager.HasInstance) return;
        var fingers = FingerEventManager.Instance;
        fingers.OnTapTargetEvent -= OnTapTarget;
        fingers.OnLongPressTargetEvent -= OnLongPressTarget;
    }

    public void SetAssetManager(string name) => assetManager = ResourceManager.Instance.Get(name);

    public void SetWalker(GameObject? walker) => Walker = walker;

    /// <summary>
    /// Reads a map file from the package into a new painter under this object; its parts arrive through
    /// <see cref="OnUpdatePart"/> while the file is read. Nothing is built without the asset. A file that
    /// cannot be read throws, and the wrapper keeps the painter it had.
    /// </summary>
    public void BuildMap(string path)
    {
        string? text = LoadText(path);
        if (text is null) return;
        var go = new GameObject("MapGridPainter");
        go.transform.SetParent(transform, false);
        var painter = go.AddComponent<MapGridPainter>();
        painter.updatePartEvent = OnUpdatePart;
        var previous = mapPainter;
        mapPainter = painter;
        try
        {
            painter.SetGridsConfig(text);
        }
        catch
        {
            mapPainter = previous;
            DestroyTree(go);
            throw;
        }
    }

    /// <summary>
    /// Reads a mask file into a new painter with its trigger box on; with <paramref name="needAStar"/> a finder of
    /// straight steps without smoothing searches it. A file that cannot be read throws, and nothing changes.
    /// </summary>
    public void BuildMask(string path, bool needAStar)
    {
        string? text = LoadText(path);
        if (text is null) return;
        var go = new GameObject("MaskGridPainter");
        go.transform.SetParent(transform, false);
        var painter = go.AddComponent<MaskGridPainter>();
        painter.SetBoxActive(true);
        try
        {
            painter.SetGridsConfig(text);
        }
        catch
        {
            DestroyTree(go);
            throw;
        }
        maskPainter = painter;
        if (!needAStar || painter.MaskGrid is null) return;
        wayPoints = new List<Vector3>(painter.MaskGrid.Row);
        aStartFinder = new AStarFinder(painter.MaskGrid) { smoothWayPoints = false, AllowDiagonal = false };
    }

    private static void DestroyTree(GameObject go) => DestroyImmediate(go);

    /// <summary>The text of a text asset of the package, or null.</summary>
    private string? LoadText(string path)
    {
        if (assetManager is null || string.IsNullOrEmpty(path)) return null;
        var asset = assetManager.Load(path, typeof(TextAsset));
        return asset?.Get<TextAsset>()?.text;
    }

    public MapNode? GetMapNode(Vector3 pos) => mapPainter?.MapGrid?.GetNode(pos);

    public MapNode? GetMapNode(int indexRow, int indexColumn) => mapPainter?.MapGrid?.GetNode(indexRow, indexColumn);

    public void SetPartPath(string? path, Vector3 pos) => SetSurfacePath(GetMapNode(pos), path);

    public void SetPartPath(string? path, int indexRow, int indexColumn) => SetSurfacePath(GetMapNode(indexRow, indexColumn), path);

    private static void SetSurfacePath(MapNode? node, string? path)
    {
        if (node is null) return;
        node.surface ??= new MapPart(node, PartType.Surface);
        node.surface.SetPath(path, node.surface.GroupName);
    }

    /// <summary>Replaces the part's instance with one of its new template, at its cell.</summary>
    private void OnUpdatePart(MapPart mapPart)
    {
        if (EngineObject.IsAlive(mapPart.Part)) Destroy(mapPart.Part);
        if (string.IsNullOrEmpty(mapPart.Path) || assetManager is null) return;
        var asset = assetManager.Load(mapPart.Path, typeof(GameObject));
        if (asset is null) return;
        var instance = asset.Get<GameObject>();
        if (!EngineObject.IsAlive(instance)) return;
        if (EngineObject.IsAlive(mapPainter)) instance!.transform.SetParent(mapPainter!.transform, true);
        instance!.transform.localEulerAngles = mapPart.Angle;
        instance.transform.position = mapPart.Context.Pos;
        mapPart.SetPart(instance);
    }

    public void SetWalkable(Vector3 pos, bool walkable) => maskPainter?.MaskGrid?.GetNode(pos)?.SetWalkable(walkable);

    public bool GetWalkable(Vector3 pos) => maskPainter?.MaskGrid?.GetNode(pos)?.IsWalkable ?? false;

    /// <summary>Whether a path exists; it becomes the walk's path, so a call during a walk replaces the rest of it.</summary>
    public bool HasWayPoints(Vector3 startPos, Vector3 targetPos)
    {
        if (aStartFinder is null) return false;
        aStartFinder.FindPath(startPos, targetPos, ref wayPoints);
        return wayPoints!.Count > 0;
    }

    /// <summary>Finds a path from the walker to <paramref name="worldPos"/> and starts walking it; false when it does not move.</summary>
    public bool SeekAndMoveToPoint(Vector3 worldPos)
    {
        var target = GetMapNode(worldPos);
        if (target is null || aStartFinder is null || !EngineObject.IsAlive(Walker)) return false;
        aStartFinder.FindPath(Walker!.transform.position, worldPos, ref wayPoints);
        if (wayPoints!.Count == 0) return false;
        moveIndex = 0;
        isMoving = PrepareSegment();
        WalkerMovingAction?.Invoke(MoveStarted, target.Pos);
        return isMoving;
    }

    /// <summary>The map cells of a path from the walker to <paramref name="worldPos"/>, without moving; one list reused by every call.</summary>
    public List<MapNode?> SeekWayNodes(Vector3 worldPos)
    {
        wayNodes ??= new List<MapNode?>();
        wayNodes.Clear();
        if (GetMapNode(worldPos) is null || aStartFinder is null || !EngineObject.IsAlive(Walker)) return wayNodes;
        aStartFinder.FindPath(Walker!.transform.position, worldPos, ref wayPoints);
        foreach (var p in wayPoints!) wayNodes.Add(GetMapNode(p));
        return wayNodes;
    }

    /// <summary>Walks the path of the last query up to waypoint <paramref name="targetIndex"/>; the waypoints after it are dropped.</summary>
    public void MoveToNode(int targetIndex)
    {
        if (wayPoints is null || targetIndex < 0 || targetIndex >= wayPoints.Count) return;
        if (targetIndex < wayPoints.Count - 1) wayPoints.RemoveRange(targetIndex + 1, wayPoints.Count - targetIndex - 1);
        var target = GetMapNode(wayPoints[targetIndex]);
        if (target is null || aStartFinder is null || !EngineObject.IsAlive(Walker) || wayPoints.Count == 0) return;
        moveIndex = 0;
        isMoving = PrepareSegment();
        WalkerMovingAction?.Invoke(MoveStarted, target.Pos);
    }

    /// <summary>Leaves the gestures and destroys this object with its painters and part instances.</summary>
    public void Dispose()
    {
        LeaveGestures();
        Destroy(gameObject);
    }

    // Destroyed without Dispose (a scene unload): the manager must not keep a dead wrapper.
    protected override void OnDestroy() => LeaveGestures();

    /// <summary>Sets up the segment from waypoint <see cref="moveIndex"/> to the next one: a turn, then a move.</summary>
    private bool PrepareSegment()
    {
        if (moveIndex >= wayPoints!.Count - 1) return false;
        elapseTime = 0f;
        startPos = wayPoints[moveIndex];
        targetPos = wayPoints[moveIndex + 1];
        Vector3 d = targetPos - startPos;
        moveDuration = d.magnitude / moveSpeed;
        isRotate = true;
        startRot = Walker!.transform.rotation;
        targetRot = Quaternion.LookRotation(d, Vector3.up);
        rotateDuration = Quaternion.Angle(startRot, targetRot) / rotateSpeed;
        moveIndex++;
        return true;
    }

    protected override void Update()
    {
        if (!isRotate && !isMoving) return;
        if (!EngineObject.IsAlive(Walker))
        {
            isRotate = isMoving = false;
            return;
        }
        var t = Walker!.transform;
        if (isRotate)
        {
            elapseTime += Time.deltaTime;
            float k = Progress(rotateDuration);
            t.rotation = Quaternion.Lerp(startRot, targetRot, k);
            if (k >= 1f)
            {
                isRotate = false;
                elapseTime = 0f;
            }
            return;
        }
        elapseTime += Time.deltaTime;
        float m = Progress(moveDuration);
        t.position = Vector3.Lerp(startPos, targetPos, m);
        if (m < 1f) return;
        isMoving = PrepareSegment();
        if (!isMoving) WalkerMovingAction?.Invoke(MoveArrived, targetPos);
    }

    // A turn or step of no length in a frame of no time is 0/0: it counts as done, NaN must not reach the walker.
    private float Progress(float duration)
    {
        float t = elapseTime / duration;
        return float.IsNaN(t) ? 1f : t;
    }

    /// <summary>A tap on the mask's trigger box becomes a tap on the map cell under it.</summary>
    internal void OnTapTarget(GameObject? selection, Vector3 tapScreenPos, Vector3 tapWorldPos)
    {
        var node = HitMapNode(selection, tapWorldPos);
        if (node is not null) TapMapNodeEvent?.Invoke(node);
    }

    internal void OnLongPressTarget(GameObject? selection, Vector3 pressScreenPos, Vector3 pressWorldPos)
    {
        var node = HitMapNode(selection, pressWorldPos);
        if (node is not null) LongPressMapNodeEvent?.Invoke(node);
    }

    private MapNode? HitMapNode(GameObject? selection, Vector3 worldPos)
    {
        if (!EngineObject.IsAlive(selection) || !EngineObject.IsAlive(maskPainter) || !EngineObject.IsAlive(mapPainter)) return null;
        if (!ReferenceEquals(selection, maskPainter!.gameObject)) return null;
        return GetMapNode(worldPos);
    }
}
