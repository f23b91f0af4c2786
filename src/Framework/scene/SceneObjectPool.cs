/*
 * Awake searches the direct children of root for each group's numbered objects and pushes what it
 * finds into queues keyed by object name. Pop picks a template by group and index, then hands out
 * a queued object of the same name or, failing that, a copy of the template. Push sends an object
 * back to the queue its name selects. Objects are switched off as they enter a queue and on as
 * they leave.
 */
using Engine;

namespace Game;

/// <summary>A named group of numbered scene objects ("Tree_001", "Tree_002", …) under the pool's root.</summary>
[Serializable]
public class ObjectGroup
{
    public string name = string.Empty;
    [NonSerialized] public List<GameObject> objects = new();
}

/// <summary>Reuses the numbered objects of its groups; a name runs out only when every object of it is out, then copies are made.</summary>
public class SceneObjectPool : MonoBehaviour
{
    public Transform? root;
    public List<ObjectGroup> groups = new();
    private readonly Dictionary<string, Queue<GameObject>> poolMap = new();

    public Transform? Root => root;

    protected override void Awake()
    {
        var collected = new List<GameObject>();
        foreach (var group in groups)
        {
            group.objects ??= new List<GameObject>();
            group.objects.Clear();
            if (!IsAlive(root)) continue;
            // Numbering must start at 001 and have no gaps: with Tree_001, Tree_002 and Tree_004
            // present, the search stops at 003 and Tree_004 is not collected.
            for (int n = 1; ; n++)
            {
                var child = FindChild(root!, group.name + "_" + n.ToString("D3"));
                if (child is null) break;
                group.objects.Add(child.gameObject);
                collected.Add(child.gameObject);
            }
        }
        foreach (var go in collected) Push(go);
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
        }
        return null;
    }

    public void Push(GameObject go)
    {
        if (!IsAlive(go)) return;
        // The name alone picks the queue, so an object renamed while it is out comes back under
        // another key.
        if (!poolMap.TryGetValue(go.name, out var queue)) poolMap[go.name] = queue = new Queue<GameObject>();
        queue.Enqueue(go);
        go.SetActive(false);
    }

    /// <summary>
    /// Both indexes count from zero, so goIndex 0 is the object numbered 001; an index out of range
    /// gives null.
    /// </summary>
    public GameObject? Pop(int groupIndex, int goIndex)
    {
        if (groupIndex < 0 || groupIndex >= groups.Count) return null;
        var objects = groups[groupIndex].objects;
        if (objects is null || goIndex < 0 || goIndex >= objects.Count) return null;
        var template = objects[goIndex];
        GameObject? go = null;
        if (poolMap.TryGetValue(template.name, out var queue) && queue.Count > 0) go = queue.Dequeue();
        // A queued object may have been destroyed while it waited. One dequeue is tried, then a
        // copy is made, which needs a living template.
        if (!IsAlive(go))
        {
            if (!IsAlive(template)) return null;
            go = Instantiate(template, root);
            // The copy must carry the template's name, because Push files by name and Pop looks
            // under the template's.
            go.name = template.name;
        }
        go!.SetActive(true);
        return go;
    }

    public int GetGroupObjectCount(int groupIndex)
        => groupIndex >= 0 && groupIndex < groups.Count ? groups[groupIndex].objects?.Count ?? 0 : 0;
}
