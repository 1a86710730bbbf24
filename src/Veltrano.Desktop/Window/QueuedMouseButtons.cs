using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrano.Desktop.Window;

/// <summary>
/// Every press and release of the left mouse button in the order they happened, with where the pointer
/// was, even when both come between two frames (a touchpad tap, a quick click). raylib keeps only the
/// button's state at the end of its event poll, so such a click would be lost; this queue hears GLFW's
/// own button callback and hands the events on to raylib's as before.
/// <para>
/// raylib builds GLFW into its library without exporting it. Where the library still carries its symbol
/// table (the Linux build), the callback setter is found there by name; elsewhere the queue stays off and
/// the window reads the button once a frame as before. <see cref="Installed"/> says which.
/// </para>
/// </summary>
public static unsafe class QueuedMouseButtons
{
    public enum Edge { Press, Release }

    public readonly record struct ButtonEvent(Edge Edge, Vector2 Position);

    private const int LeftButton = 0, Press = 1, Release = 0;
    private static readonly object Gate = new();
    private static readonly List<ButtonEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _chained;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCallback;
    private static IntPtr _window;

    /// <summary>True while the callback is in place and clicks are queued.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the queue is off, when it is.</summary>
    public static string? Reason { get; private set; }

    /// <summary>Puts the queue's callback in front of raylib's on the open window. Call after the window opened.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return Off("GLFW's functions are not reachable in this build of raylib");
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            string? path = MappedFileOf(anchor);
            if (path == null) return Off("raylib's library file was not found");
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count != 3) return Off("raylib's library carries no GLFW symbols");
            long bias = anchor - (long)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)checked((IntPtr)(bias + (long)symbols["glfwGetCurrentContext"]));
            _setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)checked((IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]));
            _window = getContext();
            if (_window == IntPtr.Zero) return Off("no window is open");
            var previous = _setCallback(_window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            if (previous == IntPtr.Zero)
            {
                // raylib had set no callback: this is not the window we expect; leave it as it was
                _setCallback(_window, IntPtr.Zero);
                return Off("raylib's button callback was not in place");
            }
            _chained = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            Installed = true;
            Reason = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                   or BadImageFormatException or ArgumentException or InvalidDataException)
        {
            return Off(e.Message);
        }
    }

    /// <summary>Gives raylib its callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setCallback(_window, (IntPtr)_chained);
        Installed = false;
        lock (Gate) Events.Clear();
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Events);
            Events.Clear();
        }
    }

    private static bool Off(string reason)
    {
        Reason = reason;
        Installed = false;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // raylib first: it updates the cursor position the events are read against
        _chained(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release)) return;
        var at = Raylib.GetMousePosition();
        lock (Gate)
        {
            // a window that is not read (a test that never steps) must not grow without end
            if (Events.Count < 256) Events.Add(new ButtonEvent(action == Press ? Edge.Press : Edge.Release, at));
        }
    }

    /// <summary>The file mapped into this process at the address (from /proc/self/maps).</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        ulong a = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..].Trim() : null;
        }
        return null;
    }
}

/// <summary>Reads the values of named functions from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;   // SHT_SYMTAB
    private const int FunctionType = 2;   // STT_FUNC

    public static Dictionary<string, ulong> Read(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf.AsSpan();
        if (elf.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)elf.Length)
            throw new InvalidDataException("the section table lies outside the file");

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            var sh = elf.AsSpan((int)sectionsAt + i * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entry < 24 || link >= sectionCount || at + size > (ulong)elf.Length) continue;
            var strings = elf.AsSpan((int)sectionsAt + link * sectionSize, 64);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)elf.Length) continue;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (ulong s = 0; s + entry <= size; s += entry)
            {
                var sym = span.Slice((int)(at + s), 24);
                if ((sym[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
