/*
 * Runs iterator methods a piece at a time across frames, each bound to the component that started
 * it. Starting a routine puts it in one shared list and advances it straight away; after that the
 * frame driver steps the list at the start and at the end of each frame. A step drops routines
 * whose owner is gone or inactive, passes over those still waiting, and advances the rest until a
 * yielded value asks for a wait. Waits are either markers the stepper interprets or enumerators it
 * runs like nested routines.
 */
using System.Collections;

namespace Engine;

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Only the duration is kept; the deadline is worked out when the object is yielded, so one
    /// instance can be yielded repeatedly.
    /// </summary>
    internal readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes after every LateUpdate of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes in the next frame (the frame loop has no separate fixed phase for coroutines).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait defined by a condition checked once per frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    /// <summary>
    /// A custom wait is an enumerator that lasts while its condition holds, and its null Current
    /// ends the routine's step, which gives one check per frame.
    /// </summary>
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly float until;
    /// <summary>
    /// The deadline is fixed here, not at the yield: built at 10 s with 2 seconds, it ends at 12 s
    /// however late it is yielded.
    /// </summary>
    public WaitForSecondsRealtime(float seconds) => until = Time.unscaledTime + seconds;
    public override bool keepWaiting => Time.unscaledTime < until;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine of a component; yielding it from another routine waits for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour Owner;
    internal readonly IEnumerator Root;
    /// <summary>
    /// The innermost routine is on top and is the one that moves; an empty stack means the whole
    /// coroutine has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    /// <summary>
    /// Meaningful only while Waiting holds a WaitForSeconds.
    /// </summary>
    internal float WaitUntilTime;
    internal bool AtEndOfFrame;
    internal int LastStepFrame = -1;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        Stack.Push(routine);
    }

    public bool isDone { get; internal set; }
}

/// <summary>Steps every running routine once per frame, as their yielded values ask.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> running = new();

    public static int Count => running.Count;

    public static void Reset() => running.Clear();

    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        FrameDriver.Ensure();
        var co = new Coroutine(owner, routine);
        // Listed before its first step so that Advance can remove it again if it ends or throws
        // there; the caller may then receive a coroutine that is already done.
        running.Add(co);
        // The first step runs inside the call, as callers expect.
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co is null) return;
        // Releases routines waiting on this one and makes a Step already under way skip it.
        co.isDone = true;
        running.Remove(co);
    }

    public static void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        // Matches the very enumerator given to StartCoroutine; calling the iterator method again
        // yields a different object that matches nothing.
        foreach (var co in running.ToArray()) if (co.Owner == owner && ReferenceEquals(co.Root, routine)) Stop(co);
    }

    public static void StopAll(MonoBehaviour owner)
    {
        foreach (var co in running.ToArray()) if (co.Owner == owner) Stop(co);
    }

    public static void Step(bool endOfFrame)
    {
        if (running.Count == 0) return;
        int frame = Time.frameCount;
        // Iterates a copy because a routine may start or stop others while it advances.
        foreach (var co in running.ToArray())
        {
            if (co.isDone) continue;
            // Deactivation ends a routine rather than pausing it, so reactivating the object does
            // not resume it.
            if (!EngineObject.IsAlive(co.Owner) || co.Owner.DestroyPending || !co.Owner.gameObject.activeInHierarchy) { Stop(co); continue; }
            if (co.AtEndOfFrame != endOfFrame || co.LastStepFrame == frame) continue;
            if (!Resumable(co)) continue;
            Advance(co);
        }
    }

    private static bool Resumable(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= co.WaitUntilTime;
            // Operations finish before coroutines are stepped at frame start, so the waiter can
            // resume in that same frame.
            case AsyncOperation op: return op.isDone;
            // Steps follow start order: a parent listed before its child sees the child's end one
            // frame later.
            case Coroutine other: return other.isDone;
            default: return true;
        }
    }

    private static void Advance(Coroutine co)
    {
        co.LastStepFrame = Time.frameCount;
        co.AtEndOfFrame = false;
        co.Waiting = null;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack; outer routines cannot catch what a nested one
                // throws.
                Debug.LogException(e);
                Stop(co);
                return;
            }
            if (!more)
            {
                // The enclosing routine carries on at once, without losing a frame.
                co.Stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case null: return;
                // Yielded at 10.0 with 0.5 seconds, it resumes in the first frame whose time is at
                // least 10.5.
                case WaitForSeconds w: co.Waiting = w; co.WaitUntilTime = Time.time + w.Seconds; return;
                case WaitForEndOfFrame: co.AtEndOfFrame = true; return;
                case AsyncOperation op: if (!op.isDone) { co.Waiting = op; return; } continue;
                case Coroutine other: if (!other.isDone) { co.Waiting = other; return; } continue;
                case IEnumerator nested:
                    // A nested routine or a custom wait: stepped first, once per frame, until it ends.
                    co.Stack.Push(nested);
                    if (nested is CustomYieldInstruction c)
                    {
                        // A condition already met is popped and costs no frame; otherwise it stays
                        // on top and MoveNext checks it again.
                        if (c.keepWaiting) return;
                        co.Stack.Pop();
                    }
                    continue;
                // Other values, WaitForFixedUpdate among them, wait one frame just as null does.
                default: return;
            }
        }
        co.isDone = true;
        running.Remove(co);
    }
}

public abstract partial class MonoBehaviour
{
    /// <summary>Runs <paramref name="routine"/> until it ends; it stops when this component is destroyed or its object deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this) || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because the game object '{name}' is inactive!");
        return Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Null is ignored, and the owner is not compared, so another component's coroutine can be
    /// stopped here too.
    /// </summary>
    public void StopCoroutine(Coroutine routine) => Coroutines.Stop(routine);

    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => Coroutines.StopAll(this);
}
