using System.Diagnostics;
using LuaBridge;

/// <summary>
/// Publishes the framework to the scripts: the module tree of script-visible classes, enums, static libraries
/// and callback constructors. The tree and every binding class are generated from the binding declarations.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>Registers everything, eagerly and in tree order, then logs how long it took.</summary>
    public static void Bind(LuaState L)
    {
        // The engine's clock only advances between frames; registration happens inside one.
        long start = Stopwatch.GetTimestamp();
        RegisterAll(L);
        float cost = (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
        LuaLog.Info(string.Format("Register lua type cost time: {0}", cost));
    }
}
