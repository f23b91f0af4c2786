/*
 * Makes Lua functions usable as console commands by presenting them to the command engine as
 * reflection methods. AddCommand wraps the function and optional table in a LuaMethodInfo, adds a
 * LuaParameterInfo for each JSON entry, and hands the result to the engine. Running the command
 * comes down to LuaMethodInfo.Invoke, which pushes the table and arguments and makes a protected
 * Lua call. RemoveCommand describes the same function and table again, so scripts must pass the
 * ones they registered.
 */
using System.Globalization;
using System.Reflection;
using Core.Log;
using LuaBridge;

namespace Core;

/// <summary>The scripts' console: everything of <see cref="Console"/>, plus Lua functions as console commands.</summary>
public class LuaConsole : Console
{
    /// <summary>
    /// Registers <paramref name="luaFunction"/> (called with <paramref name="luaTable"/> first when given) under
    /// <paramref name="command"/>; <paramref name="jsonParameters"/> is a JSON array of {"name", "type"} records.
    /// An unknown type name registers nothing.
    /// </summary>
    public static void AddCommand(string command, string annotate, LuaFunction? luaFunction, LuaTable? luaTable, string? jsonParameters)
    {
        var commander = GetCommand();
        // Without a command engine the request is dropped silently, and nothing is kept for a
        // later retry.
        if (commander is null) return;
        var method = new LuaMethodInfo(luaFunction, luaTable);
        if (!string.IsNullOrEmpty(jsonParameters))
        {
            // JSON that parses to null counts as an empty list, so the command is still
            // registered, without parameters.
            var entries = JsonUtil.ToObject<LuaParameterInfo.BinderInfo[]>(jsonParameters) ?? Array.Empty<LuaParameterInfo.BinderInfo>();
            foreach (var entry in entries)
            {
                var type = commander.Parser.GetParseType(entry.type ?? string.Empty);
                // Leaves before AddMethod, so a method that already received some parameters is
                // discarded whole. If the second of two types is unknown, the first does not get
                // registered either.
                if (type is null) return;
                // The JSON order becomes the parameter order, and so the order of the arguments
                // the Lua function receives.
                method.RegisterParameter(entry.name ?? string.Empty, type);
            }
        }
        commander.AddMethod(command, annotate, method, luaTable);
    }

    /// <summary>
    /// The new description carries no parameters, which does not affect equality, as
    /// LuaMethodInfo.Equals looks only at function and table. Without a command engine this does
    /// nothing.
    /// </summary>
    public static void RemoveCommand(string command, LuaFunction? luaFunction, LuaTable? luaTable)
        => GetCommand()?.RemoveMethod(command, new LuaMethodInfo(luaFunction, luaTable));
}

/// <summary>One parameter of a script command.</summary>
public sealed class LuaParameterInfo : ParameterInfo
{
    /// <summary>One entry of a script command's JSON parameter description.</summary>
    public struct BinderInfo : IEquatable<BinderInfo>
    {
        public string? name;
        public string? type;

        /// <summary>
        /// Ordinal comparison makes case count, so type names "Int" and "int" differ. Two null
        /// values are equal.
        /// </summary>
        public bool Equals(BinderInfo other) => string.Equals(name, other.name, StringComparison.Ordinal) && string.Equals(type, other.type, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is BinderInfo other && Equals(other);

        /// <summary>
        /// Null counts as 0. Without the multiplier, an entry whose name and type are the same text
        /// would hash to 0, and swapped pairs would collide.
        /// </summary>
        public override int GetHashCode() => ((name?.GetHashCode() ?? 0) * 397) ^ (type?.GetHashCode() ?? 0);
    }

    private readonly string parameterName;
    private readonly Type parameterType;

    public LuaParameterInfo(string parameterName, Type parameterType)
    {
        this.parameterName = parameterName;
        this.parameterType = parameterType;
    }

    /// <summary>
    /// Name and ParameterType are overridden because the base class would read fields that are not
    /// set here. Position is not overridden and stays 0 for each parameter, so take the order from
    /// the array of GetParameters.
    /// </summary>
    public override string Name => parameterName;

    public override Type ParameterType => parameterType;
}

/// <summary>
/// A Lua function seen by the command engine as a method: class-wide without a table, an instance method
/// of the table with one. Two descriptions of the same function and table are equal.
/// </summary>
public sealed class LuaMethodInfo : MethodInfo
{
    private readonly LuaFunction? luaFunction;
    private readonly LuaTable? luaTable;
    private readonly List<LuaParameterInfo> parameters = new();
    /// <summary>
    /// Fixed at construction. The reflection property IsStatic is computed from it, so a method
    /// reads as static exactly when it has no table.
    /// </summary>
    private readonly MethodAttributes attributes;

    public LuaMethodInfo(LuaFunction? luaFunction, LuaTable? luaTable)
    {
        this.luaFunction = luaFunction;
        this.luaTable = luaTable;
        attributes = luaTable is null ? MethodAttributes.Public | MethodAttributes.Static : MethodAttributes.Public;
    }

    public void RegisterParameter(string name, Type parameterType) => parameters.Add(new LuaParameterInfo(name, parameterType));

    public override bool Equals(object? obj)
        => ReferenceEquals(this, obj)
           || (obj is LuaMethodInfo other && other.GetType() == GetType() && luaFunction == other.luaFunction && luaTable == other.luaTable);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string Name => null!;

    public override Type? DeclaringType => null;

    public override Type? ReflectedType => null;

    public override object[] GetCustomAttributes(bool inherit) => null!;

    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => null!;

    public override bool IsDefined(Type attributeType, bool inherit) => true;

    /// <summary>
    /// Builds a new array on each call, so a caller that alters it leaves the registered list
    /// untouched.
    /// </summary>
    public override ParameterInfo[] GetParameters() => parameters.ToArray<ParameterInfo>();

    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.Runtime;

    public override RuntimeMethodHandle MethodHandle => default;

    public override MethodAttributes Attributes => attributes;

    /// <summary>
    /// Uses only the argument array: the target object, flags, binder and culture are ignored, and
    /// values are pushed without conversion, so they must already have the right types. With table
    /// t and arguments 1 and 2, the Lua function is called as f(t, 1, 2).
    /// </summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        // Checked before BeginPCall, so a missing function throws before any call has been opened.
        if (luaFunction is null) throw new LuaException("the console command has no Lua function");
        luaFunction.BeginPCall();
        try
        {
            // The table must be pushed before the arguments, as the Lua function receives it as
            // its first one, like self.
            if (luaTable is not null) luaFunction.Push(luaTable);
            if (parameters is not null)
                foreach (var value in parameters) luaFunction.Push(value);
            luaFunction.PCall();
        }
        finally
        {
            // Closes the call even when a push or PCall throws; the exception still reaches the
            // caller.
            luaFunction.EndPCall();
        }
        // Whatever the Lua function returns is not read, so a command gives its caller no result.
        return null;
    }

    public override ICustomAttributeProvider ReturnTypeCustomAttributes => null!;

    public override MethodInfo GetBaseDefinition() => null!;

    public override string ToString() => $"LuaMethodInfo({luaFunction})";
}
