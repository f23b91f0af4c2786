namespace Core;

/// <summary>Marks a method as a console command found by the command engine's type and object scans.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ConsoleMethodAttribute : Attribute
{
    public ConsoleMethodAttribute(string command, string annotate)
    {
        Command = command;
        Annotate = annotate;
    }

    public string Command { get; }

    public string Annotate { get; }

    public override bool Equals(object? obj)
        => obj is ConsoleMethodAttribute other && other.Command == Command && other.Annotate == Annotate;

    public override int GetHashCode() => HashCode.Combine(Command, Annotate);
}
