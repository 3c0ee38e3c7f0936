using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Catches the left mouse button's presses and releases as the window system delivers them, so that a click whose
/// press and release arrive between two frames (a touchpad tap, a synthetic click) is not lost. raylib keeps only the
/// button's state at the end of each poll, and such a click leaves it unchanged.
/// <para>The windowing library inside the raylib binary is not exported, so its button callback is found by name in
/// the binary's own symbol table and chained: raylib's handler still runs first, then the event is queued with the
/// pointer position at that moment. Without the symbol (another build of the binary, another platform) the latch
/// stays off and the host falls back to the button state once per frame.</para>
/// </summary>
internal static unsafe class MouseButtonLatch
{
    public readonly record struct ButtonEvent(bool Down, Vector2 Position);

    private const int Capacity = 32;
    private static readonly ButtonEvent[] Events = new ButtonEvent[Capacity];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    public static bool Active { get; private set; }

    /// <summary>Why the latch is off ("" when it is on).</summary>
    public static string Failure { get; private set; } = "";

    /// <summary>Hooks the callback of the open window; call once after the window opened.</summary>
    public static bool Install()
    {
        if (Active) return true;
        _count = 0;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("only available on Linux");
            var setCallback = FindLocalFunction("glfwSetMouseButtonCallback", out var why);
            if (setCallback == IntPtr.Zero) return Fail(why);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return Fail("no window handle");
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setCallback;
            var previous = set(window, &OnButton);
            if (previous == null)
            {
                // raylib had no handler there: put things back as they were.
                set(window, null);
                return Fail("raylib's mouse button handler was not found");
            }
            _previous = previous;
            Active = true;
            Failure = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>The window closed: the hook goes with it.</summary>
    public static void Uninstall()
    {
        Active = false;
        _previous = null;
        _count = 0;
    }

    /// <summary>The events since the last call, oldest first; the queue is emptied.</summary>
    public static ReadOnlySpan<ButtonEvent> Take()
    {
        int n = _count;
        _count = 0;
        return Events.AsSpan(0, n);
    }

    private static bool Fail(string reason)
    {
        Failure = reason;
        Active = false;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        if (button != 0) return;
        // GLFW: 1 press, 0 release (2 would be a repeat, which buttons do not send).
        if (action != 0 && action != 1) return;
        // A full queue keeps the newest state: the oldest events are dropped in pairs so the order stays valid.
        if (_count == Capacity)
        {
            Array.Copy(Events, 2, Events, 0, Capacity - 2);
            _count -= 2;
        }
        Events[_count++] = new ButtonEvent(action == 1, Raylib.GetMousePosition());
    }

    // ------------------------------------------------------------ finding the function

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>
    /// The address of a function that the raylib binary holds but does not export, from its symbol table. The load
    /// base is checked against an exported function first, so a mismatch gives no address rather than a wrong one.
    /// </summary>
    private static IntPtr FindLocalFunction(string name, out string failure)
    {
        const string Anchor = "IsMouseButtonDown";
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, Anchor);
        if (DlAddr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            failure = "the raylib binary was not found";
            return IntPtr.Zero;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ReadFunctionSymbols(File.ReadAllBytes(path), Anchor, name);
        if (symbols[0] == 0 || symbols[1] == 0)
        {
            failure = $"'{name}' is not in the symbol table of {Path.GetFileName(path)}";
            return IntPtr.Zero;
        }
        if ((long)info.FileBase + (long)symbols[0] != (long)anchor)
        {
            failure = "the symbol table does not match the loaded raylib binary";
            return IntPtr.Zero;
        }
        failure = "";
        return (IntPtr)((long)info.FileBase + (long)symbols[1]);
    }

    /// <summary>The values of the named function symbols in an ELF64 little-endian file's symbol table (0 when absent).</summary>
    internal static ulong[] ReadFunctionSymbols(byte[] elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (entrySize < 64 || sectionsAt == 0 || sectionsAt + (ulong)(entrySize * count) > (ulong)elf.Length) return found;
        for (int s = 0; s < count; s++)
        {
            var header = span.Slice((int)sectionsAt + s * entrySize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue;   // SHT_SYMTAB
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count || offset + size > (ulong)elf.Length) return found;
            var strings = span.Slice((int)sectionsAt + link * entrySize, 64);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)elf.Length) return found;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (ulong at = offset; at + 24 <= offset + size; at += 24)
            {
                var sym = span.Slice((int)at, 24);
                if ((sym[4] & 0xF) != 2) continue;   // STT_FUNC
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= (uint)table.Length) continue;
                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symbolName = rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && symbolName.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return found;
    }
}
