using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Makes components of one type from blocks of that type's objects allocated back to back, so that a frame
/// walking many components of a type reads neighbouring memory instead of one object tucked between each scene
/// object's transform, lists and name. A block's objects are raw until handed out; the constructor runs then,
/// as it would for a new object. Destroyed components are not taken back: a destroyed component must stay a
/// valid reference that counts as absent, so its memory cannot serve another one.
/// </summary>
internal static class ComponentBlocks
{
    private const int FirstBlock = 16;
    private const int LargestBlock = 256;

    private sealed class Pool
    {
        public readonly ConstructorInfo? Constructor;
        public object[] Spare = [];
        public int SpareCount;
        public int NextBlock = FirstBlock;

        public Pool(Type type)
            => Constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    private static readonly Dictionary<Type, Pool> pools = new();

    public static Component Create(Type type)
    {
        object raw;
        ConstructorInfo? constructor;
        lock (pools)
        {
            if (!pools.TryGetValue(type, out var pool)) pools[type] = pool = new Pool(type);
            constructor = pool.Constructor;
            // Without a parameterless constructor the usual creation reports the failure.
            if (constructor is null) return (Component)Activator.CreateInstance(type, nonPublic: true)!;
            if (pool.SpareCount == 0)
            {
                int n = pool.NextBlock;
                if (pool.Spare.Length < n) pool.Spare = new object[n];
                // Taken from the end, so fill in reverse to hand out in address order.
                for (int i = n - 1; i >= 0; i--) pool.Spare[i] = RuntimeHelpers.GetUninitializedObject(type);
                pool.SpareCount = n;
                pool.NextBlock = Math.Min(n * 2, LargestBlock);
            }
            raw = pool.Spare[--pool.SpareCount];
            pool.Spare[pool.SpareCount] = null!;
        }
        constructor.Invoke(raw, null);
        return (Component)raw;
    }
}
