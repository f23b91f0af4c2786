using Engine;

namespace Game;

/// <summary>A head-up widget whose draw order can be set; the UI layer's objects provide it.</summary>
public interface ISortingOrderWidget
{
    int sortingOrder { get; set; }
}

/// <summary>
/// On a camera: keeps the draw order of head-up widgets in step with the world distance of the transforms they
/// belong to, the nearest drawn on top.
/// </summary>
public class AdjustUIWidgetZOrder : MonoBehaviour
{
    private Transform? selfTrans;
    private readonly Dictionary<Transform, ISortingOrderWidget> transHUDMap = new();
    private readonly List<Transform> transforms = new();
    private bool canUpdate;
    private Vector3 lastPos;

    protected override void Awake()
    {
        selfTrans = transform;
        lastPos = selfTrans.position;
    }

    public void Add(Transform trans, ISortingOrderWidget hudComp)
    {
        if (!transHUDMap.ContainsKey(trans)) transforms.Add(trans);
        transHUDMap[trans] = hudComp;
        UpdateZOrder();
    }

    /// <summary>Any UI object: the framework's kinds sort themselves, the package's others through a thin wrapper.</summary>
    public void Add(Transform trans, Gui.Widget widget) => Add(trans, widget as ISortingOrderWidget ?? new WidgetOrder(widget));

    private sealed class WidgetOrder : ISortingOrderWidget
    {
        private readonly Gui.Widget widget;

        public WidgetOrder(Gui.Widget widget) => this.widget = widget;

        public int sortingOrder
        {
            get => widget.sortingOrder;
            set => widget.sortingOrder = value;
        }
    }

    public void Remove(Transform trans)
    {
        if (transHUDMap.Remove(trans)) transforms.Remove(trans);
    }

    public void SetUpdateActive(bool active)
    {
        canUpdate = active;
        if (!active) UpdateZOrder();
    }

    protected override void LateUpdate()
    {
        if (canUpdate) { UpdateZOrder(); return; }
        var pos = transform.position;
        if (pos != lastPos)
        {
            lastPos = pos;
            UpdateZOrder();
        }
    }

    internal void UpdateZOrder()
    {
        if (selfTrans is null) return;
        var origin = selfTrans.position;
        // A destroyed transform can no longer be measured; it sorts first and gets no order.
        float Key(Transform t) => IsAlive(t) ? (t.position - origin).sqrMagnitude : float.PositiveInfinity;
        transforms.Sort((a, b) => Key(b).CompareTo(Key(a)));
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (IsAlive(t) && transHUDMap.TryGetValue(t, out var hud)) hud.sortingOrder = i;
        }
    }
}
