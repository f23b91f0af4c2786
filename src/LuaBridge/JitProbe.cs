using System.Runtime.InteropServices;
using LuaBridge.Native;

namespace LuaBridge;

/// <summary>
/// Whether LuaJIT compiles on this state. On x86-64 its machine code must lie within ±2 GiB of the library,
/// and when the address space around it is already taken every trace aborts and Lua runs interpreted.
/// </summary>
public static unsafe class JitProbe
{
    // A fresh hot loop, watched through the trace events: compiled when a trace stops, failed when only
    // aborts come. The loop runs long enough to be recorded more than once.
    private const string ProbeChunk = """
        local jit = require("jit")
        if not jit.status() then return "the JIT is off" end
        local stopped, aborted, why = 0, 0, nil
        local function watch(what, tr, func, pc, otr, oex)
          if what == "stop" then stopped = stopped + 1
          elseif what == "abort" then
            aborted = aborted + 1
            why = "trace error " .. tostring(otr) .. (oex ~= nil and (" (" .. tostring(oex) .. ")") or "")
          end
        end
        jit.attach(watch, "trace")
        local ok, err = pcall(function()
          local x = 0
          for i = 1, 20000 do x = (x + i) % 65521 end
          return x
        end)
        jit.attach(watch)
        if not ok then return "the probe failed: " .. tostring(err) end
        if stopped > 0 then return nil end
        if aborted > 0 then return aborted .. " traces aborted, last " .. why end
        return "no trace was recorded"
        """;

    /// <summary>Null when a trace compiled; otherwise why not.</summary>
    public static string? Check(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        try { return state.DoString(ProbeChunk, "@jit_probe") as string; }
        catch (LuaException e) { return "the probe failed: " + e.Message; }
    }

    /// <summary>The LuaJIT library file this process loads (for preloading it); null when unknown.</summary>
    public static string? LibraryPath()
    {
        try
        {
            IntPtr h = LuaApi.EnsureLuaJit();
            IntPtr sym = NativeLibrary.GetExport(h, "lua_gettop");
            DlInfo info;
            if (dladdr(sym, &info) == 0 || info.FileName == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc")] private static extern int dladdr(IntPtr addr, DlInfo* info);
}
