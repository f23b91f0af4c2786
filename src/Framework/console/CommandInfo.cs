/*
 * Holds the two value types that the console's registry is built from: a command key and a method
 * bound to its target. The commander keeps a list of FunctionInfo per CommandInfo, finds that list
 * with a key made from the name alone, and relies on FunctionInfo equality to refuse duplicates.
 */
using System.Reflection;

namespace Core.Log;

/// <summary>A registered command as the registry keys it: equal by command name only.</summary>
public readonly struct CommandInfo : IEquatable<CommandInfo>
{
    public readonly string command;
    public readonly string description;
    public readonly Type[] parameterTypes;
    /// <summary>
    /// Runs parallel to parameterTypes: index k in both describes the same parameter, so the two
    /// need equal lengths.
    /// </summary>
    public readonly string[] parameterNames;

    public CommandInfo(string command, string description, Type[] parameterTypes, string[] parameterNames)
    {
        this.command = command;
        this.description = description;
        this.parameterTypes = parameterTypes;
        this.parameterNames = parameterNames;
    }

    public CommandInfo(string command) : this(command, string.Empty, Type.EmptyTypes, Array.Empty<string>()) { }

    public bool Equals(CommandInfo other) => string.Equals(command, other.command, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is CommandInfo other && Equals(other);

    /// <summary>
    /// A default struct has a null command; hashing it as 0 keeps it usable as a key.
    /// </summary>
    public override int GetHashCode() => command is null ? 0 : command.GetHashCode();

    public override string ToString() => command;
}

/// <summary>One method registered under a command, with the object it runs on (none for class-wide methods).</summary>
public readonly struct FunctionInfo : IEquatable<FunctionInfo>
{
    public readonly MethodInfo method;
    public readonly object? instance;
    public readonly Type[] parameterTypes;

    public FunctionInfo(MethodInfo method, object? instance)
    {
        this.method = method;
        this.instance = instance;
        parameterTypes = method.GetParameters().Select(p => p.ParameterType).ToArray();
    }

    /// <summary>
    /// Targets compare through their own Equals, so two distinct but equal objects count as one.
    /// </summary>
    public bool Equals(FunctionInfo other)
        => (ReferenceEquals(method, other.method) || (method is not null && other.method is not null && method.Equals(other.method)))
           && Equals(instance, other.instance);

    public override bool Equals(object? obj) => obj is FunctionInfo other && Equals(other);

    public override int GetHashCode() => ((method?.GetHashCode() ?? 0) * 397) ^ (instance?.GetHashCode() ?? 0);

    public override string ToString() => method?.ToString() ?? string.Empty;
}
