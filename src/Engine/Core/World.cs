namespace Engine;

/// <summary>All live scene objects and the per-frame lists of the behaviours that take part in the frame.</summary>
internal sealed class World
{
    public static World Instance { get; private set; } = new();

    private readonly List<GameObject> roots = new();
    private readonly BehaviourList updates = new(static b => ref b.updateSlot);
    private readonly BehaviourList lateUpdates = new(static b => ref b.lateUpdateSlot);
    private readonly BehaviourList fixedUpdates = new(static b => ref b.fixedUpdateSlot);
    private List<MonoBehaviour> pendingStart = new();
    private List<MonoBehaviour> pendingStartSpare = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<MonoBehaviour> appHookListeners = new();

    public IReadOnlyList<GameObject> Roots => roots;

    public static void Reset()
    {
        var old = Instance;
        foreach (var root in old.roots.ToArray())
        {
            if (EngineObject.IsAlive(root)) root.DestroyNow();
        }
        Instance = new World();
    }

    public void AddRoot(GameObject go) => roots.Add(go);
    public void RemoveRoot(GameObject go) => roots.Remove(go);
    public int RootIndex(GameObject go) => roots.IndexOf(go);

    public void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Runs an engine callback; an exception becomes an exception log entry and the frame goes on.</summary>
    public static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(Unwrap(e)); }
    }

    internal static Exception Unwrap(Exception e)
        => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    public void OnAwake(Behaviour b)
    {
        try { b.InvokeAwake(); }
        catch (Exception e) { Debug.LogException(e); }
        if (b is MonoBehaviour mb && (mb.Hooks.Focus || mb.Hooks.Pause || mb.Hooks.Quit)) appHookListeners.Add(mb);
    }

    public void OnEnableHook(Behaviour b)
    {
        try { b.InvokeEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void OnDisableHook(Behaviour b)
    {
        try { b.InvokeDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void QueueStart(Behaviour b)
    {
        if (b is MonoBehaviour mb && !mb.Started) pendingStart.Add(mb);
    }

    public void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    /// <summary>Start runs once, the first frame the behaviour is enabled, before its first Update.</summary>
    public void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart;
            pendingStart = pendingStartSpare;
            foreach (var mb in batch)
            {
                if (mb.Started || mb.DestroyPending) continue;
                if (!mb.isActiveAndEnabled) { pendingStart.Add(mb); continue; }
                mb.Started = true;
                try { mb.InvokeStart(); }
                catch (Exception e) { Debug.LogException(e); }
                if (mb.DestroyPending) continue;
                if (mb.Hooks.Update) updates.Add(mb);
                if (mb.Hooks.LateUpdate) lateUpdates.Add(mb);
                if (mb.Hooks.FixedUpdate) fixedUpdates.Add(mb);
            }
            batch.Clear();
            pendingStartSpare = batch;
            // Behaviours still waiting to be enabled stay queued for the next frame.
            if (pendingStart.TrueForAll(p => !p.isActiveAndEnabled || p.DestroyPending)) break;
        }
    }

    public void RunUpdates() => updates.Run(Phase.Update);
    public void RunLateUpdates() => lateUpdates.Run(Phase.LateUpdate);
    public void RunFixedUpdates() => fixedUpdates.Run(Phase.FixedUpdate);

    private enum Phase { Update, LateUpdate, FixedUpdate }

    public void BroadcastFocus(bool focus) => BroadcastAppHook(mb => mb.Hooks.Focus, mb => mb.InvokeFocus(focus));
    public void BroadcastPause(bool pause) => BroadcastAppHook(mb => mb.Hooks.Pause, mb => mb.InvokePause(pause));
    public void BroadcastQuit() => BroadcastAppHook(mb => mb.Hooks.Quit, mb => mb.InvokeQuit());

    private void BroadcastAppHook(Func<MonoBehaviour, bool> wants, Action<MonoBehaviour> call)
    {
        foreach (var mb in appHookListeners.ToArray())
        {
            if (!wants(mb) || !EngineObject.IsAlive(mb) || !mb.isActiveAndEnabled) continue;
            try { call(mb); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>End of frame: deferred destroys, then the holes they left in the frame lists.</summary>
    public void FlushDestroys()
    {
        // Destroy hooks may destroy more objects; they are taken in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (!obj.IsDestroyed) obj.DestroyNow();
        }
        destroyQueue.Clear();
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
    }

    public void DestroyGameObject(GameObject go)
    {
        go.DestroyPending = true;
        foreach (var child in go.transform.ChildrenSnapshot())
        {
            if (!child.gameObject.IsDestroyed) child.gameObject.DestroyNow();
        }
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            if (c is Behaviour b) b.DisableForDestroy();
        }
        for (int i = comps.Length - 1; i >= 0; i--)
        {
            if (comps[i] is Transform || comps[i].IsDestroyed) continue;
            comps[i].DestroyNow();
        }
        go.transform.DetachFromParentForDestroy();
        go.transform.MarkDestroyed();
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            if (!c.gameObject.DestroyPending) throw new InvalidOperationException("A transform is destroyed only with its scene object.");
            return;
        }
        c.DestroyPending = true;
        if (c is Behaviour b)
        {
            b.DisableForDestroy();
            if (b.Awakened)
            {
                try { b.InvokeDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (c is MonoBehaviour mb)
        {
            updates.Remove(mb);
            lateUpdates.Remove(mb);
            fixedUpdates.Remove(mb);
            appHookListeners.Remove(mb);
        }
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>A list that tolerates removal while it is being walked: removed entries leave a hole until Compact.</summary>
    private sealed class BehaviourList
    {
        public delegate ref int SlotOf(MonoBehaviour b);

        private readonly SlotOf slotOf;
        private MonoBehaviour?[] items = new MonoBehaviour?[64];
        private int count;
        private int holes;

        public BehaviourList(SlotOf slotOf) => this.slotOf = slotOf;

        public void Add(MonoBehaviour b)
        {
            ref int slot = ref slotOf(b);
            if (slot >= 0) return;
            if (count == items.Length) Array.Resize(ref items, count * 2);
            slot = count;
            items[count++] = b;
        }

        public void Remove(MonoBehaviour b)
        {
            ref int slot = ref slotOf(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
        }

        // Index of the entry being called; read only when a callback throws.
        private int cursor;

        public void Run(Phase phase)
        {
            // Entries added during the walk (count grows) are not reached until the next frame.
            int n = count;
            int i = 0;
            while (i < n)
            {
                try
                {
                    Walk(phase, i, n);
                    return;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    i = cursor + 1;
                }
            }
        }

        // Kept free of exception handling so the loop stays in registers; a throw unwinds to Run,
        // which logs it and resumes after the entry that threw.
        private void Walk(Phase phase, int from, int n)
        {
            var arr = items;
            switch (phase)
            {
                case Phase.Update:
                    for (int j = from; j < n; j++)
                    {
                        var b = arr[j];
                        if (b is null || !b.EnableHooksActive) continue;
                        cursor = j;
                        b.InvokeUpdate();
                    }
                    break;
                case Phase.LateUpdate:
                    for (int j = from; j < n; j++)
                    {
                        var b = arr[j];
                        if (b is null || !b.EnableHooksActive) continue;
                        cursor = j;
                        b.InvokeLateUpdate();
                    }
                    break;
                default:
                    for (int j = from; j < n; j++)
                    {
                        var b = arr[j];
                        if (b is null || !b.EnableHooksActive) continue;
                        cursor = j;
                        b.InvokeFixedUpdate();
                    }
                    break;
            }
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                items[w] = b;
                slotOf(b) = w;
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
