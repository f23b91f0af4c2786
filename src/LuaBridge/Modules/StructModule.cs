/*
 * Converts between Lua values and packed binary strings under the control of a format string.
 * Pack, Unpack and Size share one loop: take a letter, let OptSize find its width, let ToAlign
 * find the padding before it, then handle the value or pass the letter to Control. Byte order and
 * alignment live in a Header local to each call, so a modifier affects only the letters after it.
 * The format index is passed by reference because the helpers consume the digits that follow a
 * letter. Entry points catch exceptions and hand them to LuaStack.Raise, since a managed exception
 * must not escape into native code.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The "struct" module: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, i])</c>, <c>size(fmt)</c>. Format letters:
/// "&lt;" little, "&gt;" big endian, "!n" maximum alignment, "b B h H l L T i I" integers ("in"/"In" with a size
/// of 1 to 8 bytes), "f d" floats, "s" zero-terminated string, "cn" fixed string ("c0": the whole string when
/// packing, the previous value as the length when unpacking), "x" a padding byte.
/// </summary>
internal static unsafe class StructModule
{
    private const int MaxIntSize = 8;
    /// <summary>
    /// Serves only as the value of a bare "!". A larger one such as "!16" is accepted but acts like
    /// "!8", because aligned options are at most 8 bytes wide.
    /// </summary>
    private const int MaxAlign = 8;

    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L)
    {
        try
        {
            LuaModules.Register(L, "struct",
                ("pack", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Pack),
                ("unpack", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Unpack),
                ("size", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Size));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    private struct Header
    {
        public bool Little;
        public int Align;
    }

    /// <summary>
    /// Reads decimal digits at i and leaves i just after them; without a digit it returns df and i
    /// stays put. For "c12" it yields 12. A number too big for int throws through the checked
    /// arithmetic.
    /// </summary>
    private static int GetNum(string fmt, ref int i, int df)
    {
        if (i >= fmt.Length || !char.IsAsciiDigit(fmt[i])) return df;
        int a = 0;
        while (i < fmt.Length && char.IsAsciiDigit(fmt[i]))
        {
            a = checked(a * 10 + (fmt[i] - '0'));
            i++;
        }
        return a;
    }

    /// <summary>
    /// Must run once per letter, as it moves i past the digits of "c", "i" and "I". Widths do not
    /// depend on the platform: "l" is 8 bytes everywhere. A result of 0 covers "s", "c0", modifiers
    /// and unknown letters, which the callers sort out.
    /// </summary>
    private static int OptSize(char opt, string fmt, ref int i) => opt switch
    {
        'B' or 'b' => 1,
        'H' or 'h' => 2,
        'L' or 'l' => 8,
        'T' => 8,
        'f' => 4,
        'd' => 8,
        'x' => 1,
        'c' => GetNum(fmt, ref i, 1),
        'i' or 'I' => IntSize(GetNum(fmt, ref i, 4)),
        _ => 0,
    };

    /// <summary>
    /// Keeps integers within the 8-byte scratch buffer in Pack and the 64-bit value in Unpack; both
    /// "i0" and "i9" throw.
    /// </summary>
    private static int IntSize(int sz)
    {
        if (sz < 1 || sz > MaxIntSize) throw new LuaException($"integral size {sz} is larger than limit of {MaxIntSize}");
        return sz;
    }

    /// <summary>
    /// Returns the padding that brings len to a multiple of the smaller of size and h.Align. With
    /// len 5 and size 4 under "!4", the remainder is 1 and the result 3; with len 8 it is 0. The
    /// starting alignment of 1 caps size at 1, so nothing is padded until "!" appears.
    /// </summary>
    private static int ToAlign(long len, in Header h, char opt, int size)
    {
        if (size == 0 || opt == 'c') return 0;
        if (size > h.Align) size = h.Align;
        return (int)((size - (len & (size - 1))) & (size - 1));
    }

    /// <summary>
    /// Last stop for letters that carry no data, which is why unknown letters are rejected here.
    /// </summary>
    private static void Control(char opt, string fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case ' ': return;
            case '>': h.Little = false; return;
            case '<': h.Little = true; return;
            case '=': h.Little = BitConverter.IsLittleEndian; return;
            case '!':
                int a = GetNum(fmt, ref i, MaxAlign);
                // a & (a - 1) clears the lowest set bit, leaving 0 only for a power of two: 4 & 3
                // is 0, but 6 & 5 is 4 and throws. ToAlign needs this because it uses the value as
                // a bit mask.
                if (a <= 0 || (a & (a - 1)) != 0) throw new LuaException($"alignment {a} is not a power of 2");
                h.Align = a;
                return;
            default:
                throw new LuaException($"bad argument #1 to 'struct' (invalid format option '{opt}')");
        }
    }

    private static bool IsInteger(char opt) => opt is 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I';

    /// <summary>
    /// Appends each converted argument to one buffer and returns it as a single Lua string.
    /// Arguments are taken in order from index 2; padding and modifiers consume none.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int Pack(IntPtr L)
    {
        try
        {
            string fmt = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
            var buf = new List<byte>(32);
            int arg = 2;
            int i = 0;
            // Allocated once outside the loop, since stack memory is released only when the method
            // returns.
            Span<byte> tmp = stackalloc byte[8];
            while (i < fmt.Length)
            {
                char opt = fmt[i++];
                int size = OptSize(opt, fmt, ref i);
                // Offsets are counted from the start of the output, padding already written
                // included.
                int toalign = ToAlign(buf.Count, h, opt, size);
                for (int k = 0; k < toalign; k++) buf.Add(0);
                if (IsInteger(opt))
                {
                    double n = LuaStack.CheckNumber(L, arg++);
                    // Negative numbers go through long to get their two's complement bits, because
                    // converting a negative double straight to ulong has no defined result. Only
                    // the low size bytes are kept, without a range check: 300 as "b" is stored as
                    // 0x2C.
                    ulong value = n < 0 ? (ulong)(long)n : (ulong)n;
                    bool negative = n < 0;
                    for (int k = 0; k < size; k++)
                    {
                        int shift = k * 8;
                        byte b = shift < 64 ? (byte)(value >> shift) : (byte)(negative ? 0xFF : 0);
                        tmp[k] = b;
                    }
                    // The loop above produced the least significant byte first, so big endian
                    // needs a reversal: 0x0102 as "H" is 02 01 before it and 01 02 after.
                    if (!h.Little) tmp[..size].Reverse();
                    foreach (var b in tmp[..size]) buf.Add(b);
                }
                else if (opt == 'x') buf.Add(0);
                else if (opt == 'f')
                {
                    float f = (float)LuaStack.CheckNumber(L, arg++);
                    if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(tmp, f); else BinaryPrimitives.WriteSingleBigEndian(tmp, f);
                    foreach (var b in tmp[..4]) buf.Add(b);
                }
                else if (opt == 'd')
                {
                    double d = LuaStack.CheckNumber(L, arg++);
                    if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(tmp, d); else BinaryPrimitives.WriteDoubleBigEndian(tmp, d);
                    foreach (var b in tmp[..8]) buf.Add(b);
                }
                else if (opt == 'c' || opt == 's')
                {
                    byte[] s = LuaStack.CheckByteBuffer(L, arg) ?? throw LuaStack.ArgError(L, arg, "string");
                    // For "s" and "c0" the whole string is taken. With "c5" a longer string is cut
                    // to its first 5 bytes and a shorter one is an error, not padded.
                    if (opt == 's' || size == 0) size = s.Length;
                    if (s.Length < size) throw new LuaException($"bad argument #{arg} to 'pack' (string too short)");
                    arg++;
                    for (int k = 0; k < size; k++) buf.Add(s[k]);
                    if (opt == 's') { buf.Add(0); size++; }
                }
                else
                {
                    Control(opt, fmt, ref i, ref h);
                }
            }
            lua_pushbytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Pushes one result per data letter and finally the position after the last byte read, so the
    /// return value is one more than the results counted in n.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int Unpack(IntPtr L)
    {
        try
        {
            string fmt = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            byte[] data = LuaStack.CheckByteBuffer(L, 2) ?? throw LuaStack.ArgError(L, 2, "string");
            // Lua positions start at 1, so argument 3 is lowered by one; nil or a missing argument
            // starts at the beginning. A position just past the end is allowed, which lets a
            // format that reads nothing succeed.
            long pos = lua_type(L, 3) > 0 ? (long)LuaStack.CheckNumber(L, 3) - 1 : 0;
            if (pos < 0 || pos > data.Length) throw new LuaException("bad argument #3 to 'unpack' (offset must be 1 or greater)");
            var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
            int n = 0;
            int i = 0;
            // Drops argument 3 only after it has been read, so that results stack directly above
            // the two inputs.
            lua_settop(L, 2);
            while (i < fmt.Length)
            {
                char opt = fmt[i++];
                int size = OptSize(opt, fmt, ref i);
                // Alignment is measured from the first byte of data, not from the position given
                // in argument 3.
                pos += ToAlign(pos, h, opt, size);
                // Covers only widths known in advance. For "c0" and "s" size is still 0 here, so
                // their branches check the length themselves.
                if (pos + size > data.Length) throw new LuaException("bad argument #2 to 'unpack' (data string too short)");
                // Two slots suffice per round: one for this letter's result and one for the final
                // position.
                if (lua_checkstack(L, 2) == 0) throw new LuaException("too many results");
                if (IsInteger(opt))
                {
                    bool signed = char.IsLower(opt);
                    ulong v = 0;
                    for (int k = 0; k < size; k++)
                    {
                        // Picks bytes from least to most significant in either byte order, so the
                        // shift below is the same for both.
                        byte b = h.Little ? data[pos + k] : data[pos + size - 1 - k];
                        if (k < 8) v |= (ulong)b << (k * 8);
                    }
                    double res;
                    if (signed && size < 8)
                    {
                        int bits = size * 8;
                        // Moves the sign bit to bit 63 and shifts back arithmetically to copy it
                        // downwards: byte 0xFE read as "b" gives -2. Eight-byte values need no
                        // such step and are just reinterpreted as signed.
                        long sv = (long)(v << (64 - bits)) >> (64 - bits);
                        res = sv;
                    }
                    else res = signed ? (long)v : v;
                    lua_pushnumber(L, res);
                    n++;
                }
                else if (opt == 'x') { }
                else if (opt == 'f')
                {
                    var span = data.AsSpan((int)pos, 4);
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span));
                    n++;
                }
                else if (opt == 'd')
                {
                    var span = data.AsSpan((int)pos, 8);
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span));
                    n++;
                }
                else if (opt == 'c')
                {
                    if (size == 0)
                    {
                        // The length is the result pushed just before, which must be a number (Lua
                        // type 3). It is popped and not returned: "Bc0" on the bytes 3, "abc"
                        // yields "abc" and position 5. Without the test on n, the top of the stack
                        // could be an input argument.
                        if (n == 0 || lua_type(L, -1) != 3) throw new LuaException("format 'c0' needs a previous size");
                        double sz = lua_tonumber(L, -1);
                        lua_pop(L, 1);
                        n--;
                        if (sz < 0 || pos + sz > data.Length) throw new LuaException("bad argument #2 to 'unpack' (data string too short)");
                        size = (int)sz;
                    }
                    lua_pushbytes(L, data.AsSpan((int)pos, size));
                    n++;
                }
                else if (opt == 's')
                {
                    int end = Array.IndexOf(data, (byte)0, (int)pos);
                    if (end < 0) throw new LuaException("unfinished string in data");
                    // Counts the terminator so that pos moves beyond it, while the pushed string
                    // leaves it out: from pos 2 with the zero at 5, size is 4 and three bytes are
                    // returned.
                    size = end - (int)pos + 1;
                    lua_pushbytes(L, data.AsSpan((int)pos, size - 1));
                    n++;
                }
                else Control(opt, fmt, ref i, ref h);
                pos += size;
            }
            // Back to counting from 1, so a script can pass this value as argument 3 of the next
            // call.
            lua_pushnumber(L, pos + 1);
            return n + 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Adds up widths and padding as Pack would from offset 0, without needing values: "bi" gives
    /// 5, while "!4bi" gives 8 because three padding bytes precede the integer.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int Size(IntPtr L)
    {
        try
        {
            string fmt = LuaStack.CheckString(L, 1) ?? throw LuaStack.ArgError(L, 1, "string");
            var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
            long pos = 0;
            int i = 0;
            while (i < fmt.Length)
            {
                char opt = fmt[i++];
                int size = OptSize(opt, fmt, ref i);
                pos += ToAlign(pos, h, opt, size);
                // Has to come before the Control call, which would report "s" and "c0" as invalid
                // letters instead of as having no fixed size.
                if (opt == 's' || (opt == 'c' && size == 0)) throw new LuaException("options 'c0' - 's' have undefined sizes");
                if (size == 0 && !IsInteger(opt)) Control(opt, fmt, ref i, ref h);
                pos += size;
            }
            lua_pushnumber(L, pos);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }
}
