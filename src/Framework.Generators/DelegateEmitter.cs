/*
 * Writes the source of the DelegateFactory part that turns Lua functions into typed C# delegates.
 * Emit first writes RegisterTypes, which hooks up the members of each callback type, and then
 * calls EmitType to write those members under the same names built from Ident. At run time a
 * factory method wraps the Lua function in a target object and returns a delegate to its Call or
 * CallWithSelf, and that method pushes the arguments, runs the function and converts the result
 * through the text supplied by Conversions.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>
/// The per-type half of <c>DelegateFactory</c>: for each callback type its Lua-backed target class, its factory,
/// type check and push, its shared no-op callback, and the registration of all of them.
/// </summary>
internal static class DelegateEmitter
{
    private const string Stack = "global::LuaBridge.LuaStack";

    public static string Emit(List<CallbackDecl> callbacks, INamedTypeSymbol? engineObject)
    {
        var sb = new StringBuilder(WrapEmitter.Header);
        sb.Append("using System;\n\n");
        sb.Append("public partial class DelegateFactory\n{\n");
        sb.Append("    /// <summary>Fills the type map and installs the bridge's creation, check and push hooks, one pass each.</summary>\n");
        sb.Append("    private static void RegisterTypes()\n    {\n");
        foreach (var cb in callbacks)
            sb.Append($"        dict.Add(typeof({Names.Type(cb.Type)}), factory.{cb.Ident});\n");
        foreach (var cb in callbacks)
            sb.Append($"        global::LuaBridge.LuaDelegates.SetFactory(typeof({Names.Type(cb.Type)}), factory.{cb.Ident});\n");
        foreach (var cb in callbacks)
            sb.Append($"        global::LuaBridge.LuaDelegates.SetCheck(typeof({Names.Type(cb.Type)}), factory.Check_{cb.Ident});\n");
        foreach (var cb in callbacks)
            sb.Append($"        global::LuaBridge.LuaDelegates.SetPush(typeof({Names.Type(cb.Type)}), factory.Push_{cb.Ident});\n");
        sb.Append("    }\n");
        foreach (var cb in callbacks) EmitType(sb, cb, engineObject);
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void EmitType(StringBuilder sb, CallbackDecl cb, INamedTypeSymbol? engineObject)
    {
        string ty = Names.Type(cb.Type);
        string target = cb.Ident + "_Event";
        var ps = cb.Invoke.Parameters;
        string decl = string.Join(", ", ps.Select(p => Names.Type(p.Type) + " " + Escape(p.Name)));
        // The no-op lambda needs only as many parameters as the callback has, so they are
        // numbered: two parameters give (_0, _1), with no keyword to escape.
        string lambdaArgs = string.Join(", ", ps.Select((p, i) => "_" + i));
        bool returns = !cb.Invoke.ReturnsVoid;
        string ret = returns ? Names.Type(cb.Invoke.ReturnType) : "void";

        // One no-op delegate per type is created on first use and then reused, so repeated
        // requests without a live function return the same object.
        sb.Append($"\n    private static {ty} noop_{cb.Ident};\n\n");
        sb.Append($"    /// <summary>Factory of {cb.Full}: the no-op callback without a function, else a callback bound to a new target.</summary>\n");
        sb.Append($"    public Delegate {cb.Ident}(global::LuaBridge.LuaFunction func, global::LuaBridge.LuaTable self, bool flag)\n    {{\n");
        string body = returns ? "default" : "{ }";
        // Covers both a null function and one that is no longer alive. A callback with a return
        // type yields default, a void one does nothing.
        sb.Append($"        if (func == null || !func.IsAlive) return noop_{cb.Ident} ??= new {ty}(({lambdaArgs}) => {body});\n");
        // The flag decides whether self is passed to Lua: false binds Call, true binds
        // CallWithSelf.
        sb.Append("        if (!flag)\n        {\n");
        sb.Append($"            var target = new {target}(func);\n");
        // The delegate has to exist before its Method can be stored on the target, hence the
        // separate assignment after creation.
        sb.Append($"            {ty} d = target.Call;\n            target.method = d.Method;\n            return d;\n        }}\n");
        sb.Append("        else\n        {\n");
        sb.Append($"            var target = new {target}(func, self);\n");
        sb.Append($"            {ty} d = target.CallWithSelf;\n            target.method = d.Method;\n            return d;\n        }}\n    }}\n\n");
        sb.Append($"    public bool Check_{cb.Ident}(IntPtr L, int pos) => global::LuaBridge.LuaDelegates.DefaultCheck(L, pos, typeof({ty}));\n\n");
        sb.Append($"    public void Push_{cb.Ident}(IntPtr L, Delegate d) => {Stack}.PushObject(L, d);\n\n");

        sb.Append($"    /// <summary>Lua-backed target of {cb.Full}.</summary>\n");
        sb.Append($"    public sealed class {target} : global::LuaBridge.LuaDelegate\n    {{\n");
        sb.Append($"        public {target}(global::LuaBridge.LuaFunction func) : base(func) {{ }}\n\n");
        sb.Append($"        public {target}(global::LuaBridge.LuaFunction func, global::LuaBridge.LuaTable self) : base(func, self) {{ }}\n");
        // Both variants are written from one template and differ only in name and in the push of
        // self, which must come first to be the Lua function's first argument.
        foreach (bool withSelf in new[] { false, true })
        {
            sb.Append($"\n        public {ret} {(withSelf ? "CallWithSelf" : "Call")}({decl})\n        {{\n");
            // BeginPCall stands outside the try, so EndPCall runs only after a call that was
            // really begun, and then also when a push or the call throws.
            sb.Append("            func.BeginPCall();\n            try\n            {\n");
            sb.Append("                IntPtr L = func.State.L;\n");
            if (withSelf) sb.Append("                func.Push(self);\n");
            foreach (var p in ps) sb.Append("                ").Append(Conversions.Push(p.Type, Escape(p.Name), engineObject)).Append('\n');
            sb.Append("                func.PCall();\n");
            // The return expression is evaluated before the finally block, so the result is read
            // while the protected call is still open.
            if (returns) sb.Append("                return ").Append(Conversions.Result(cb.Invoke.ReturnType)).Append(";\n");
            sb.Append("            }\n            finally { func.EndPCall(); }\n        }\n");
        }
        sb.Append("    }\n");
    }

    private static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

    /// <summary>
    /// GetKeywordKind knows reserved keywords only; contextual words such as value give None and
    /// stay as they are.
    /// </summary>
    private static bool SyntaxFacts(string name)
        => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;
}
