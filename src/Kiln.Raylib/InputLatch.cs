using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Mouse-button and key presses and releases seen inside one event poll. Raylib keeps only the state at the
/// end of each poll, so a click or key tap pressed and released between two frames (a fast tap of a touchpad,
/// a scripted click) would never reach the game. This hooks the window library's mouse-button and key
/// callbacks, latches every press and release they report, and passes each on to raylib's own callbacks so
/// raylib works as before.
/// The window library is linked into raylib's native library without exporting its functions; on Linux its
/// symbol table still names them, so the callback setters are found there. Elsewhere, or whenever the
/// library does not match what the table says, nothing is hooked and a click or tap needs to span a frame, as before.
/// </summary>
internal static unsafe class InputLatch
{
    private const int Press = 1;
    private const int Release = 0;
    private const int ButtonCount = 3;

    // The window library's key codes, which raylib's keys share, run below this.
    private const int KeyCount = 512;

    // Each setter hands back the callback it replaces: raylib's own, called on from ours.
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButtonCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKeyCallback;
    private static readonly bool[] ButtonsPressed = new bool[ButtonCount];
    private static readonly bool[] ButtonsReleased = new bool[ButtonCount];
    private static readonly bool[] KeysPressed = new bool[KeyCount];
    private static readonly bool[] KeysReleased = new bool[KeyCount];

    /// <summary>True once the callbacks are hooked (Linux, with raylib's own native library).</summary>
    public static bool Active { get; private set; }

