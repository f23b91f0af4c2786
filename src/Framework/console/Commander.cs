/*
 * Maps command names to reflected methods and runs typed lines against them. Registration by
 * delegate, by method name or by ConsoleMethodAttribute ends in AddMethod, and removal in
 * RemoveMethod; these two keep the key list and the map in step. ExecuteCommand splits the line,
 * looks up the first token, converts the other tokens with TryParseArgument and passes the same
 * values to each method of the command. Conversion asks the parser first, then handles lists and
 * enums, recursing for list elements. The constructor teaches the parser the engine's types, so
 * they are ready before any command runs.
 */
using System.Reflection;
using Engine;

namespace Core.Log;

/// <summary>
/// The console's command engine: a registry of command names to methods, and execution of typed command lines.
/// User errors go to the print callback as lines; only failures of the called methods reach the caller.
/// </summary>
public sealed class Commander
{
    private const BindingFlags InstanceFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// DeclaredOnly ties a static command to the type that declares it. InstanceFlags leaves it
    /// out, so an object also offers the public and protected methods it inherits; reflection does
    /// not return a base class's private ones.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Action<string>? print;
    private readonly ParametersSplitter splitter = new();
    private readonly ArgumentsParser parser = new();
    // Keys in registration order; the dictionary finds a command's list by name.
    private readonly List<CommandInfo> commandKeys = new();
    /// <summary>
    /// Holds the same keys as commandKeys, so a change to one needs the matching change to the
    /// other. A list in here is never left empty: AddMethod fills a new one at once and
    /// RemoveMethod drops the key with its last method.
    /// </summary>
    private readonly Dictionary<CommandInfo, List<FunctionInfo>> commandMap = new();

    public Commander(Action<string>? print)
    {
        this.print = print;
        // Component types are an open set, so a subclass test and a shared conversion cover them
        // instead of one registration per type.
        parser.AddContainsFallback(IsComponentType);
        parser.AddParseFallback(TryParseComponent);
        RegisterValueTypes();
    }

    public ParametersSplitter Splitter => splitter;

    /// <summary>
    /// The instance that argument conversion uses, so a type registered on it becomes usable in
    /// commands and takes precedence over the list and enum handling.
    /// </summary>
    public ArgumentsParser Parser => parser;

    /// <summary>
    /// Exposes the live list, not a copy: adding or removing a command while enumerating it makes
    /// the enumeration throw.
    /// </summary>
    internal IReadOnlyList<CommandInfo> Infos => commandKeys;

    // ---- registration ----

    public void AddMethod(string command, string annotate, MethodInfo method, object? instance)
    {
        var parameters = method.GetParameters();
        // A key with only the name is enough for the lookup, because CommandInfo equality and
        // hashing ignore the other fields.
        var key = new CommandInfo(command);
        if (!commandMap.TryGetValue(key, out var list))
        {
            // The first method registered under a name fixes the description and parameters shown
            // for it; later methods join the list without changing the key.
            key = new CommandInfo(command, annotate, parameters.Select(p => p.ParameterType).ToArray(), parameters.Select(p => p.Name ?? string.Empty).ToArray());
            list = new List<FunctionInfo>();
            commandMap.Add(key, list);
            commandKeys.Add(key);
        }
        var function = new FunctionInfo(method, instance);
        // Registering the same method on an equal target again has no effect, so one command line
        // does not run it twice.
        if (!list.Contains(function)) list.Add(function);
    }

