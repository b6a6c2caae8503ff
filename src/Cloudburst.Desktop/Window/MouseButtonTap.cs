using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Cloudburst.Desktop;

/// <summary>
/// Hears every mouse-button press and release as the window library delivers it, in order.
/// Raylib keeps only the button state after each poll, so a press released within the same batch
/// of events (a touchpad tap, a synthetic click) leaves no trace there. Raylib's native library
/// carries its window layer inside, with the layer's callback setter in the symbol table but not
/// exported; on Linux the setter is found there (the library is located through one of its exported
/// functions, whose own table entry gives the load address) and a callback is put in front of
/// Raylib's, passing every event on to it unchanged. Where this is not possible (another system, a
/// stripped library) <see cref="TryInstall"/> says why and the host reads the state after each poll.
/// </summary>
internal static unsafe class MouseButtonTap
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static Action<int, bool>? _listener;

    /// <summary>Puts the tap in front of the window's mouse-button callback; null on success, else the reason it was not.</summary>
    public static string? TryInstall(Action<int, bool> listener)
    {
        if (!OperatingSystem.IsLinux()) return "the event tap is built for Linux only";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "the native library was not found";
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return "the native library has no InitWindow";
            string? path = MappedFile(initWindow);
            if (path is null) return "the native library's file was not found among the process's mappings";
            var symbols = FunctionSymbols(File.ReadAllBytes(path), Setter, "InitWindow");
            if (symbols is null || !symbols.TryGetValue(Setter, out ulong setterValue) || !symbols.TryGetValue("InitWindow", out ulong initValue))
                return "the native library has no symbol table entry for the window layer's callback setter";
            nint bias = initWindow - (nint)initValue;
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)setterValue);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "there is no window";
            _listener = listener;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Raylib's handler first, so that its state (and the pointer position) are current when the listener looks.
        if (_previous != null) _previous(window, button, action, mods);
        try
        {
            if (action is 0 or 1) _listener?.Invoke(button, action == 1);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; the polled state still stands.
        }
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