    /// <summary>
    /// Looks the window library's functions up in raylib's symbol table, which needs no window: any thread, before the
    /// window opens. What it found, or why it found nothing, is for <see cref="Install(Lookup)"/>.
    /// </summary>
    public static Lookup Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Lookup(null, null);
        }

        try
        {
            return FindWindowLibraryFunctions() is { } found
                ? new Lookup(found, null)
                : new Lookup(null, "Clicks and key taps shorter than a frame are not caught: the window library's functions were not found in raylib.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return new Lookup(null, $"Clicks and key taps shorter than a frame are not caught: {e.Message}");
        }
    }

    /// <summary>Hooks the callbacks of the current window with what <see cref="Find"/> found; on the main thread, after the window opened.</summary>
    public static void Install(Lookup lookup)
    {
        if (Active || !OperatingSystem.IsLinux())
        {
            return;
        }

        if (lookup.Problem is { } problem)
        {
            Log.Info(problem);
            return;
        }

        if (lookup.Functions is not { } found)
        {
            return;
        }

        var getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)found.GetCurrentContext;
        var setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found.SetMouseButtonCallback;
        var setKeyCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)found.SetKeyCallback;
        nint window = getCurrentContext();
        if (window == 0)
        {
            return;
        }

        _raylibButtonCallback = setMouseButtonCallback(window, &OnButton);
        _raylibKeyCallback = setKeyCallback(window, &OnKey);
        Active = true;
    }

    /// <summary>The window library's functions found in raylib, or why there are none (null on other systems).</summary>
    internal readonly record struct Lookup((nint GetCurrentContext, nint SetMouseButtonCallback, nint SetKeyCallback)? Functions, string? Problem);

    /// <summary>Whether the mouse button was pressed since the last call, forgetting it.</summary>
    public static bool TakeButtonPressed(int button) => Take(ButtonsPressed, button);

    /// <summary>Whether the mouse button was released since the last call, forgetting it.</summary>
    public static bool TakeButtonReleased(int button) => Take(ButtonsReleased, button);

    /// <summary>Whether the key (raylib's code) was pressed since the last call, forgetting it.</summary>
    public static bool TakeKeyPressed(int key) => Take(KeysPressed, key);

    /// <summary>Whether the key (raylib's code) was released since the last call, forgetting it.</summary>
    public static bool TakeKeyReleased(int key) => Take(KeysReleased, key);

    private static bool Take(bool[] latch, int index)
    {
        if ((uint)index >= (uint)latch.Length)
        {
            return false;
        }

        bool seen = latch[index];
        latch[index] = false;
        return seen;
    }

    private static void Latch(bool[] pressed, bool[] released, int index, int action)
    {
        if ((uint)index >= (uint)pressed.Length)
        {
            return;
        }

        if (action == Press)
        {
            pressed[index] = true;
        }
        else if (action == Release)
        {
            released[index] = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Latch(ButtonsPressed, ButtonsReleased, button, action);
        if (_raylibButtonCallback is not null)
        {
            _raylibButtonCallback(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Latch(KeysPressed, KeysReleased, key, action);
        if (_raylibKeyCallback is not null)
        {
            _raylibKeyCallback(window, key, scancode, action, mods);
        }
    }

    private static (nint GetCurrentContext, nint SetMouseButtonCallback, nint SetKeyCallback)? FindWindowLibraryFunctions()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, nameof(RL.IsMouseButtonDown), out var down)
            || !NativeLibrary.TryGetExport(library, nameof(RL.GetMousePosition), out var position))
        {
            return null;
        }

        string? path = MappedFileOf(down);
        if (path is null)
        {
            return null;
        }

        var symbols = ElfSymbols.Read(path, [nameof(RL.IsMouseButtonDown), nameof(RL.GetMousePosition), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"]);
        if (symbols.Count < 5)
        {
            return null;
        }

        // The table belongs to the loaded library only if both exported functions sit where it says.
        nint loadedAt = down - (nint)symbols[nameof(RL.IsMouseButtonDown)];
        if (loadedAt + (nint)symbols[nameof(RL.GetMousePosition)] != position)
        {
            return null;
        }

        return (loadedAt + (nint)symbols["glfwGetCurrentContext"], loadedAt + (nint)symbols["glfwSetMouseButtonCallback"], loadedAt + (nint)symbols["glfwSetKeyCallback"]);
    }

    // The file mapped at an address of this process, from the kernel's list of mappings.
    private static string? MappedFileOf(nint address)
    {
        ulong at = (ulong)address;
        foreach (string line in Kiln.Storage.GuardedFile.ReadAllText("/proc/self/maps", "/proc/self", 16 * 1024 * 1024).Split('\n'))
        {
            // start-end perms offset dev inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6)
            {
                continue;
            }

            var range = fields[0].Split('-');
            if (range.Length == 2
                && ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out ulong start)
                && ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out ulong end)
                && at >= start && at < end)
            {
                string path = fields[5].Trim();
                return path.StartsWith('/') ? path : null;
            }
        }

        return null;
    }
}

/// <summary>Values of named symbols in the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const uint SymbolTable = 2;
    private const int SectionHeaderBytes = 64;
    private const int SymbolBytes = 24;

    /// <summary>The values of those of <paramref name="names"/> the table defines; empty for anything but such a file.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var file = Kiln.Storage.GuardedFile.ReadAllBytes(path, Path.GetDirectoryName(path)!, MaxFileBytes);
        ReadOnlySpan<byte> elf = file;
        if (elf.Length < 64 || !elf[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (Slice(elf, sectionsAt, (ulong)sectionCount * SectionHeaderBytes).IsEmpty)
        {
            return found;
        }

        for (int s = 0; s < sectionCount; s++)
        {
            var section = Slice(elf, sectionsAt + (ulong)(s * SectionHeaderBytes), SectionHeaderBytes);
            if (section.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            var table = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var linked = Slice(elf, sectionsAt + (ulong)(link * SectionHeaderBytes), SectionHeaderBytes);
            if (linked.IsEmpty)
            {
                continue;
            }

            var strings = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(linked[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(linked[0x20..]));
            for (int at = 0; at + SymbolBytes <= table.Length; at += SymbolBytes)
            {
                var symbol = table.Slice(at, SymbolBytes);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    found.TryAdd(name, value);
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset > (ulong)data.Length || length > (ulong)data.Length - offset ? default : data.Slice((int)offset, (int)length);
}
