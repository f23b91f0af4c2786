namespace Core.Lua;

/// <summary>
/// Declares a class, enum, value record or static library that the scripts see, with its members in
/// registration order. A member is a method name (every public overload), a method with a parameter list
/// ("LoadAsync(string,int)") for one overload, "New" (or "New(string)"), "__eq", "__tostring", or a field,
/// property or event name. The binding code is generated from these declarations.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaClassAttribute : Attribute
{
    public LuaClassAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public string[] Members { get; }

    /// <summary>Registered as a static library under its plain name: static members only.</summary>
    public bool StaticLib { get; set; }

    /// <summary>Classes whose extension methods for the type are exposed as its own methods.</summary>
    public Type[]? Extensions { get; set; }
}

/// <summary>Declares a callback type that the scripts can build from Lua functions (a constructor and a delegate factory).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaCallbackAttribute : Attribute
{
    public LuaCallbackAttribute(Type type) => Type = type;

    public Type Type { get; }
}

/// <summary>
/// The order of the scripts' module tree: every entry by its full script name. Declared entries are
/// registered in this order; entries of subsystems not built yet are simply not declared.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class LuaBindingTreeAttribute : Attribute
{
    public LuaBindingTreeAttribute(params string[] entries) => Entries = entries;

    public string[] Entries { get; }
}
