using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Framework.Generators;

/// <summary>
/// <c>Core.Lua.LuaApiReference</c>: the script API as registered, rendered twice, as a Markdown reference (module by
/// module, in tree order) and as annotation stubs for the Lua language server. A generator cannot write files, so
/// the texts are constants that tools/gen-api-docs writes under docs/ and a test compares with the files there.
/// </summary>
internal static class ReferenceEmitter
{
    public const string Command = "tools/gen-api-docs";

    private static readonly HashSet<string> LuaKeywords = new HashSet<string>
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public static string Emit(List<(string Module, string Name, ClassDecl? Class, CallbackDecl? Callback)> entries)
    {
        var names = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        foreach (var e in entries)
        {
            if (e.Class is not null) names[e.Class.Type] = e.Class.Full;
            else names[e.Callback!.Type] = e.Callback.Full;
        }
        var r = new Renderer(names, entries.Where(e => e.Callback != null).Select(e => e.Callback!));
        string md = r.Markdown(entries);
        string lua = r.Stubs(entries);
        var sb = new StringBuilder(WrapEmitter.Header);
        sb.Append("namespace Core.Lua\n{\n");
        sb.Append("    /// <summary>The registered script API as text: what ").Append(Command).Append(" writes under docs/.</summary>\n");
        sb.Append("    public static class LuaApiReference\n    {\n");
        sb.Append("        /// <summary>The command that regenerates the files under docs/.</summary>\n");
        sb.Append("        public const string Command = ").Append(Names.Literal(Command)).Append(";\n");
        sb.Append("        /// <summary>docs/script-api.md</summary>\n");
        sb.Append("        public const string Markdown = ").Append(Verbatim(md)).Append(";\n");
        sb.Append("        /// <summary>docs/lua/quarn-api.lua</summary>\n");
        sb.Append("        public const string LuaStubs = ").Append(Verbatim(lua)).Append(";\n");
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    private static string Verbatim(string s) => "@\"" + s.Replace("\"", "\"\"") + "\"";

    /// <summary>
    /// Engine value types that the bridge carries as Lua tables of its support library's value types (their
    /// entries come from that library, under the same names).
    /// </summary>
    public static readonly Dictionary<string, string> BridgeValueTypes = new Dictionary<string, string>
    {
        ["Engine.Vector2"] = "Vector2", ["Engine.Vector3"] = "Vector3", ["Engine.Vector4"] = "Vector4",
        ["Engine.Quaternion"] = "Quaternion", ["Engine.Color"] = "Color", ["Engine.Color32"] = "Color32",
        ["Engine.Rect"] = "Rect", ["Engine.Bounds"] = "Bounds",
    };

    /// <summary>The heading note of a type that is named in the reference but not registered.</summary>
    public const string HiddenNote = "not script-visible";

    private sealed class Renderer
    {
        private readonly Dictionary<ITypeSymbol, string> names;
        private readonly Dictionary<string, CallbackDecl> callbacksByName = new Dictionary<string, CallbackDecl>();
        // Types named in the reference that have no entry of their own, in the order first met.
        private readonly List<ITypeSymbol> hidden = new List<ITypeSymbol>();
        private readonly HashSet<ITypeSymbol> hiddenSeen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);

        public Renderer(Dictionary<ITypeSymbol, string> names, IEnumerable<CallbackDecl> callbacks)
        {
            this.names = names;
            foreach (var cb in callbacks)
                if (!callbacksByName.ContainsKey(cb.Type.Name)) callbacksByName[cb.Type.Name] = cb;
        }

        // ---- types as the scripts see them ----

        /// <summary>A type in the reference: Lua's own types, registered names, the C# name otherwise.</summary>
        private string Doc(ITypeSymbol t) => TypeName(t, false);

        /// <summary>A type in the stubs: unregistered types become "any".</summary>
        private string Ls(ITypeSymbol t) => TypeName(t, true);

        private string TypeName(ITypeSymbol t, bool stub)
        {
            t = t.WithNullableAnnotation(NullableAnnotation.None);
            if (t is INamedTypeSymbol nullable && nullable.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
                return TypeName(nullable.TypeArguments[0], stub) + (stub ? "|nil" : "?");
            switch (t.SpecialType)
            {
                case SpecialType.System_Void: return "nil";
                case SpecialType.System_Boolean: return "boolean";
                case SpecialType.System_String:
                case SpecialType.System_Char: return "string";
                case SpecialType.System_Object: return "any";
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64: return "integer";
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal: return "number";
            }
            if (names.TryGetValue(t, out var registered)) return registered;
            if (BridgeValueTypes.TryGetValue(t.ToDisplayString(), out var value)) return value;
            if (Conversions.IsLuaFunction(t)) return "function";
            if (Conversions.IsLuaTable(t)) return "table";
            if (t is IArrayTypeSymbol a)
                return a.ElementType.SpecialType == SpecialType.System_Byte ? "string" : TypeName(a.ElementType, stub) + "[]";
            if (t is INamedTypeSymbol n && n.IsGenericType && n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
                return TypeName(n.TypeArguments[0], stub) + "[]";
            if (stub) return "any";
            if (hiddenSeen.Add(t)) hidden.Add(t);
            return HiddenName(t);
        }

        private static string HiddenName(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat);

        /// <summary>What the scripts get for a type without an entry: the bridge hands out its nearest registered base.</summary>
        private string HiddenExplanation(ITypeSymbol t)
        {
            if (t.TypeKind == TypeKind.Enum)
                return "An enum that is not registered: its values reach the scripts as opaque handles, and an argument of this type takes only such a handle.";
            if (t.TypeKind == TypeKind.Interface)
                return "An interface: an object of it reaches the scripts as a handle of its own class (of that class's entry, when it has one).";
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (names.TryGetValue(b, out var registered))
                    return "Its objects reach the scripts as handles of `" + registered + "`, whose members work on them; its own members are not registered.";
            if (t.TypeKind == TypeKind.Delegate)
                return "A callback type without a script constructor: a Lua function is not converted to it.";
            return "An opaque handle: the scripts can keep it and pass it back, but none of its members are registered.";
        }

        /// <summary>The callback a Lua function parameter becomes, found where the method turns it into a typed callback.</summary>
        private CallbackDecl? CallbackOf(Overload o, IParameterSymbol p)
        {
            if (!Conversions.IsLuaFunction(p.Type)) return null;
            var seen = new HashSet<string>();
            var pending = new Queue<IMethodSymbol>();
            pending.Enqueue(o.Method);
            while (pending.Count > 0)
            {
                var m = pending.Dequeue();
                if (!seen.Add(m.Name)) continue;
                foreach (var r in m.DeclaringSyntaxReferences)
                {
                    var node = r.GetSyntax();
                    foreach (var g in node.DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.GenericNameSyntax>())
                    {
                        if (g.Identifier.Text != "CreateLuaDelegate") continue;
                        string arg = g.TypeArgumentList.Arguments[0].ToString();
                        arg = arg.Substring(arg.LastIndexOf('.') + 1);
                        if (callbacksByName.TryGetValue(arg, out var cb)) return cb;
                    }
                    // One step into the helpers of the same class that the method hands the function to.
                    foreach (var call in node.DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.InvocationExpressionSyntax>())
                    {
                        if (!(call.Expression is Microsoft.CodeAnalysis.CSharp.Syntax.IdentifierNameSyntax id)) continue;
                        foreach (var helper in m.ContainingType.GetMembers(id.Identifier.Text).OfType<IMethodSymbol>()) pending.Enqueue(helper);
                    }
                }
            }
            return null;
        }

        /// <summary>An argument in the reference: a callback shows what it is called with.</summary>
        private string ArgumentDoc(Overload o, IParameterSymbol p)
        {
            string type = Doc(p.Type);
            var cb = CallbackOf(o, p);
            if (cb != null) return CallbackSignature(cb, false);
            var own = p.Type.WithNullableAnnotation(NullableAnnotation.None);
            if (own.TypeKind == TypeKind.Delegate && callbacksByName.TryGetValue(own.Name, out var typed) && SymbolEqualityComparer.Default.Equals(typed.Type, own))
                return type + " = " + CallbackSignature(typed, false);
            return type;
        }

        private string ArgumentStub(Overload o, IParameterSymbol p)
        {
            var cb = CallbackOf(o, p);
            return cb != null ? CallbackSignature(cb, true) : Ls(p.Type);
        }

        /// <summary>The closing section: an entry for each type the reference names without registering it.</summary>
        public void HiddenMarkdown(StringBuilder sb)
        {
            if (hidden.Count == 0) return;
            sb.Append("\n## Types the scripts cannot see\n\n");
            sb.Append("These types appear in the signatures above but are not registered for the scripts.\n");
            foreach (var t in hidden.OrderBy(HiddenName, System.StringComparer.Ordinal))
                sb.Append("\n### ").Append(HiddenName(t)).Append(" (").Append(HiddenNote).Append(")\n\n").Append(HiddenExplanation(t)).Append("\n");
        }

        private static string ParamName(IParameterSymbol p) => LuaKeywords.Contains(p.Name) ? p.Name + "_" : p.Name;

        private static IEnumerable<IParameterSymbol> Arguments(Overload o) => o.Params.Where(p => p.RefKind != RefKind.Out);

        private IEnumerable<ITypeSymbol> Results(Overload o)
        {
            if (o.Method.MethodKind == MethodKind.Constructor) yield return o.Method.ContainingType;
            else if (!o.Method.ReturnsVoid) yield return o.Method.ReturnType;
            foreach (var p in o.Params.Where(p => p.RefKind == RefKind.Out)) yield return p.Type;
        }

        private string DocSignature(ClassDecl c, string name, Overload o, bool ctor)
        {
            var args = Arguments(o).Select(p => p.IsParams && p.Type is IArrayTypeSymbol pa
                ? "...: " + Doc(pa.ElementType)
                : ParamName(p) + (p.IsOptional ? "?" : "") + ": " + ArgumentDoc(o, p));
            string call = ctor ? c.Full + ".New" : o.IsInstance ? "obj:" + name : c.Full + "." + name;
            var results = Results(o).Select(Doc).ToList();
            return call + "(" + string.Join(", ", args) + ")" + (results.Count == 0 ? "" : " → " + string.Join(", ", results));
        }

        private string CallbackSignature(CallbackDecl cb, bool stub)
        {
            var ps = cb.Invoke.Parameters.Select(p => ParamName(p) + ": " + (stub ? Ls(p.Type) : Doc(p.Type)));
            string ret = cb.Invoke.ReturnsVoid ? "" : (stub ? ": " + Ls(cb.Invoke.ReturnType) : " → " + Doc(cb.Invoke.ReturnType));
            return "fun(" + string.Join(", ", ps) + ")" + ret;
        }

        private static string Kind(ClassDecl c) => c.Kind switch
        {
            ClassKind.StaticLib => "static library",
            ClassKind.Enum => "enum",
            ClassKind.Value => "value record, passed by value",
            _ => "class",
        };

        private string? BaseName(ClassDecl c) => c.Base is null ? null : names.TryGetValue(c.Base, out var b) ? b : Doc(c.Base);

        private static IEnumerable<IFieldSymbol> EnumMembers(INamedTypeSymbol t)
            => t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.DeclaredAccessibility == Accessibility.Public);

        // ---- Markdown ----

        public string Markdown(List<(string Module, string Name, ClassDecl? Class, CallbackDecl? Callback)> entries)
        {
            var sb = new StringBuilder();
            sb.Append("# Script API reference\n\n");
            sb.Append("Everything the framework registers for the Lua scripts, module by module in registration order. ");
            sb.Append("Generated from the binding declarations (each subsystem's `*Bindings.cs`, the order of `BindingTree.cs`); ");
            sb.Append("do not edit: run `").Append(Command).Append("` after changing them. Editor stubs for the Lua language server: [lua/quarn-api.lua](lua/quarn-api.lua).\n\n");
            sb.Append("Conventions: `obj:Method(...)` is an instance method, `Class.Method(...)` a static one; overloads of one name share one function, ");
            sb.Append("chosen by the number of arguments and then by their types; a member not found on a class is looked up on its base; ");
            sb.Append("`?` marks an argument that may be left out, `→` what a call returns (out parameters are extra results). ");
            sb.Append("Events are subscribed with `obj.E = obj.E + f` and unsubscribed with `obj.E = obj.E - f`. ");
            sb.Append("A callback constructor `C(func [, self])` turns a Lua function (called with `self` first when given) into a callback of type `C`.\n\n");

            sb.Append("## Modules\n\n");
            foreach (var m in entries.Select(e => e.Module).Distinct())
                sb.Append("- [").Append(m.Length == 0 ? "root" : m).Append("](#").Append(Anchor("Module " + (m.Length == 0 ? "root" : m))).Append(")\n");
            sb.Append("\nAfter the modules: [the game loop](#the-game-loop) (the entry module, the beat events, resumable functions, the script functions the framework calls), ");
            sb.Append("[the bridge's value types and libraries](#bridge-value-types-and-libraries) and [the types the scripts cannot see](#types-the-scripts-cannot-see).\n");

            string? module = null;
            foreach (var e in entries)
            {
                if (e.Module != module)
                {
                    module = e.Module;
                    sb.Append("\n## Module ").Append(module.Length == 0 ? "root" : module).Append("\n");
                }
                if (e.Class is not null) ClassMarkdown(sb, e.Class);
                else
                {
                    var cb = e.Callback!;
                    sb.Append("\n### ").Append(cb.Full).Append(" (callback constructor)\n\n");
                    sb.Append("`").Append(cb.Full).Append("(func [, self])` → a `").Append(cb.Full).Append("`, called as `")
                      .Append(CallbackSignature(cb, false)).Append("`\n");
                }
            }
            HiddenMarkdown(sb);
            return sb.ToString();
        }

        /// <summary>The anchor a Markdown renderer gives a heading: lower case, punctuation dropped, blanks as hyphens.</summary>
        private static string Anchor(string heading)
        {
            var sb = new StringBuilder();
            foreach (char ch in heading.ToLowerInvariant())
            {
                if (char.IsLetterOrDigit(ch) || ch == '-' || ch == '_') sb.Append(ch);
                else if (ch == ' ') sb.Append('-');
            }
            return sb.ToString();
        }

        private void ClassMarkdown(StringBuilder sb, ClassDecl c)
        {
            sb.Append("\n### ").Append(c.Full).Append(" (").Append(Kind(c));
            string? b = BaseName(c);
            if (b is not null) sb.Append(", base ").Append(b);
            sb.Append(")\n");
            if (c.Kind == ClassKind.Enum)
            {
                sb.Append("\nValues: ");
                sb.Append(string.Join(", ", EnumMembers(c.Type).Select(f => "`" + f.Name + "` = " + f.ConstantValue)));
                sb.Append(". `").Append(c.Full).Append(".IntToEnum(n: integer) → ").Append(c.Full).Append("`; arguments of this type take only its values.\n");
                return;
            }
            if (c.Constructor is not null)
            {
                sb.Append("\nConstructors:\n");
                foreach (var o in c.Constructor.Overloads) sb.Append("- `").Append(DocSignature(c, "New", o, true)).Append("`\n");
            }
            if (c.Functions.Count > 0)
            {
                sb.Append("\nFunctions:\n");
                foreach (var f in c.Functions)
                    foreach (var o in f.Overloads) sb.Append("- `").Append(DocSignature(c, f.Name, o, false)).Append("`\n");
            }
            var props = c.Variables.Where(v => v.Kind != VarKind.Event).ToList();
            if (props.Count > 0)
            {
                sb.Append("\nProperties:\n");
                foreach (var v in props)
                {
                    string access = v.CanGet && v.CanSet ? "read-write" : v.CanGet ? "read-only" : "write-only";
                    sb.Append("- `").Append(v.IsStatic ? c.Full + "." : "obj.").Append(v.Name).Append(": ").Append(Doc(v.Type)).Append("` (")
                      .Append(v.IsStatic ? "static, " : "").Append(access).Append(")\n");
                }
            }
            var events = c.Variables.Where(v => v.Kind == VarKind.Event).ToList();
            if (events.Count > 0)
            {
                sb.Append("\nEvents:\n");
                foreach (var v in events)
                    sb.Append("- `").Append(v.IsStatic ? c.Full + "." : "obj.").Append(v.Name).Append(": ").Append(Doc(v.Type)).Append("`")
                      .Append(v.IsStatic ? " (static)" : "").Append("\n");
            }
            if (c.Eq || c.ToStringFn)
            {
                sb.Append("\nOperators:");
                if (c.Eq) sb.Append(" `a == b` is true for the same engine object (or both absent or destroyed);");
                if (c.ToStringFn) sb.Append(" `tostring(obj)` gives the object's text form;");
                sb.Length--;
                sb.Append(".\n");
            }
        }

        // ---- Lua language-server stubs ----

        public string Stubs(List<(string Module, string Name, ClassDecl? Class, CallbackDecl? Callback)> entries)
        {
            var sb = new StringBuilder();
            sb.Append("---@meta\n");
            sb.Append("-- The framework's script API for the Lua language server (add this folder to its workspace library).\n");
            sb.Append("-- Generated from the binding declarations; do not edit: run ").Append(Command).Append(" after changing them.\n");
            var declared = new HashSet<string>();
            foreach (var e in entries)
            {
                if (e.Module.Length == 0) continue;
                var parts = e.Module.Split('.');
                for (int i = 1; i <= parts.Length; i++)
                {
                    string path = string.Join(".", parts.Take(i));
                    if (!declared.Add(path)) continue;
                    sb.Append("\n").Append(path).Append(" = {}\n");
                }
            }
            foreach (var e in entries)
            {
                sb.Append("\n");
                if (e.Class is not null) ClassStub(sb, e.Class);
                else
                {
                    var cb = e.Callback!;
                    sb.Append("---@alias ").Append(cb.Full).Append(" ").Append(CallbackSignature(cb, true)).Append("\n\n");
                    sb.Append("---Makes a ").Append(cb.Full).Append(" from a Lua function; with `self`, the function gets it first.\n");
                    sb.Append("---@param func function\n---@param self? table\n---@return ").Append(cb.Full).Append("\n");
                    sb.Append("function ").Append(cb.Full).Append("(func, self) end\n");
                }
            }
            return sb.ToString();
        }

        private void ClassStub(StringBuilder sb, ClassDecl c)
        {
            if (c.Kind == ClassKind.Enum)
            {
                sb.Append("---@enum ").Append(c.Full).Append("\n").Append(c.Full).Append(" = {\n");
                foreach (var f in EnumMembers(c.Type)) sb.Append("    ").Append(f.Name).Append(" = ").Append(f.ConstantValue).Append(",\n");
                sb.Append("}\n\n---@param n integer\n---@return ").Append(c.Full).Append("\nfunction ").Append(c.Full).Append(".IntToEnum(n) end\n");
                return;
            }
            string? b = BaseName(c);
            sb.Append("---@class ").Append(c.Full);
            if (b is not null) sb.Append(" : ").Append(b);
            sb.Append("\n");
            foreach (var v in c.Variables)
            {
                string owner = v.IsStatic ? c.Full : "obj";
                string note = v.Kind == VarKind.Event ? "event: " + owner + "." + v.Name + " = " + owner + "." + v.Name + " + f"
                    : v.CanGet && v.CanSet ? "" : v.CanGet ? "read-only" : "write-only";
                sb.Append("---@field ").Append(v.Name).Append(" ").Append(Ls(v.Type));
                if (note.Length > 0) sb.Append(" ").Append(note);
                sb.Append("\n");
            }
            sb.Append(c.Full).Append(" = {}\n");
            if (c.Constructor is not null) FunctionStub(sb, c, "New", c.Constructor.Overloads, true);
            foreach (var f in c.Functions) FunctionStub(sb, c, f.Name, f.Overloads, false);
        }

        private void FunctionStub(StringBuilder sb, ClassDecl c, string name, List<Overload> overloads, bool ctor)
        {
            var first = overloads[0];
            sb.Append("\n");
            foreach (var o in overloads.Skip(1)) sb.Append("---@overload ").Append(Fun(c, o)).Append("\n");
            foreach (var p in Arguments(first))
            {
                if (p.IsParams && p.Type is IArrayTypeSymbol pa) sb.Append("---@param ... ").Append(Ls(pa.ElementType)).Append("\n");
                else sb.Append("---@param ").Append(ParamName(p)).Append(p.IsOptional ? "? " : " ").Append(ArgumentStub(first, p)).Append("\n");
            }
            foreach (var r in Results(first)) sb.Append("---@return ").Append(Ls(r)).Append("\n");
            var args = Arguments(first).Select(p => p.IsParams ? "..." : ParamName(p));
            sb.Append("function ").Append(c.Full).Append(first.IsInstance && !ctor ? ":" : ".").Append(name)
              .Append("(").Append(string.Join(", ", args)).Append(") end\n");
        }

        private string Fun(ClassDecl c, Overload o)
        {
            var ps = new List<string>();
            if (o.IsInstance && o.Method.MethodKind != MethodKind.Constructor) ps.Add("self: " + c.Full);
            foreach (var p in Arguments(o))
            {
                if (p.IsParams && p.Type is IArrayTypeSymbol pa) ps.Add("...: " + Ls(pa.ElementType));
                else ps.Add(ParamName(p) + (p.IsOptional ? "?" : "") + ": " + ArgumentStub(o, p));
            }
            var results = Results(o).Select(Ls).ToList();
            return "fun(" + string.Join(", ", ps) + ")" + (results.Count == 0 ? "" : ": " + string.Join(", ", results));
        }
    }
}
