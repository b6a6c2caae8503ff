using System.Runtime.InteropServices;

namespace Cloudburst.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is started: on Linux,
/// starting it with no X display, an X server without OpenGL (GLX) or no OpenGL library ends in a
/// native crash instead of an error.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice = "run with --headless (and --frames N or --script FILE) to play without a window";

    /// <summary>What the system lacks for a window, or null when nothing is known to be missing.</summary>
    // The library found is let go again: the window opens OpenGL through another one of its
    // libraries, so keeping this one loaded would only cost its pages (about 0.4 MiB).
    public static string? Missing() =>
        OperatingSystem.IsLinux() ? Missing(Environment.GetEnvironmentVariable, ProbeX, name => NativeLibrary.TryLoad(name, out var h) && Free(h)) : null;

    /// <summary>The decision, with the environment, the X connection and the library lookup passed in.</summary>
    /// <param name="env">Reads an environment variable.</param>
    /// <param name="connectX">Tries to connect to the X display: why it failed (null when it worked), and whether the server offers GLX.</param>
    /// <param name="hasLibrary">Whether a shared library of that name can be loaded.</param>
    public static string? Missing(Func<string, string?> env, Func<(string? Failure, bool Glx)> connectX, Func<string, bool> hasLibrary)
    {
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string wayland = string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? ""
                : " (WAYLAND_DISPLAY is set, but the window is opened through X: is XWayland running?)";
            return $"no display: DISPLAY is not set, so there is no X display to open a window on{wayland}; {Advice}";
        }
        var (failure, glx) = connectX();
        if (failure is not null) return $"no display: cannot connect to the X display '{display}' ({failure}); {Advice}";
        if (!glx) return $"no OpenGL: the X display '{display}' offers no OpenGL (its GLX extension is missing); {Advice}";
        if (!hasLibrary("libGL.so.1") && !hasLibrary("libGL.so"))
            return $"no OpenGL: the OpenGL library (libGL.so.1) is not installed; {Advice}";
        return null;
    }

    private static bool Free(nint handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    // Marshalled by generated code, compiled ahead of time with the rest: no stub is made at run
    // time before the window opens.
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    private static (string?, bool) ProbeX()
    {
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return ("no X server answers there", false);
            bool glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            return (null, glx);
        }
        catch (DllNotFoundException)
        {
            return ("the X client library libX11.so.6 is not installed", false);
        }
    }
}
