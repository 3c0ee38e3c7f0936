using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Input as the window system delivers it, ahead of raylib's own handling:
/// <list type="bullet">
/// <item>the left mouse button's presses and releases, queued with the pointer position of each, so that a click
/// whose press and release arrive between two frames (a touchpad tap, a synthetic click) is not lost: raylib keeps
/// only the button's state at the end of each poll, and such a click leaves it unchanged;</item>
/// <item>F12, kept from raylib, whose built-in capture would otherwise write a second screenshot of its own into the
/// working directory; the host takes its screenshots itself.</item>
/// </list>
/// <para>The windowing library inside the raylib binary is not exported, so its callback setters are found by name in
/// the binary's own symbol table and raylib's handlers are chained: they still run first (for every key but F12).
/// Without the symbols (another build of the binary, another platform) the hooks stay off and the host falls back
/// to raylib's state once per frame.</para>
/// </summary>
internal static unsafe class InputCallbacks
{
    public readonly record struct ButtonEvent(bool Down, Vector2 Position);

    private const int Capacity = 32;
    private const int KeyF12 = 301;
    private static readonly ButtonEvent[] Events = new ButtonEvent[Capacity];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _previousKey;
    private static bool _f12Held, _f12Pressed;

    /// <summary>The mouse button is hooked.</summary>
    public static bool Active { get; private set; }

    /// <summary>F12 is hooked (and read through <see cref="TakeF12"/>).</summary>
    public static bool KeyHookActive { get; private set; }

    /// <summary>Why a hook is off ("" when both are on).</summary>
    public static string Failure { get; private set; } = "";

    /// <summary>Hooks the callbacks of the open window; call once after the window opened.</summary>
    public static bool Install()
    {
        if (Active) return true;
        _count = 0;
        _f12Held = _f12Pressed = false;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("only available on Linux");
            var setters = FindLocalFunctions(out var why, "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (setters == null) return Fail(why);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return Fail("no window handle");

            var setButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setters[0];
            var previousButton = setButton(window, &OnButton);
            if (previousButton == null)
            {
                // raylib had no handler there: put things back as they were.
                setButton(window, null);
                return Fail("raylib's mouse button handler was not found");
            }
            _previousButton = previousButton;
            Active = true;

            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)setters[1];
            var previousKey = setKey(window, &OnKey);
            if (previousKey == null)
            {
                setKey(window, null);
                return Fail("raylib's key handler was not found");
            }
            _previousKey = previousKey;
            KeyHookActive = true;
            Failure = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>The window closed: the hooks go with it.</summary>
    public static void Uninstall()
    {
        Active = KeyHookActive = false;
        _previousButton = null;
        _previousKey = null;
        _count = 0;
        _f12Held = _f12Pressed = false;
    }

    /// <summary>The button events since the last call, oldest first; the queue is emptied.</summary>
    public static ReadOnlySpan<ButtonEvent> Take()
    {
        int n = _count;
        _count = 0;
        return Events.AsSpan(0, n);
    }

    /// <summary>Whether F12 is down now or was pressed since the last call.</summary>
    public static bool TakeF12()
    {
        bool down = _f12Held || _f12Pressed;
        _f12Pressed = false;
        return down;
    }

    private static bool Fail(string reason)
    {
        Failure = reason;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_previousButton != null) _previousButton(window, button, action, mods);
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

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == KeyF12)
        {
            // GLFW: 1 press, 2 repeat, 0 release.
            if (action == 1) _f12Pressed = true;
            _f12Held = action != 0;
            return;
        }
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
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
    /// The addresses of functions that the raylib binary holds but does not export, from its symbol table; null (with
    /// the reason) when one is missing. The load base is checked against an exported function first, so a mismatch
    /// gives no address rather than a wrong one.
    /// </summary>
    private static IntPtr[]? FindLocalFunctions(out string failure, params string[] names)
    {
        const string Anchor = "IsMouseButtonDown";
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, Anchor);
        if (DlAddr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            failure = "the raylib binary was not found";
            return null;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var wanted = new string[names.Length + 1];
        wanted[0] = Anchor;
        names.CopyTo(wanted, 1);
        var symbols = ReadFunctionSymbols(File.ReadAllBytes(path), wanted);
        for (int i = 0; i < wanted.Length; i++)
        {
            if (symbols[i] != 0) continue;
            failure = $"'{wanted[i]}' is not in the symbol table of {Path.GetFileName(path)}";
            return null;
        }
        if ((long)info.FileBase + (long)symbols[0] != (long)anchor)
        {
            failure = "the symbol table does not match the loaded raylib binary";
            return null;
        }
        failure = "";
        var found = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) found[i] = (IntPtr)((long)info.FileBase + (long)symbols[i + 1]);
        return found;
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
