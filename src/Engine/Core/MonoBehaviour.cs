/*
 * Gives script components their lifecycle hooks as empty virtual methods, which World calls
 * through the internal Invoke methods because the hooks are protected. HookSet finds by reflection
 * which optional hooks a concrete type overrides, and World.Listed uses the answer so that a
 * behaviour enters only the frame lists it needs. The slot fields, Started and startOrder are
 * bookkeeping that World updates.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of script components. Override only the hooks you need: the frame loop calls Update, LateUpdate
/// and FixedUpdate only on types that override them.
/// </summary>
public abstract partial class MonoBehaviour : Behaviour
{
    /// <summary>
    /// Index in World's update list: -1 means not listed, -2 waiting to join at the next
    /// compaction. BehaviourList takes it by reference, so it must stay a field.
    /// </summary>
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    /// <summary>
    /// World.RunStarts sets this just before calling Start, so a Start that throws is not run
    /// again.
    /// </summary>
    internal bool Started;
    // Position in the order of first starts, which is the order of the frame lists.
    internal int startOrder;

    internal HookSet Hooks => HookSet.For(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeEnable() => OnEnable();
    internal override void InvokeDisable() => OnDisable();
    internal override void InvokeDestroy() => OnDestroy();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeFocus(bool focus) => OnApplicationFocus(focus);
    internal void InvokePause(bool pause) => OnApplicationPause(pause);
    internal void InvokeQuit() => OnApplicationQuit();

    /// <summary>Which optional hooks a type overrides, found once per type.</summary>
    internal sealed class HookSet
    {
        private static readonly ConcurrentDictionary<Type, HookSet> cache = new();

        public bool Update, LateUpdate, FixedUpdate, Focus, Pause, Quit;

        public static HookSet For(Type t) => cache.GetOrAdd(t, static type => new HookSet
        {
            Update = Overrides(type, nameof(MonoBehaviour.Update)),
            LateUpdate = Overrides(type, nameof(MonoBehaviour.LateUpdate)),
            FixedUpdate = Overrides(type, nameof(MonoBehaviour.FixedUpdate)),
            Focus = Overrides(type, nameof(OnApplicationFocus)),
            Pause = Overrides(type, nameof(OnApplicationPause)),
            Quit = Overrides(type, nameof(OnApplicationQuit)),
        });

        /// <summary>
        /// Walks up to, but not into, MonoBehaviour, so inherited overrides count: if B derives
        /// from A and only A overrides Update, B's step finds nothing and A's returns true.
        /// </summary>
        private static bool Overrides(Type type, string method)
        {
            for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            {
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // The base definition check rejects a method that only shares the name, such as
                // one declared with new, which the virtual call would not reach.
                if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)) return true;
            }
            return false;
        }
    }
}
