using LuaBridge;

namespace Framework.Tests.Scripting.Binding;

/// <summary>A fresh engine world and a started Lua state with the framework bound, as the Lua host sets it up.</summary>
public sealed class BoundState : IDisposable
{
    private readonly TestWorld world = new();

    public BoundState()
    {
        State = BoundLua.Start();
    }

    public LuaState State { get; }

    public object? Do(string code) => State.DoString(code);

    public T Do<T>(string code) => State.DoString<T>(code);

    /// <summary>The message of the Lua error the chunk raises.</summary>
    public string Error(string code) => Assert.Throws<LuaException>(() => State.DoString(code)).Message;

    public void Dispose()
    {
        State.Dispose();
        world.Dispose();
    }
}