    public void RemoveMethod(string command, MethodInfo method)
    {
        var key = new CommandInfo(command);
        if (!commandMap.TryGetValue(key, out var list)) return;
        int at = list.FindIndex(f => ReferenceEquals(f.method, method) || (f.method is not null && f.method.Equals(method)));
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count > 0) return;
        // The last method is gone, so the name leaves both collections. Registering it again later
        // builds a new key, with a new description, at the end of the order.
        commandMap.Remove(key);
        commandKeys.RemoveAll(k => k.Equals(key));
    }

    public void AddCommand(string command, string annotate, Action callback) => AddDelegate(command, annotate, callback);
    public void AddCommand<T1>(string command, string annotate, Action<T1> callback) => AddDelegate(command, annotate, callback);
    public void AddCommand<T1, T2>(string command, string annotate, Action<T1, T2> callback) => AddDelegate(command, annotate, callback);
    public void AddCommand<T1, T2, T3>(string command, string annotate, Action<T1, T2, T3> callback) => AddDelegate(command, annotate, callback);
    public void AddCommand<T1, T2, T3, T4>(string command, string annotate, Action<T1, T2, T3, T4> callback) => AddDelegate(command, annotate, callback);
    public void AddCommand(string command, string annotate, Delegate callback) => AddDelegate(command, annotate, callback);

    public void RemoveCommand(string command, Action callback) => RemoveDelegate(command, callback);
    public void RemoveCommand<T1>(string command, Action<T1> callback) => RemoveDelegate(command, callback);
    public void RemoveCommand<T1, T2>(string command, Action<T1, T2> callback) => RemoveDelegate(command, callback);
    public void RemoveCommand<T1, T2, T3>(string command, Action<T1, T2, T3> callback) => RemoveDelegate(command, callback);
    public void RemoveCommand<T1, T2, T3, T4>(string command, Action<T1, T2, T3, T4> callback) => RemoveDelegate(command, callback);
    public void RemoveCommand(string command, Delegate callback) => RemoveDelegate(command, callback);

    private void AddDelegate(string command, string annotate, Delegate? callback)
    {
        if (callback is null) return;
        // A delegate to a static method normally has a null Target, which suits the static branch
        // of ExecuteCommand; a lambda's or instance method's Target becomes the object to invoke
        // on.
        AddMethod(command, annotate, callback.Method, callback.Target);
    }

    private void RemoveDelegate(string command, Delegate? callback)
    {
        if (callback is null) return;
        RemoveMethod(command, callback.Method);
    }

    public void AddInstanceCommand(string command, string annotate, string methodName, object? instance)
    {
        if (instance is null) return;
        // The name must be unique among the type's matching methods: GetMethod throws
        // AmbiguousMatchException for overloads. A name that is not found is ignored without a
        // message.
        var method = instance.GetType().GetMethod(methodName, InstanceFlags);
        if (method is not null) AddMethod(command, annotate, method, instance);
    }

    public void RemoveInstanceCommand(string command, string methodName, object? instance)
    {
        if (instance is null) return;
        var method = instance.GetType().GetMethod(methodName, InstanceFlags);
        if (method is not null) RemoveMethod(command, method);
    }

    public void AddStaticCommand(string command, string annotate, string methodName, Type type)
    {
        var method = type.GetMethod(methodName, StaticFlags);
        if (method is not null) AddMethod(command, annotate, method, null);
    }

    public void RemoveStaticCommand(string command, string methodName, Type type)
    {
        var method = type.GetMethod(methodName, StaticFlags);
        if (method is not null) RemoveMethod(command, method);
    }

    public void AddInstanceCommands(object? instance)
    {
        if (instance is null) return;
        foreach (var (mark, method) in Scan(instance.GetType(), InstanceFlags)) AddMethod(mark.Command, mark.Annotate, method, instance);
    }

    public void RemoveInstanceCommands(object? instance)
    {
        if (instance is null) return;
        foreach (var (mark, method) in Scan(instance.GetType(), InstanceFlags)) RemoveMethod(mark.Command, method);
    }

    public void AddStaticCommands(Type? type)
    {
        if (type is null) return;
        foreach (var (mark, method) in Scan(type, StaticFlags)) AddMethod(mark.Command, mark.Annotate, method, null);
    }

    public void RemoveStaticCommands(Type? type)
    {
        if (type is null) return;
        foreach (var (mark, method) in Scan(type, StaticFlags)) RemoveMethod(mark.Command, method);
    }

    public void AddStaticCommands(Assembly assembly)
    {
        // GetExportedTypes yields only types visible outside the assembly; an internal type has to
        // be passed to the Type overload. Each type is scanned and registered in turn, so when a
        // later one throws for equal marks, the earlier ones stay registered.
        foreach (var type in assembly.GetExportedTypes()) AddStaticCommands(type);
    }

    public void RemoveStaticCommands(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes()) RemoveStaticCommands(type);
    }

    // Collected before anything is registered, so a type with two equal marks changes nothing.
    private static List<(ConsoleMethodAttribute, MethodInfo)> Scan(Type type, BindingFlags flags)
    {
        var marks = new Dictionary<ConsoleMethodAttribute, MethodInfo>();
        var order = new List<(ConsoleMethodAttribute, MethodInfo)>();
        foreach (var method in type.GetMethods(flags))
        {
            // Passing false skips inherited marks: an override is a command only if it carries the
            // attribute itself.
            var mark = method.GetCustomAttribute<ConsoleMethodAttribute>(false);
            if (mark is null) continue;
            // The dictionary serves only as the duplicate check, since Add throws
            // ArgumentException for an equal mark; the result is taken from order, which keeps the
            // scan's sequence.
            marks.Add(mark, method);
            order.Add((mark, method));
        }
        return order;
    }

    // ---- execution ----

    public bool ExecuteCommand(string? text)
    {
        if (!splitter.TrySplitParameters(text, out var tokens) || tokens is null)
        {
            print?.Invoke($"console command input text error:{text}");
            return false;
        }
        string name = tokens[0];
        if (!commandMap.TryGetValue(new CommandInfo(name), out var list))
        {
            print?.Invoke($"can't find console command:{name}");
            return false;
        }
        // Indexing is valid because the map holds no empty list. The first method's parameters
        // decide the conversion for the whole command, so methods sharing a name need compatible
        // signatures.
        Type[] types = list[0].parameterTypes;
        int given = tokens.Count - 1;
        // The count must match exactly. Default parameter values are not filled in, so a method
        // with two parameters, one of them optional, still needs two arguments.
        if (given != types.Length)
        {
            print?.Invoke($"{name}->console command take parameters error,method parameters count is:{types.Length},but input parameters count is :{given}");
            return false;
        }
        // All arguments are converted before anything is invoked, so a bad last argument means
        // that no method has run.
        var values = new object?[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            string token = tokens[i + 1];
            // Conversions may throw as well as return false, for instance when a vector gets too
            // many numbers; both end as a printed line and a false result.
            try
            {
                if (!TryParseArgument(token, types[i], out values[i]))
                {
                    print?.Invoke($"{name}->console method argument:{token} parse type:{types[i].FullName} fail");
                    return false;
                }
            }
            catch (Exception e)
            {
                print?.Invoke($"{name}->console method parse argument exception:{e.Message} ");
                return false;
            }
        }
        // A copy: a command may register or remove commands while it runs.
        foreach (var function in list.ToArray())
        {
            // Methods run in registration order. An exception from one leaves the loop, so those
            // after it do not run and the caller gets the exception instead of a result.
            if (function.method.IsStatic) InvokeUnwrapped(function.method, null, values);
            else if (function.instance is not null) InvokeUnwrapped(function.method, function.instance, values);
        }
        return true;
    }

    // The caller sees the command's own failure, not the reflection wrapper around it.
    private static void InvokeUnwrapped(MethodInfo method, object? instance, object?[] values)
    {
        try
        {
            method.Invoke(instance, values);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrowing through ExceptionDispatchInfo keeps the stack trace of the place where
            // the command failed; a plain throw of the inner exception would restart it here.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    // ---- argument conversion ----

    public bool TryParseArgument(string input, Type type, out object? output)
    {
        // The order matters: a conversion registered for a specific array or enum type wins over
        // the general handling below.
        if (parser.TryParse(input, type, out output)) return true;
        if (IsSupportedArrayType(type)) return TryParseList(input, type, out output);
        if (type.IsEnum) return TryParseEnum(input, type, out output);
        output = null;
        return false;
    }

    public bool IsSupportParameterType(Type type) => parser.ContainsParse(type) || IsSupportedArrayType(type) || type.IsEnum;

    /// <summary>
    /// Accepts one-dimensional arrays and exactly IList&lt;T&gt;, when the element type is itself
    /// supported. The check recurses, so T[][] passes whenever T does, while T[,] has rank 2 and is
    /// refused.
    /// </summary>
    public bool IsSupportedArrayType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSupportParameterType(type.GetElementType()!);
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IList<>) && IsSupportParameterType(type.GetGenericArguments()[0]);
    }

    private bool TryParseList(string input, Type type, out object? output)
    {
        output = null;
        if (!splitter.TrySplitParameters(input, out var tokens) || tokens is null) return false;
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element, tokens.Count);
            for (int i = 0; i < tokens.Count; i++)
            {
                // The token is split again and each piece goes back through TryParseArgument,
                // which is how nested lists work. One bad element fails the whole list, and output
                // stays null because it is assigned only after the loop.
                if (!TryParseArgument(tokens[i], element, out var value)) return false;
                array.SetValue(value, i);
            }
            output = array;
            return true;
        }
        Type item = type.GetGenericArguments()[0];
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        foreach (string token in tokens)
        {
            if (!TryParseArgument(token, item, out var value)) return false;
            list.Add(value);
        }
        output = list;
        return true;
    }

    /// <summary>
    /// Evaluates terms joined by '|' and '&amp;' strictly from left to right, with no operator
    /// precedence: "1|2&amp;2" gives 1, then 1|2 = 3, then 3&amp;2 = 2, where C# would give 3.
    /// Empty input means the value 0.
    /// </summary>
    public static bool TryParseEnum(string input, Type type, out object? output)
    {
        output = null;
        if (input.Length == 0)
        {
            output = Enum.ToObject(type, 0);
            return true;
        }
        long value = 0;
        char op = '\0';
        int i = 0;
        while (i < input.Length)
        {
            int end = input.IndexOfAny(new[] { '|', '&' }, i);
            if (end < 0) end = input.Length;
            string term = input[i..end];
            long termValue;
            // Numbers come first and need not match a declared member. Names must match exactly,
            // including case, so the empty term in "1||2" fails the whole input.
            if (int.TryParse(term, out int number)) termValue = number;
            else if (Array.IndexOf(Enum.GetNames(type), term) >= 0) termValue = Convert.ToInt64(Enum.Parse(type, term));
            else return false;
            value = op switch { '|' => value | termValue, '&' => value & termValue, _ => termValue };
            if (end >= input.Length) break;
            op = input[end];
            i = end + 1;
        }
        output = Enum.ToObject(type, value);
        return true;
    }

    // ---- engine value types ----

    private static bool IsComponentType(Type type) => typeof(Component).IsAssignableFrom(type);

    private static bool TryParseComponent(string input, Type type, out object? output)
    {
        output = null;
        if (!IsComponentType(type)) return false;
        // The result is true even when output is null: the text "null", an object that is not
        // found and an object without that component all pass null to the command. False only
        // means that the type is not a component.
        if (input != "null") output = GameObject.Find(input)?.GetComponent(type);
        return true;
    }

    private void RegisterValueTypes()
    {
        // The inner lambda captures the variable v itself, so the indexed writes land in the
        // struct that is then returned. Components without a number keep their starting value.
        parser.RegisterParse(typeof(Vector2), (string s, out object? o) => Numbers(s, n => { var v = new Vector2(); Fill(n, i => v[i] = n[i]); return v; }, out o));
        parser.RegisterParse(typeof(Vector3), (string s, out object? o) => Numbers(s, n => { var v = new Vector3(); Fill(n, i => v[i] = n[i]); return v; }, out o));
        parser.RegisterParse(typeof(Vector4), (string s, out object? o) => Numbers(s, n => { var v = new Vector4(); Fill(n, i => v[i] = n[i]); return v; }, out o));
        parser.RegisterParse(typeof(Quaternion), (string s, out object? o) => Numbers(s, n => { var v = Quaternion.identity; Fill(n, i => v[i] = n[i]); return v; }, out o));
        // Starts as opaque black, so three numbers set the colour and leave alpha at 1.
        parser.RegisterParse(typeof(Color), (string s, out object? o) => Numbers(s, n => { var v = new Color(0, 0, 0, 1); Fill(n, i => v[i] = n[i]); return v; }, out o));
        parser.RegisterParse(typeof(Color32), (string s, out object? o) => Numbers(s, n =>
        {
            var v = new Color32(0, 0, 0, 255);
            if (n.Count > 0) v.r = Channel(n[0]);
            if (n.Count > 1) v.g = Channel(n[1]);
            if (n.Count > 2) v.b = Channel(n[2]);
            if (n.Count > 3) v.a = Channel(n[3]);
            return v;
        }, out o));
        // At reads a missing number as 0 and numbers beyond the fourth are ignored, unlike the
        // indexed types above, where a surplus number throws.
        parser.RegisterParse(typeof(Rect), (string s, out object? o) => Numbers(s, n => new Rect(At(n, 0), At(n, 1), At(n, 2), At(n, 3)), out o));
        parser.RegisterParse(typeof(RectOffset), (string s, out object? o) => Numbers(s,
            n => new RectOffset(Round(At(n, 0)), Round(At(n, 1)), Round(At(n, 2)), Round(At(n, 3))), out o));
        parser.RegisterParse(typeof(Bounds), (string s, out object? o) => Numbers(s,
            n => new Bounds(new Vector3(At(n, 0), At(n, 1), At(n, 2)), new Vector3(At(n, 3), At(n, 4), At(n, 5))), out o));
        parser.RegisterParse(typeof(GameObject), (string s, out object? o) =>
        {
            o = s == "null" ? null : GameObject.Find(s);
            return true;
        });
    }

    // Indexing past the type's last component raises the value type's own index error.
    private static void Fill(List<float> numbers, Action<int> set)
    {
        for (int i = 0; i < numbers.Count; i++) set(i);
    }

    private static float At(List<float> numbers, int i) => i < numbers.Count ? numbers[i] : 0f;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static int Round(float f) => (int)Math.Round(f, MidpointRounding.ToEven);

    /// <summary>
    /// Values outside 0 to 255 wrap around instead of being clamped: 300 becomes 44 and -1 becomes
    /// 255.
    /// </summary>
    private static byte Channel(float f) => unchecked((byte)Round(f));

    /// <summary>
    /// Text that the splitter rejects is not an error here: build then runs with no numbers and
    /// yields the type's starting value. Only a piece that does not parse as a float returns false.
    /// </summary>
    private bool Numbers(string input, Func<List<float>, object> build, out object? output)
    {
        output = null;
        var numbers = new List<float>();
        if (splitter.TrySplitParameters(input, out var parts) && parts is not null)
        {
            foreach (string part in parts)
            {
                if (!parser.TryParse(part, typeof(float), out var value)) return false;
                numbers.Add((float)value!);
            }
        }
        output = build(numbers);
        return true;
    }
}
