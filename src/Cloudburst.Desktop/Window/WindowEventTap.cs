using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// Hears the window's mouse-button, focus and minimise events as the window library delivers them,
/// in order. Raylib keeps only the state after each poll, so a press released within the same batch
/// of events (a touchpad tap, a synthetic click), or a focus lost and regained, leaves no trace
/// there. Raylib's native library carries its window layer inside, with the layer's callback setters
/// in the symbol table but not exported; on Linux the setters are found there (the library is
/// located through one of its exported functions, whose own table entry gives the load address) and
/// a callback is put in front of each of Raylib's, passing every event on to it unchanged. Where
/// this is not possible (another system, a stripped library) <see cref="TryInstall"/> says why and
/// the host reads the state after each poll.
/// </summary>
internal static unsafe class WindowEventTap
{
    private const string ButtonSetter = "glfwSetMouseButtonCallback";
    private const string FocusSetter = "glfwSetWindowFocusCallback";
    private const string IconifySetter = "glfwSetWindowIconifyCallback";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previousButton;
    private static delegate* unmanaged[Cdecl]<nint, int, void> _previousFocus;
    private static delegate* unmanaged[Cdecl]<nint, int, void> _previousIconify;
    private static Listener? _listener;

    /// <summary>Who hears the events: a mouse button (Raylib's number) going down or up, the focus, minimising.</summary>
    public sealed record Listener(Action<int, bool> Button, Action<bool> Focus, Action<bool> Iconify);

    /// <summary>The window layer's three callback setters in this process, or why they could not be found.</summary>
    public sealed record Setters(nint Button, nint Focus, nint Iconify);

    /// <summary>
    /// Finds the setters in the native library's symbol table. It needs no window (only the loaded
    /// library and its file), so the host looks while the window opens, on a worker.
    /// </summary>
    public static (Setters? Found, string? Problem) FindSetters()
    {
        if (!OperatingSystem.IsLinux()) return (null, "the event tap is built for Linux only");
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return (null, "the native library was not found");
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return (null, "the native library has no InitWindow");
            string? path = MappedFile(initWindow);
            if (path is null) return (null, "the native library's file was not found among the process's mappings");
            var symbols = FunctionSymbols(File.ReadAllBytes(path), ButtonSetter, FocusSetter, IconifySetter, "InitWindow");
            if (symbols is null || symbols.Count < 4)
                return (null, "the native library has no symbol table entries for the window layer's callback setters");
            nint bias = initWindow - (nint)symbols["InitWindow"];
            return (new Setters(bias + (nint)symbols[ButtonSetter], bias + (nint)symbols[FocusSetter], bias + (nint)symbols[IconifySetter]), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Puts the tap in front of the window's callbacks; null on success, else the reason it was not.</summary>
    public static string? TryInstall(Listener listener) => TryInstall(FindSetters(), listener);

    /// <summary>As <see cref="TryInstall(Listener)"/>, with the setters already looked for (<see cref="FindSetters"/>); on the window's thread, once it is open.</summary>
    public static string? TryInstall((Setters? Found, string? Problem) setters, Listener listener)
    {
        if (setters.Found is not { } found) return setters.Problem;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "there is no window";
        _listener = listener;
        var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.Button;
        var setFocus = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.Focus;
        var setIconify = (delegate* unmanaged[Cdecl]<nint, nint, nint>)found.Iconify;
        _previousButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _previousFocus = (delegate* unmanaged[Cdecl]<nint, int, void>)setFocus(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnFocus);
        _previousIconify = (delegate* unmanaged[Cdecl]<nint, int, void>)setIconify(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnIconify);
        return null;
    }

    // Raylib's handler runs first, so that its state (and the pointer position) are current when
    // the listener looks. No exception may cross into native code; the polled state still stands.

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previousButton != null) _previousButton(window, button, action, mods);
        try { if (action is 0 or 1) _listener?.Button(button, action == 1); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnFocus(nint window, int focused)
    {
        if (_previousFocus != null) _previousFocus(window, focused);
        try { _listener?.Focus(focused != 0); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnIconify(nint window, int iconified)
    {
        if (_previousIconify != null) _previousIconify(window, iconified);
        try { _listener?.Iconify(iconified != 0); }
        catch (Exception) { }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong lo)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong hi)) continue;
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Values of the named function symbols in a 64-bit little-endian ELF file's symbol table, or null when it has none.</summary>
    internal static Dictionary<string, ulong>? FunctionSymbols(byte[] elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        ulong shoff = BitConverter.ToUInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]), shnum = BitConverter.ToUInt16(span[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return null;
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)shoff + s * shentsize, 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue;                      // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(sh[0x18..]), size = BitConverter.ToUInt64(sh[0x20..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            ulong entsize = BitConverter.ToUInt64(sh[0x38..]);
            if (link >= shnum || entsize < 24 || off + size > (ulong)elf.Length) return null;
            var strh = span.Slice((int)shoff + link * shentsize, 64);
            ulong stroff = BitConverter.ToUInt64(strh[0x18..]), strsize = BitConverter.ToUInt64(strh[0x20..]);
            if (stroff + strsize > (ulong)elf.Length) return null;
            var strings = span.Slice((int)stroff, (int)strsize);
            for (ulong at = off; at + 24 <= off + size; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                if ((sym[4] & 0xf) != 2) continue;                                  // STT_FUNC
                int name = (int)BitConverter.ToUInt32(sym);
                if (name <= 0 || name >= strings.Length) continue;
                int end = strings[name..].IndexOf((byte)0);
                if (end < 0) continue;
                string n = Encoding.ASCII.GetString(strings.Slice(name, end));
                if (wanted.Contains(n)) found[n] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
