/*
 * Converts Lua tables to protocol buffer bytes and back, driven by message descriptions held in a
 * registry per Lua state. Open publishes the Lua-callable functions; Encode, Decode and EnumValue
 * look a type up in the registry that Load fills and raise an error if it is unknown. Encoding
 * recurses from EncodeMessage through the fields, giving each length-prefixed body its own
 * PbWriter; decoding runs a PbReader over the input and builds the result on the Lua stack. The
 * helpers pass values through that stack, so each must leave it exactly as its caller expects.
 * PbFormatException marks malformed bytes, LuaException marks wrong arguments or values.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The "pb" module: <c>pb.load(descriptor set bytes)</c>, <c>pb.encode(type, table)</c>, <c>pb.decode(type, bytes)</c>,
/// <c>pb.clear([type])</c>, <c>pb.enum(type, name or number)</c>. Wire format as protoc-generated code writes it
/// (fields in number order, proto3 scalars at their default skipped, proto3 repeated scalars packed).
/// Enums are decoded to their names (numbers when unknown) and encoded from names or numbers; 64-bit integers are
/// Lua numbers (numeric strings are accepted when encoding); proto3 messages are decoded with the defaults of
/// absent scalar fields filled in; a oneof's name is set to the name of the field it holds.
/// </summary>
internal static unsafe class PbModule
{
    /// <summary>
    /// Weak keys tie a registry's lifetime to its LuaState: the entry does not keep the state
    /// alive, and types loaded in one state are not visible in another.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, PbRegistry> registries = new();
    private const int MaxDepth = 100;

    /// <summary>
    /// Leaves the module table that Register pushed on the stack and returns 1, which makes it the
    /// result of the call.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L)
    {
        // A managed exception must not escape an UnmanagedCallersOnly method, because that would
        // bring the process down. Hence the whole body is wrapped here and in the other Lua entry
        // points, and the exception goes to LuaStack.Raise.
        try
        {
            LuaModules.Register(L, "pb",
                ("load", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Load),
                ("encode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Encode),
                ("decode", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Decode),
                ("clear", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Clear),
                ("enum", (IntPtr)(delegate* unmanaged<IntPtr, int>)&EnumValue));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Creates an empty registry the first time a state asks for one, so callers never see null and
    /// need no set-up call.
    /// </summary>
    private static PbRegistry RegistryOf(IntPtr L) => registries.GetValue(LuaState.Get(L), _ => new PbRegistry());

    /// <summary>
    /// Malformed descriptor bytes are an expected outcome and come back as false plus a message,
    /// which a script can test. Other failures, such as a wrong argument type, are raised as Lua
    /// errors.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Load(IntPtr L)
    {
        try
        {
            byte[] data = LuaStack.CheckByteBuffer(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            try
            {
                RegistryOf(L).Load(data);
                lua_pushboolean(L, 1);
                return 1;
            }
            catch (PbFormatException e)
            {
                lua_pushboolean(L, 0);
                lua_pushstring(L, e.Message);
                return 2;
            }
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// A missing argument (type -1) and nil (type 0) both clear the whole registry; any other
    /// argument is taken as the name of the type to remove.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Clear(IntPtr L)
    {
        try
        {
            var reg = RegistryOf(L);
            if (lua_type(L, 1) > 0) reg.Remove(LuaStack.CheckString(L, 1)!);
            else reg.Clear();
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// The Lua type of the second argument picks the direction: a number (3) gives a name, anything
    /// else is looked up as a name and gives a number. The string "1" is therefore treated as a
    /// name. An unknown value yields nil, but an unknown enum type raises an error.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int EnumValue(IntPtr L)
    {
        try
        {
            string type = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            var en = RegistryOf(L).FindEnum(type) ?? throw new LuaException($"pb.enum: unknown enum type '{type}'");
            if (lua_type(L, 2) == 3)
            {
                int n = (int)lua_tonumber(L, 2);
                if (en.ByNumber.TryGetValue(n, out var name)) lua_pushstring(L, name); else lua_pushnil(L);
            }
            else
            {
                string name = LuaStack.CheckString(L, 2) ?? "";
                if (en.ByName.TryGetValue(name, out int n)) lua_pushnumber(L, n); else lua_pushnil(L);
            }
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Nothing is pushed until the whole message has been encoded, so a bad field raises an error
    /// and never yields partial bytes.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Encode(IntPtr L)
    {
        try
        {
            string type = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            if (!lua_istable(L, 2)) throw LuaStack.ArgError(L, 2, "table");
            var msg = RegistryOf(L).FindMessage(type) ?? throw new LuaException($"pb.encode: unknown message type '{type}'");
            var w = new PbWriter();
            EncodeMessage(L, 2, msg, w, 0);
            lua_pushbytes(L, w.Span);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Absent bytes count as an empty message, which is valid and decodes to a table holding only
    /// defaults. Unlike Load, malformed input raises an error here instead of returning false.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Decode(IntPtr L)
    {
        try
        {
            string type = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            byte[] data = LuaStack.CheckByteBuffer(L, 2) ?? Array.Empty<byte>();
            var msg = RegistryOf(L).FindMessage(type) ?? throw new LuaException($"pb.decode: unknown message type '{type}'");
            try { DecodeMessage(L, msg, data, 0); }
            catch (PbFormatException e) { throw new LuaException($"pb.decode: {e.Message}"); }
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    // ---- encoding ----

    private static void EncodeMessage(IntPtr L, int t, PbMessage m, PbWriter w, int depth)
    {
        // The outermost message has depth 0, so depths 0 to 100 are accepted. The limit also ends
        // the recursion for a table that contains itself.
        if (depth > MaxDepth) throw new LuaException("pb.encode: message nesting too deep");
        // Reserves stack room for what this level pushes; a nested message reserves its own when
        // it recurses.
        if (lua_checkstack(L, 8) == 0) throw new LuaException("pb.encode: stack overflow");
        // A nested call passes -1, which would point at a different value after the first push, so
        // the index is made absolute before the loop.
        t = AbsIndex(L, t);
        foreach (var f in m.Fields)
        {
            // Raw access reads only what the table itself holds and runs no metamethods.
            lua_rawgetfield(L, t, f.Name);
            try
            {
                // A nil field is simply left out of the output. The continue still passes through
                // the finally block, so the field value is popped on this path too.
                if (lua_isnoneornil(L, -1)) continue;
                if (f.IsMap) EncodeMap(L, f, w, depth);
                else if (f.Label == PbField.Repeated) EncodeRepeated(L, f, w, depth);
                else
                {
                    // Applies to single fields only: zeros inside repeated fields and maps must be
                    // written, or elements would vanish.
                    if (f.ImplicitPresence && IsDefault(L, -1, f)) continue;
                    EncodeSingle(L, -1, f, w, depth);
                }
            }
            finally { lua_pop(L, 1); }
        }
    }

    /// <summary>
    /// Expects the array on top of the stack and leaves it there for EncodeMessage to pop. An empty
    /// array writes nothing at all, not even a tag. A nil within the measured length matches no
    /// accepted type and raises an error.
    /// </summary>
    private static void EncodeRepeated(IntPtr L, PbField f, PbWriter w, int depth)
    {
        if (!lua_istable(L, -1)) throw new LuaException($"pb.encode: table expected for repeated field '{f.Name}'");
        int arr = lua_gettop(L);
        int n = (int)lua_objlen(L, arr);
        if (n == 0) return;
        if (f.Packed && f.IsPackable)
        {
            // The packed body is collected separately because its byte length has to precede it.
            // For field 4 with int32 values 1, 2, 3 the output is 22 03 01 02 03: tag (4 << 3) |
            // 2, length 3, then the values without tags.
            var inner = new PbWriter();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, arr, i);
                try { WriteScalar(L, -1, f, inner); }
                finally { lua_pop(L, 1); }
            }
            w.Tag(f.Number, 2);
            w.Bytes(inner.Span);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, arr, i);
            try { EncodeSingle(L, -1, f, w, depth); }
            finally { lua_pop(L, 1); }
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited entry message with the key as field 1 and the value
    /// as field 2. Both are written even when they hold defaults. Entries follow the order of
    /// lua_next, which Lua leaves unspecified, so equal maps may give different bytes.
    /// </summary>
    private static void EncodeMap(IntPtr L, PbField f, PbWriter w, int depth)
    {
        if (!lua_istable(L, -1)) throw new LuaException($"pb.encode: table expected for map field '{f.Name}'");
        var entry = f.Message!;
        var kf = entry.ByNumber[1];
        var vf = entry.ByNumber[2];
        int map = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            // At this point the key is at -2 and the value at -1. The body pushes and pops a key
            // copy, then pops the value, so that lua_next finds the untouched key on top.
            var e = new PbWriter();
            // Work on copies: converting the key in place would confuse lua_next.
            lua_pushvalue(L, -2);
            WriteField(L, -1, kf, e, depth);
            lua_pop(L, 1);
            WriteField(L, -1, vf, e, depth);
            lua_pop(L, 1);
            w.Tag(f.Number, 2);
            w.Bytes(e.Span);
        }
    }

    private static void WriteField(IntPtr L, int idx, PbField f, PbWriter w, int depth) => EncodeSingle(L, idx, f, w, depth);

    /// <summary>
    /// Writes the tag and one value; EncodeRepeated calls it once per element when the field is not
    /// packed. The value stays on the stack for the caller to pop.
    /// </summary>
    private static void EncodeSingle(IntPtr L, int idx, PbField f, PbWriter w, int depth)
    {
        if (f.Type == PbField.TMessage)
        {
            if (!lua_istable(L, idx)) throw new LuaException($"pb.encode: table expected for field '{f.Name}', got {lua_typename(L, idx)}");
            // A nested message needs its length in front, so it is encoded into its own writer
            // first and then copied into the parent.
            var inner = new PbWriter();
            EncodeMessage(L, idx, f.Message!, inner, depth + 1);
            w.Tag(f.Number, 2);
            w.Bytes(inner.Span);
            return;
        }
        if (f.Type == PbField.TGroup) throw new LuaException($"pb.encode: groups are not supported (field '{f.Name}')");
        w.Tag(f.Number, f.WireType);
        WriteScalar(L, idx, f, w);
    }

    /// <summary>
    /// Writes the value without a tag, which is what packed elements need; strings and bytes still
    /// get their length prefix from PbWriter.Bytes.
    /// </summary>
    private static void WriteScalar(IntPtr L, int idx, PbField f, PbWriter w)
    {
        switch (f.Type)
        {
            case PbField.TDouble: w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, idx, f))); break;
            case PbField.TFloat: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, idx, f))); break;
            case PbField.TInt64: w.Varint((ulong)Int64(L, idx, f)); break;
            case PbField.TUInt64: w.Varint(UInt64(L, idx, f)); break;
            // The narrowed int is sign-extended to 64 bits, so a negative int32 takes ten varint
            // bytes: -1 becomes 0xFFFFFFFFFFFFFFFF.
            case PbField.TInt32: w.Varint((ulong)(long)(int)Int64(L, idx, f)); break;
            case PbField.TFixed64: w.Fixed64(UInt64(L, idx, f)); break;
            case PbField.TFixed32: w.Fixed32((uint)UInt64(L, idx, f)); break;
            case PbField.TBool: w.Varint(Bool(L, idx, f) ? 1UL : 0UL); break;
            case PbField.TString:
            case PbField.TBytes: w.Bytes(Bytes(L, idx, f)); break;
            case PbField.TUInt32: w.Varint((uint)UInt64(L, idx, f)); break;
            case PbField.TEnum: w.Varint((ulong)(long)EnumNumber(L, idx, f)); break;
            case PbField.TSFixed32: w.Fixed32((uint)(int)Int64(L, idx, f)); break;
            case PbField.TSFixed64: w.Fixed64((ulong)Int64(L, idx, f)); break;
            // Zigzag maps small negative numbers to small unsigned ones, which keeps their varints
            // short. For v = -3, (v << 1) is -6 and (v >> 31) is -1, and their XOR is 5.
            case PbField.TSInt32: { int v = (int)Int64(L, idx, f); w.Varint((uint)((v << 1) ^ (v >> 31))); break; }
            case PbField.TSInt64: { long v = Int64(L, idx, f); w.Varint((ulong)((v << 1) ^ (v >> 63))); break; }
            default: throw new LuaException($"pb.encode: unsupported type of field '{f.Name}'");
        }
    }

    private static LuaException Bad(IntPtr L, int idx, PbField f, string expected)
        => new($"pb.encode: {expected} expected for field '{f.Name}', got {lua_typename(L, idx)}");

    /// <summary>
    /// Accepts numbers and strings that Lua can read as numbers. Neither check nor conversion
    /// rewrites the stack slot.
    /// </summary>
    private static double Number(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == 3) return lua_tonumber(L, idx);
        if (lua_type(L, idx) == 4 && lua_isnumber(L, idx) != 0) return lua_tonumber(L, idx);
        throw Bad(L, idx, f, "number");
    }

    private static long Int64(IntPtr L, int idx, PbField f)
    {
        // Digit strings are parsed directly because a double cannot hold every integer above 2^53;
        // "9007199254740993" stays exact this way. A string above the signed range is read as
        // ulong and keeps its 64 bits, and forms such as "1e3" fall through to Number.
        if (lua_type(L, idx) == 4)
        {
            string s = lua_tostring(L, idx)!;
            if (long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long l)) return l;
            if (ulong.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out ulong u)) return (long)u;
        }
        return (long)Number(L, idx, f);
    }

    private static ulong UInt64(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == 4 && ulong.TryParse(lua_tostring(L, idx), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out ulong u)) return u;
        double d = Number(L, idx, f);
        // Negative values go through long to get their two's complement bits, so -1 becomes
        // 0xFFFFFFFFFFFFFFFF.
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    /// <summary>
    /// Numbers count as true unless they are zero, which differs from Lua's own rule that 0 is
    /// true. Strings are refused.
    /// </summary>
    private static bool Bool(IntPtr L, int idx, PbField f)
    {
        int t = lua_type(L, idx);
        if (t == 1) return lua_toboolean(L, idx) != 0;
        if (t == 3) return lua_tonumber(L, idx) != 0;
        throw Bad(L, idx, f, "boolean");
    }

    private static ReadOnlySpan<byte> Bytes(IntPtr L, int idx, PbField f)
    {
        int t = lua_type(L, idx);
        if (t != 4 && t != 3) throw Bad(L, idx, f, "string");
        if (t == 3)
        {
            // Convert a copy, never the caller's slot (it may be a key being walked).
            lua_pushvalue(L, idx);
            byte[] b = lua_tobytes(L, -1)!;
            lua_pop(L, 1);
            return b;
        }
        // This span points into memory owned by Lua, so it is valid only while the string stays
        // reachable from the stack. WriteScalar copies it into the writer at once.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>
    /// Numbers pass through unchecked, so values the enum does not define can still be sent. A
    /// string has to be a defined name; digits in a string are not parsed.
    /// </summary>
    private static int EnumNumber(IntPtr L, int idx, PbField f)
    {
        int t = lua_type(L, idx);
        if (t == 3) return (int)lua_tonumber(L, idx);
        if (t == 4)
        {
            string name = lua_tostring(L, idx)!;
            if (f.Enum is not null && f.Enum.ByName.TryGetValue(name, out int n)) return n;
            throw new LuaException($"pb.encode: unknown value '{name}' of enum field '{f.Name}'");
        }
        throw Bad(L, idx, f, "enum name or number");
    }

    /// <summary>
    /// Only a value in the field's own Lua type can count as default, so the string "0" in an int32
    /// field is written out. A value of the wrong type returns false here and is then rejected by
    /// the write that follows.
    /// </summary>
    private static bool IsDefault(IntPtr L, int idx, PbField f)
    {
        int t = lua_type(L, idx);
        switch (f.Type)
        {
            case PbField.TString:
            case PbField.TBytes: return t == 4 && lua_objlen(L, idx) == 0;
            case PbField.TBool: return t == 1 && lua_toboolean(L, idx) == 0;
            case PbField.TEnum:
                if (t == 3) return lua_tonumber(L, idx) == 0;
                return t == 4 && f.Enum is not null && f.Enum.ByName.TryGetValue(lua_tostring(L, idx)!, out int n) && n == 0;
            case PbField.TMessage:
            case PbField.TGroup: return false;
            default:
                // Negative zero compares equal to 0 but has a different bit pattern, so it is not
                // dropped and a double keeps its sign.
                if (t == 3) { double d = lua_tonumber(L, idx); return d == 0 && !double.IsNegative(d); }
                return false;
        }
    }

    // ---- decoding ----

    private static void DecodeMessage(IntPtr L, PbMessage m, ReadOnlySpan<byte> data, int depth)
    {
        // Bounds the recursion that nested input can cause, since each level uses native and Lua
        // stack.
        if (depth > MaxDepth) throw new PbFormatException("message nesting too deep");
        if (lua_checkstack(L, 8) == 0) throw new PbFormatException("stack overflow");
        // This table is the method's result and must be the only value left on top at the end;
        // each branch below pops whatever else it pushes.
        lua_createtable(L, 0, m.Fields.Count);
        int t = lua_gettop(L);
        // Marks the fields met in the input by their Index, so the default pass can tell an absent
        // field from one sent as zero. Large messages use the heap to keep recursion from
        // consuming too much stack.
        Span<bool> seen = m.Fields.Count <= 256 ? stackalloc bool[m.Fields.Count] : new bool[m.Fields.Count];
        var r = new PbReader(data);
        while (!r.End)
        {
            // The low three bits of a tag are the wire type and the rest is the field number: 0x12
            // gives field 2, wire type 2.
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number <= 0) throw new PbFormatException("invalid field number");
            // Unknown fields and known fields with an unexpected wire type are stepped over, so
            // data from a newer schema still decodes. Since seen is not set for them, such a field
            // can still receive its default.
            if (!m.ByNumber.TryGetValue(number, out var f) || !WireFits(f, wire))
            {
                r.Skip(wire, number);
                continue;
            }
            seen[f.Index] = true;
            if (f.IsMap)
            {
                // Each occurrence of a map field carries one entry, so the subtable made for the
                // first is reused for the rest.
                ReadOnlySpan<byte> entry = r.LengthDelimited();
                GetOrCreateSubtable(L, t, f.Name);
                DecodeMapEntry(L, f.Message!, entry, depth);
                lua_pop(L, 1);
            }
            else if (f.Label == PbField.Repeated)
            {
                GetOrCreateSubtable(L, t, f.Name);
                int arr = lua_gettop(L);
                // The length is read again for each occurrence, so elements are appended even when
                // packed and unpacked runs of one field are mixed.
                int n = (int)lua_objlen(L, arr);
                if (wire == 2 && f.IsPackable)
                {
                    // Packed elements have no tags, so the inner reader runs to the end of the run
                    // and the field's own wire type is passed for each. An empty run leaves an
                    // empty table.
                    var inner = new PbReader(r.LengthDelimited());
                    while (!inner.End)
                    {
                        PushScalar(L, f, ref inner, f.WireType);
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    PushValue(L, f, ref r, wire, depth);
                    lua_rawseti(L, arr, n + 1);
                }
                lua_pop(L, 1);
            }
            else
            {
                if (f.Type == PbField.TMessage)
                {
                    // Repeated occurrences of a message field merge; keep it simple and take the last.
                    PushValue(L, f, ref r, wire, depth);
                }
                else PushValue(L, f, ref r, wire, depth);
                // Storing under the same name again overwrites, so the last occurrence of a single
                // field wins.
                lua_rawsetfield(L, t, f.Name);
                if (f.OneofName is not null)
                {
                    lua_pushstring(L, f.Name);
                    lua_rawsetfield(L, t, f.OneofName);
                }
            }
        }
        // Runs after all input is read, when seen is complete. Message fields and fields without
        // implicit presence stay nil, which lets a script detect that they were absent.
        if (m.Proto3)
        {
            foreach (var f in m.Fields)
            {
                if (seen[f.Index] || !f.ImplicitPresence || f.Type == PbField.TMessage) continue;
                PushDefault(L, f);
                lua_rawsetfield(L, t, f.Name);
            }
        }
    }

    /// <summary>
    /// A repeated packable field is accepted in both forms, whatever its Packed flag says: repeated
    /// int32 may arrive as wire type 0 per element or as 2 for a packed run.
    /// </summary>
    private static bool WireFits(PbField f, int wire)
    {
        if (f.Type == PbField.TGroup) return false;
        if (wire == f.WireType) return true;
        return wire == 2 && f.Label == PbField.Repeated && f.IsPackable;
    }

    /// <summary>
    /// Leaves the subtable on top for the caller to pop. The index t has to be absolute because
    /// values are pushed before it is used again.
    /// </summary>
    private static void GetOrCreateSubtable(IntPtr L, int t, string name)
    {
        lua_rawgetfield(L, t, name);
        if (lua_istable(L, -1)) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        // The store consumes one reference, so a duplicate is pushed first to keep the table on
        // the stack.
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, t, name);
    }

    /// <summary>
    /// Expects the map table on top and leaves it there.
    /// </summary>
    private static void DecodeMapEntry(IntPtr L, PbMessage entry, ReadOnlySpan<byte> data, int depth)
    {
        int map = lua_gettop(L);
        var kf = entry.ByNumber[1];
        var vf = entry.ByNumber[2];
        // Two nil slots above the map stand for key and value, so they may arrive in either order,
        // and a repeated one replaces the earlier.
        lua_pushnil(L);
        lua_pushnil(L);
        int k = map + 1, v = map + 2;
        var r = new PbReader(data);
        while (!r.End)
        {
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            if (number == 1 && wire == kf.WireType)
            {
                PushValue(L, kf, ref r, wire, depth);
                lua_replace(L, k);
            }
            else if (number == 2 && WireFits(vf, wire))
            {
                PushValue(L, vf, ref r, wire, depth);
                lua_replace(L, v);
            }
            else r.Skip(wire, number);
        }
        // An entry may omit a key or value that equals its default. Filling the key is essential,
        // because Lua raises an error when nil is used as a table key.
        if (lua_isnil(L, k)) { PushDefault(L, kf); lua_replace(L, k); }
        if (lua_isnil(L, v)) { PushDefault(L, vf); lua_replace(L, v); }
        lua_rawset(L, map);
    }

    /// <summary>
    /// Pushes one value and moves the reader past it. A nested message sees only its own slice, so
    /// it cannot read into its parent's fields.
    /// </summary>
    private static void PushValue(IntPtr L, PbField f, ref PbReader r, int wire, int depth)
    {
        if (f.Type == PbField.TMessage)
        {
            DecodeMessage(L, f.Message!, r.LengthDelimited(), depth + 1);
            return;
        }
        PushScalar(L, f, ref r, wire);
    }

    private static void PushScalar(IntPtr L, PbField f, ref PbReader r, int wire)
    {
        switch (f.Type)
        {
            case PbField.TDouble: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbField.TFloat: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbField.TInt64: lua_pushnumber(L, (long)r.Varint()); break;
            case PbField.TUInt64: lua_pushnumber(L, r.Varint()); break;
            // Keeps the low 32 bits, which restores a negative int32 from its sign-extended
            // ten-byte form.
            case PbField.TInt32: lua_pushnumber(L, (int)r.Varint()); break;
            case PbField.TFixed64: lua_pushnumber(L, r.Fixed64()); break;
            case PbField.TFixed32: lua_pushnumber(L, r.Fixed32()); break;
            case PbField.TBool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbField.TString:
            case PbField.TBytes: lua_pushbytes(L, r.LengthDelimited()); break;
            case PbField.TUInt32: lua_pushnumber(L, (uint)r.Varint()); break;
            case PbField.TEnum:
                {
                    int n = (int)r.Varint();
                    if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(n, out var name)) lua_pushstring(L, name);
                    else lua_pushnumber(L, n);
                    break;
                }
            case PbField.TSFixed32: lua_pushnumber(L, (int)r.Fixed32()); break;
            case PbField.TSFixed64: lua_pushnumber(L, (long)r.Fixed64()); break;
            // Undoes zigzag: for v = 5, v >> 1 is 2 and -(v & 1) is -1, and their XOR is -3.
            case PbField.TSInt32: { uint v = (uint)r.Varint(); lua_pushnumber(L, (int)(v >> 1) ^ -(int)(v & 1)); break; }
            case PbField.TSInt64: { ulong v = r.Varint(); lua_pushnumber(L, (long)(v >> 1) ^ -(long)(v & 1)); break; }
            // The nil keeps the promise of one pushed value, so the caller's store and pop still
            // balance.
            default: r.Skip(wire, f.Number); lua_pushnil(L); break;
        }
    }

    /// <summary>
    /// Used for absent fields and for missing halves of map entries. An enum gives the name of its
    /// value 0, or the number when 0 has no name, matching what PushScalar would give for a sent
    /// zero.
    /// </summary>
    private static void PushDefault(IntPtr L, PbField f)
    {
        switch (f.Type)
        {
            case PbField.TString:
            case PbField.TBytes: lua_pushstring(L, ""); break;
            case PbField.TBool: lua_pushboolean(L, 0); break;
            case PbField.TEnum:
                if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(0, out var name)) lua_pushstring(L, name);
                else lua_pushnumber(L, 0);
                break;
            case PbField.TMessage: lua_createtable(L, 0, 0); break;
            default: lua_pushnumber(L, 0); break;
        }
    }
}

/// <summary>
/// Kept apart from LuaException so that Load can report bad bytes as a result while Decode rewraps
/// them with its own prefix.
/// </summary>
internal sealed class PbFormatException : Exception
{
    public PbFormatException(string message) : base(message) { }
}

/// <summary>
/// Growable output buffer; the bytes from 0 to len are the finished output.
/// </summary>
internal sealed class PbWriter
{
    private byte[] buf = new byte[64];
    private int len;

    /// <summary>
    /// A view of the current array, not a copy. Take it after the last write, as a later write may
    /// move the data to a new array.
    /// </summary>
    public ReadOnlySpan<byte> Span => buf.AsSpan(0, len);

    private void Ensure(int n)
    {
        if (len + n <= buf.Length) return;
        // Doubling keeps repeated small writes cheap, and the second operand covers a single large
        // one: with 60 of 64 bytes used, adding 200 resizes to 260.
        Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
    }

    public void Varint(ulong v)
    {
        // Ten bytes is the longest varint, as 64 bits are split into groups of seven.
        Ensure(10);
        // Writes seven bits at a time, lowest first, with the high bit set on each byte but the
        // last: 300 becomes AC 02.
        while (v >= 0x80)
        {
            buf[len++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[len++] = (byte)v;
    }

    public void Tag(int number, int wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(len), v);
        len += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buf.AsSpan(len), v);
        len += 8;
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        // The length prefix is always written, so an empty span produces a single zero byte.
        Varint((ulong)b.Length);
        Ensure(b.Length);
        b.CopyTo(buf.AsSpan(len));
        len += b.Length;
    }
}

/// <summary>
/// Forward-only cursor over borrowed bytes. It is a struct, so helpers must take it by ref;
/// otherwise they would advance a copy and the caller would read the same bytes again. Each read
/// checks bounds first, which keeps pos between 0 and data.Length.
/// </summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public PbReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public readonly bool End => pos >= data.Length;

    public ulong Varint()
    {
        ulong v = 0;
        // Allows at most ten bytes, with shifts 0 to 63. If the tenth still has its continuation
        // bit set, the varint is rejected.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw new PbFormatException("truncated varint");
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new PbFormatException("malformed varint");
    }

    public uint Fixed32()
    {
        if (pos + 4 > data.Length) throw new PbFormatException("truncated fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (pos + 8 > data.Length) throw new PbFormatException("truncated fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    /// <summary>
    /// Returns a slice of the input without copying and moves past it.
    /// </summary>
    public ReadOnlySpan<byte> LengthDelimited()
    {
        ulong n = Varint();
        // Compared as unsigned 64-bit before the cast, so a huge length is refused here and cannot
        // turn into a negative or truncated int.
        if (n > (ulong)(data.Length - pos)) throw new PbFormatException("truncated length-delimited field");
        var s = data.Slice(pos, (int)n);
        pos += (int)n;
        return s;
    }

    /// <summary>
    /// Reads a value of the given wire type and discards it, with the same bounds checks as a real
    /// read. The number matters only for groups, whose end tag has to repeat it.
    /// </summary>
    public void Skip(int wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: LengthDelimited(); break;
            case 5: Fixed32(); break;
            case 3:
                if (depth > 100) throw new PbFormatException("group nesting too deep");
                // A group has no length, so its fields are skipped one by one until the end tag
                // (wire type 4), and inner groups recurse. An end tag outside a group reaches the
                // default case and is rejected.
                while (true)
                {
                    if (End) throw new PbFormatException("unterminated group");
                    ulong tag = Varint();
                    int w = (int)(tag & 7);
                    if (w == 4)
                    {
                        if ((int)(tag >> 3) != number) throw new PbFormatException("mismatched end group");
                        return;
                    }
                    Skip(w, (int)(tag >> 3), depth + 1);
                }
            default: throw new PbFormatException($"invalid wire type {wire}");
        }
    }
}
