/*
 * Builds the C# source text of the LuaBinder class in one StringBuilder, in two passes over the
 * same entry list. The first pass writes RegisterAll, opening and closing modules as the module
 * path changes from one entry to the next; the second writes a native-callable function for each
 * callback entry, whose address the first pass has already put in an L.RegFunction line. The
 * entries come from BindingGenerator already sorted, and their order becomes the registration
 * order, so nothing is sorted here.
 */
using System.Collections.Generic;
using System.Text;

namespace Framework.Generators;

/// <summary><c>LuaBinder.Bind</c>: the module tree in its order, and one constructor function per callback type.</summary>
internal static class BinderEmitter
{
    private const string Stack = "global::LuaBridge.LuaStack";

    public static string Emit(List<(string Module, string Name, ClassDecl? Class, CallbackDecl? Callback)> entries)
    {
        var sb = new StringBuilder(WrapEmitter.Header);
        sb.Append("using System;\nusing System.Runtime.InteropServices;\n\n");
        sb.Append("public static unsafe partial class LuaBinder\n{\n");
        sb.Append("    /// <summary>Every script-visible class, enum, static library and callback constructor, in tree order.</summary>\n");
        sb.Append("    private static void RegisterAll(global::LuaBridge.LuaState L)\n    {\n");
        sb.Append("        L.BeginModule(null);\n");
        // Names of the modules open at this point of the emitted code, outermost first; the count
        // also sets the indentation.
        var open = new List<string>();
        foreach (var e in entries)
        {
            var path = e.Module.Length == 0 ? new string[0] : e.Module.Split('.');
            int common = 0;
            while (common < open.Count && common < path.Length && open[common] == path[common]) common++;
            // Modules past the shared prefix close innermost first. With A.B open and an entry in
            // A.C, common is 1: B is closed, C is opened, and A stays open.
            while (open.Count > common)
            {
                open.RemoveAt(open.Count - 1);
                sb.Append(Indent(open.Count)).Append("L.EndModule();\n");
            }
            for (int i = common; i < path.Length; i++)
            {
                sb.Append(Indent(open.Count)).Append("L.BeginModule(").Append(Names.Literal(path[i])).Append(");\n");
                open.Add(path[i]);
            }
            if (e.Class is not null) sb.Append(Indent(open.Count)).Append(e.Class.WrapName).Append(".Register(L);\n");
            else sb.Append(Indent(open.Count)).Append("L.RegFunction(").Append(Names.Literal(e.Name)).Append(", &").Append(e.Callback!.Ident).Append(");\n");
        }
        while (open.Count > 0)
        {
            open.RemoveAt(open.Count - 1);
            sb.Append(Indent(open.Count)).Append("L.EndModule();\n");
        }
        sb.Append("        L.EndModule();\n    }\n");

        foreach (var e in entries)
        {
            if (e.Callback is null) continue;
            var cb = e.Callback;
            string ty = Names.Type(cb.Type);
            sb.Append("\n    [UnmanagedCallersOnly]\n");
            // The emitted body catches every exception and hands it to Raise, because a managed
            // exception must not leave an UnmanagedCallersOnly method.
            sb.Append("    private static int ").Append(cb.Ident).Append("(IntPtr L)\n    {\n        try\n        {\n");
            sb.Append("            int count = global::LuaBridge.Native.LuaApi.lua_gettop(L);\n");
            sb.Append($"            using var func = {Stack}.CheckLuaFunction(L, 1);\n");
            sb.Append("            Delegate arg1;\n");
            // One argument gives a plain callback; any other count requires a table at position 2,
            // which becomes self.
            sb.Append($"            if (count == 1) arg1 = DelegateFactory.CreateDelegate(typeof({ty}), func);\n");
            sb.Append("            else\n            {\n");
            sb.Append($"                using var self = {Stack}.CheckLuaTable(L, 2);\n");
            sb.Append($"                arg1 = DelegateFactory.CreateDelegate(typeof({ty}), func, self);\n");
            sb.Append("            }\n");
            sb.Append($"            {Stack}.Push(L, arg1);\n            return 1;\n");
            sb.Append($"        }}\n        catch (Exception e) {{ return {Stack}.Raise(L, e); }}\n    }}\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Indent(int depth) => new string(' ', 8 + depth * 4);
}
