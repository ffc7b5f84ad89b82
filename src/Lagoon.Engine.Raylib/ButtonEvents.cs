using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Lagoon.Engine.Raylib;

/// <summary>
/// Every mouse press and release in the order the windowing layer reported it. Raylib keeps only each button's
/// latest state, so a click that starts and ends between two frames (a quick tap during a long frame) leaves no
/// trace there; keys have Raylib's queue, buttons get this one. The windowing layer's button callback is not
/// exported by the shipped library, so its address is read from the library file's symbol table; our callback
/// records the transition and hands it on to Raylib's own. Where that cannot be done (no symbol table, another
/// system), <see cref="Installed"/> stays false and the window falls back to reading the button state.
/// </summary>
static unsafe class ButtonEvents
{
    public readonly record struct Transition(int Button, bool Down, Vector2 Position);

    // A frame takes one transition, so a burst waits its turn; far more than any player clicks in a stall.
    const int Capacity = 256;

    // Only touched on the main thread: the callbacks run inside Raylib's event poll.
    static readonly Queue<Transition> queue = new();
    static delegate* unmanaged<nint, int, int, int, void> next;

    public static bool Installed { get; private set; }

    static bool overflowed;

    /// <summary>Hooks the open window's button callback; false (and nothing changed) when it cannot be found.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var setCallback = FindHidden("glfwSetMouseButtonCallback", "GetWindowHandle");
            var window = (nint)RL.GetWindowHandle();
            if (setCallback == 0 || window == 0) return false;
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback;
            next = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Mouse clicks are read once a frame ({e.Message}); a very short click during a slow frame can be missed.");
            return false;
        }
    }

    /// <summary>Forgets the hook with the window it was set on.</summary>
    public static void Uninstall()
    {
        Installed = false;
        next = null;
        queue.Clear();
    }

    /// <summary>The oldest transition not yet handed to a frame.</summary>
    public static bool TryTake(out Transition transition) => queue.TryDequeue(out transition);

    /// <summary>True once after the queue overflowed and was dropped: the caller reads the buttons' state instead.</summary>
    public static bool TakeOverflow()
    {
        var was = overflowed;
        overflowed = false;
        return was;
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Raylib first, so its state (read elsewhere) is as it always was; the position is the cursor's as of this event.
        if (next != null) next(window, button, action, mods);
        if (button is < 0 or > 2 || action is not (0 or 1)) return;
        if (queue.Count >= Capacity)
        {
            queue.Clear();
            overflowed = true;
        }
        queue.Enqueue(new Transition(button, action == 1, RL.GetMousePosition()));
    }

    /// <summary>
    /// The address of a function the loaded Raylib library holds but does not export: its offset from an exported
    /// one, both read from the file's symbol table. Zero when the file has no such table or either name is missing.
    /// </summary>
    static nint FindHidden(string name, string exported)
    {
        var path = LoadedPath("libraylib");
        if (path is null || !NativeLibrary.TryLoad(path, out var handle)) return 0;
        try
        {
            if (!NativeLibrary.TryGetExport(handle, exported, out var anchor)) return 0;
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), name, exported);
            if (symbols is not { } found) return 0;
            return anchor - (nint)found.Second + (nint)found.First;
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }

    static string? LoadedPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith(stem, StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
static class ElfSymbols
{
    const int SymbolTable = 2;
    const int FunctionType = 2;

    /// <summary>The values of two function symbols, or null when the file is not such an ELF file or lacks either.</summary>
    public static (ulong First, ulong Second)? Functions(ReadOnlySpan<byte> file, string first, string second)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            return null;
        var sections = (long)U64(file, 0x28);
        int entry = U16(file, 0x3A), count = U16(file, 0x3C);
        if (entry < 64 || sections <= 0 || sections + (long)entry * count > file.Length) return null;
        ulong a = 0, b = 0;
        for (var s = 0; s < count; s++)
        {
            var header = file.Slice((int)(sections + (long)s * entry), 64);
            if (U32(header, 4) != SymbolTable) continue;
            var link = (int)U32(header, 40);
            if (link >= count) continue;
            var strings = file.Slice((int)(sections + (long)link * entry), 64);
            long table = (long)U64(header, 24), size = (long)U64(header, 32), names = (long)U64(strings, 24), namesSize = (long)U64(strings, 32);
            if (table + size > file.Length || names + namesSize > file.Length) return null;
            var nameTable = file.Slice((int)names, (int)namesSize);
            for (long at = table; at + 24 <= table + size; at += 24)
            {
                var symbol = file.Slice((int)at, 24);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var nameAt = (int)U32(symbol, 0);
                if (nameAt >= nameTable.Length) continue;
                var rest = nameTable[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symbolName = rest[..end];
                if (a == 0 && Matches(symbolName, first)) a = U64(symbol, 8);
                else if (b == 0 && Matches(symbolName, second)) b = U64(symbol, 8);
            }
        }
        return a != 0 && b != 0 ? (a, b) : null;
    }

    static bool Matches(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length != name.Length) return false;
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] != name[i]) return false;
        return true;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
