namespace Engine;

/// <summary>
/// A data asset of a game-defined type: its public and [SerializeField] fields are its saved state. Awake and
/// OnEnable run when it is created (after loaded fields are in place), OnDisable and OnDestroy when it is destroyed.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    private bool enabledHooks;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type) => Create(type, null);

    /// <summary>Makes an instance, lets <paramref name="fill"/> set its saved fields, then runs the creation hooks.</summary>
    internal static ScriptableObject Create(Type type, Action<ScriptableObject>? fill)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        var obj = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        obj.name = string.Empty;
        try { fill?.Invoke(obj); }
        catch
        {
            // Never woken, so nothing to undo: it just stops counting as alive.
            obj.MarkDestroyed();
            throw;
        }
        obj.RunCreationHooks();
        return obj;
    }

    private void RunCreationHooks()
    {
        try { Awake(); }
        catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
        if (IsDestroyed) return;
        enabledHooks = true;
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
    }

    protected override void OnDestroyObject()
    {
        if (enabledHooks)
        {
            enabledHooks = false;
            try { OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { OnDestroy(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var source = this;
        var copy = Create(GetType(), target => SerializedFields.CopyAll(source, target));
        copy.name = name + "(Clone)";
        return copy;
    }
}

/// <summary>A list of shader variants to compile ahead of use; this renderer compiles nothing, so warming up is instant.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public int shaderCount { get; internal set; }
    public int variantCount { get; internal set; }
    public bool isWarmedUp { get; private set; }

    public void WarmUp() => isWarmedUp = true;
}
