using System.Runtime.InteropServices;

namespace Cloudburst.Desktop;

/// <summary>
/// The C library's heap, which the window library's image functions use. A screenshot passes a few
/// megabytes of picture through it (read back, flipped, converted, encoded as PNG); glibc keeps
/// such freed memory in the process for reuse, so without this each of the first shots left its
/// buffers' worth (some 12 MB in all) in the game's memory for good.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives freed C-heap memory back to the system (glibc's malloc_trim); does nothing where there is none.</summary>
    public static void GiveBack()
    {
        if (_unavailable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
