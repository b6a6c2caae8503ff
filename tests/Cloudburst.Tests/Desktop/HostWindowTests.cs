/*
 * Checks the host's decisions without a real window, by feeding its parts made-up polls, input
 * reports, environment values and file bytes. The latch tests share one shape: report what a poll
 * saw, advance or take, then assert. That order matters, because taking a departure or moving to
 * the next frame changes what the latch answers next. The display tests hand in fakes, except one
 * that runs the program's entry point and so swaps environment variables and the error stream for
 * the whole process. The rest read symbols from an ELF library and step a headless game until its
 * loading ends.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;

namespace Cloudburst.Tests.Desktop;

/// <summary>The host's decisions about the window's events, driven poll by poll without a window.</summary>
public class WindowEventLatchTests
{
    /// <summary>
    /// Named so that a call reads as words: Observe takes close, focused and minimised in that
    /// order, and !Close means no close was asked for.
    /// </summary>
    private const bool Close = true, Focused = true, Minimised = true;

    [Fact]
    public void A_close_request_seen_in_any_poll_of_a_frame_closes()
    {
        var w = new WindowEventLatch();
        w.Observe(!Close, Focused, !Minimised);
        w.Observe(Close, Focused, !Minimised);      // the close button, in the middle of the wait
        Assert.True(w.Urgent);                      // the wait ends here
        // Twenty later polls without a close must not clear the request; a latch that only copied
        // the last poll would answer false here.
        for (int i = 0; i < 20; i++) w.Observe(!Close, Focused, !Minimised);
        Assert.True(w.CloseRequested);
    }

    [Theory]
    [InlineData("focus lost", false, false, true)]
    [InlineData("minimised", false, true, true)]
    [InlineData("focus lost and back between two frames", true, false, true)]
    [InlineData("nothing", true, false, false)]
    public void The_player_leaving_is_reported_once_whatever_the_later_polls_show(string what, bool focusedAfter, bool minimisedAfter, bool left)
    {
        var w = new WindowEventLatch();
        w.Observe(!Close, Focused, !Minimised);
        // This row ends in the same state as the "nothing" row, focused and not minimised. Only
        // the extra unfocused poll tells them apart, so the row's name has to choose the path.
        if (what == "focus lost and back between two frames") w.Observe(!Close, !Focused, !Minimised);
        else if (what != "nothing") w.Observe(!Close, focusedAfter, minimisedAfter);
        // Repeats the final state, which must not count as a second departure.
        w.Observe(!Close, focusedAfter, minimisedAfter);
        Assert.Equal(left, w.Urgent);
        // The first take answers and clears, so Urgent has to be read before it; afterwards both
        // are false.
        Assert.Equal(left, w.TakeLeft());
        Assert.False(w.TakeLeft());
        Assert.False(w.Urgent);
        Assert.False(w.CloseRequested);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void A_departure_and_return_inside_one_batch_of_events_still_counts(string kind)
    {
        var w = new WindowEventLatch();
        w.Observe(!Close, Focused, !Minimised);
        // The events as delivered within one poll; the state after it shows nothing happened.
        if (kind == "focus") { w.Focus(false); w.Focus(true); }
        else { w.Iconify(true); w.Focus(false); w.Iconify(false); w.Focus(true); }
        // This poll equals the first one, so comparing polls would find no departure. It can only
        // come from the Focus and Iconify calls between them.
        w.Observe(!Close, Focused, !Minimised);
        Assert.True(w.TakeLeft());
    }

    [Fact]
    public void Polls_wait_for_events_only_while_minimised_and_after_the_loop_took_the_departure()
    {
        var w = new WindowEventLatch();
        w.Observe(!Close, Focused, !Minimised);
        Assert.False(w.WaitForEvents);
        w.Observe(!Close, !Focused, Minimised);
        Assert.False(w.WaitForEvents);              // the game has not been told yet: it must pause first
        Assert.True(w.TakeLeft());
        Assert.True(w.WaitForEvents);
        // Still without focus, so this shows that waiting depends on being minimised and not on
        // focus.
        w.Observe(!Close, !Focused, !Minimised);    // restored
        Assert.False(w.WaitForEvents);
        w.Observe(!Close, !Focused, Minimised);
        // Takes the new departure first, so that the close request alone is left to keep the next
        // poll from waiting.
        w.TakeLeft();
        w.Observe(Close, !Focused, Minimised);      // closed while minimised
        Assert.False(w.WaitForEvents);
    }

    [Fact]
    public void A_restore_is_not_a_departure_and_the_next_minimise_is()
    {
        var w = new WindowEventLatch();
        // The very first poll is already minimised, with no focused poll before it, and still
        // counts as a departure.
        w.Observe(!Close, !Focused, Minimised);
        Assert.True(w.TakeLeft());
        w.Observe(!Close, Focused, !Minimised);
        Assert.False(w.TakeLeft());
        Assert.False(w.Minimised);
        w.Observe(!Close, !Focused, Minimised);
        Assert.True(w.TakeLeft());
        Assert.True(w.Minimised);
    }
}

public class InputLatchTests
{
    /// <summary>
    /// Numbered 0 and 1 so that 1 - control gives the other one.
    /// </summary>
    private const int Button = 0, Key = 1;

    /// <summary>Runs frames and writes what each showed: D (down), U (up), with + for pressed and - for released.</summary>
    private static string Frames(InputLatch latch, int control, int frames)
    {
        var s = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Moves on before reading: reports only queue up, and a frame shows an edge once
            // NextFrame has handed it on.
            latch.NextFrame();
            s.Add((latch.IsDown(control) ? "D" : "U") + (latch.WasPressed(control) ? "+" : latch.WasReleased(control) ? "-" : ""));
        }
        return string.Join(" ", s);
    }

    [Theory]
    [InlineData("press release", "D+ U- U")]                       // a tap inside one batch of events
    [InlineData("press release press release", "D+ U- D+ U-")]     // a double tap: two clicks, not one
    [InlineData("press press press", "D+ D D")]                    // repeated reports of the same state
    [InlineData("press", "D+ D D")]
    [InlineData("release", "U U U")]
    [InlineData("", "U U U")]
    public void Every_reported_edge_reaches_its_own_frame(string reports, string expected)
    {
        foreach (int control in new[] { Button, Key })
        {
            var latch = new InputLatch(2);
            // Dropping empty entries makes the empty row send no reports; otherwise its one empty
            // word would count as a release.
            foreach (var r in reports.Split(' ', StringSplitOptions.RemoveEmptyEntries)) latch.Report(control, r == "press");
            // The expected text sets how many frames run: "D+ U- U" is three, one more than its
            // two reports, to show that the state then rests.
            int frames = expected.Split(' ').Length;
            Assert.Equal(expected, Frames(latch, control, frames));
            Assert.Equal("U U", Frames(latch, 1 - control, 2));          // controls do not mix
        }
    }

    [Fact]
    public void A_tap_keeps_its_place_until_its_release_is_handed_on()
    {
        var latch = new InputLatch(1);
        // The two places differ by one pixel each way, so the asserts can tell whether At gives
        // the press's place or the release's.
        latch.Report(Button, true, new Vector2(100, 200));
        latch.Report(Button, false, new Vector2(101, 201));
        latch.NextFrame();
        Assert.True(latch.Latched(Button));
        Assert.Equal(new Vector2(100, 200), latch.At(Button));
        latch.NextFrame();
        Assert.True(latch.WasReleased(Button));
        Assert.Equal(new Vector2(101, 201), latch.At(Button));
        latch.NextFrame();
        Assert.False(latch.Latched(Button));                            // from now on the live pointer counts
    }

    [Fact]
    public void A_flood_of_taps_is_bounded_and_ends_in_the_devices_last_state()
    {
        var latch = new InputLatch(1);
        // 1001 reports, pressed on even i; the last, i = 1000, is a press. A bounded queue that
        // simply ignored late reports could end released.
        for (int i = 0; i <= 1000; i++) latch.Report(Button, i % 2 == 0);  // 501 presses: ends pressed
        int frames = 0;
        for (; frames < 100; frames++)
        {
            // The frame that finds nothing latched breaks out before the increment, so frames
            // counts only those that still showed a queued edge.
            latch.NextFrame();
            if (!latch.Latched(Button)) break;
        }
        Assert.InRange(frames, 1, InputLatch.MaxQueued);
        Assert.True(latch.IsDown(Button));
    }

    [Fact]
    public void Discarding_drops_the_waiting_edges_and_takes_the_latest_state()
    {
        var latch = new InputLatch(1);
        latch.Report(Button, true);
        latch.Report(Button, false);
        latch.Report(Button, true);
        latch.Discard();
        // Down without a plus: the latest state is taken over, but no press is shown for it.
        Assert.Equal("D D", Frames(latch, Button, 2));
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the console
/// and the environment belong to the whole process.
/// </summary>
[Collection(ConsoleAndEnvironment.Name)]
public class DisplayCheckTests
{
    /// <summary>
    /// The defaults describe a working machine, so a test names only what is broken. A null connect
    /// means the connection succeeded; any text is the reason it failed.
    /// </summary>
    private static string? Check(string? display, string? wayland = null, string? connect = null, bool glx = true, bool gl = true) =>
        DisplayCheck.Missing(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null,
            () => (connect, glx), _ => gl);

    /// <summary>
    /// An empty DISPLAY counts as unset. With only Wayland set, the message speaks of XWayland
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, true, "no display: DISPLAY is not set")]
    [InlineData("", null, null, true, true, "no display: DISPLAY is not set")]
    [InlineData(null, "wayland-0", null, true, true, "XWayland")]
    [InlineData(":77", null, "no X server answers there", true, true, "cannot connect to the X display ':77' (no X server answers there)")]
    [InlineData(":0", null, null, false, true, "no OpenGL: the X display ':0' offers no OpenGL (its GLX extension is missing)")]
    [InlineData(":0", null, null, true, false, "no OpenGL: the OpenGL library (libGL.so.1) is not installed")]
    public void What_is_missing_is_named_with_the_way_to_run_headless(string? display, string? wayland, string? connect, bool glx, bool gl, string named)
    {
        string? message = Check(display, wayland, connect, glx, gl);
        Assert.NotNull(message);
        Assert.Contains(named, message);
        Assert.Contains("--headless", message);
    }

    [Fact]
    public void A_reachable_display_with_GL_passes() => Assert.Null(Check(":0"));

    [Fact]
    public void A_windowed_run_without_a_display_stops_with_code_3_and_one_message()
    {
        string? old = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var oldErr = Console.Error;
        // Null removes the variable. Both go, since a Wayland session on the test machine would
        // change the message.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(err);
        try
        {
            // Returning from inside the try still runs the finally, so the console and variables
            // are put back on other systems too.
            if (!OperatingSystem.IsLinux()) return;
            Assert.Equal(Program.NoDisplay, Program.Main(new[] { "--frames", "5" }));
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Single fails unless there is exactly one line, and returns it for the check of its
            // start.
            Assert.StartsWith("cloudburst: no display", Assert.Single(lines));
        }
        finally
        {
            Console.SetError(oldErr);
            Environment.SetEnvironmentVariable("DISPLAY", old);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }
}

public class WindowEventTapTests
{
    [Fact]
    public void The_shipped_native_library_names_the_window_layers_callback_setter()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // InitWindow serves as a control: two different functions must come back with two
        // different values, which a reader of the wrong field could miss.
        var symbols = WindowEventTap.FunctionSymbols(File.ReadAllBytes(lib), "glfwSetMouseButtonCallback", "InitWindow");
        Assert.NotNull(symbols);
        Assert.True(symbols!.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.True(symbols.ContainsKey("InitWindow"));
        Assert.NotEqual(symbols["InitWindow"], symbols["glfwSetMouseButtonCallback"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    public void A_file_that_is_not_a_whole_ELF_image_gives_no_symbols(int length)
    {
        var bytes = new byte[length];
        // A valid start of an ELF file: the magic, then 64-bit and little-endian. At length 16 the
        // rest of the 64-byte header is missing.
        if (length >= 6) { bytes[0] = 0x7f; bytes[1] = (byte)'E'; bytes[2] = (byte)'L'; bytes[3] = (byte)'F'; bytes[4] = 2; bytes[5] = 1; }
        // The header is complete here, but its section table offset reads 255 in a file of 64
        // bytes.
        if (length >= 64) bytes[0x28] = 0xff;                            // section table past the end
        Assert.Null(WindowEventTap.FunctionSymbols(bytes, "InitWindow"));
    }
}

/// <summary>What the host counts as start-up: the frames it may run ahead on its worker, or faster than the clock.</summary>
public class HostStartupTests
{
    [Fact]
    public void The_game_is_starting_until_its_main_menu_shows_and_the_gallery_never_is()
    {
        using (var game = Cloudburst.Tests.Game.TestScene.StartGame(new Cloudburst.Game.Harness.HeadlessOptions { Seed = 3 }))
        {
            Assert.True(WindowHost.Loading(game));
            // Caps the loading at 600 steps, so a game that never finishes fails the next assert
            // instead of hanging.
            int frames = 0;
            while (WindowHost.Loading(game) && frames++ < 600) game.Step();
            Assert.True(game.IsControlShown("PressedButtonClassic"), "the loading ended elsewhere than on the main menu");
            // Steps on past the menu's arrival to show that start-up does not begin again.
            game.Step(30);
            Assert.False(WindowHost.Loading(game));
        }
        using var gallery = Cloudburst.Tests.Game.TestScene.StartGame(new Cloudburst.Game.Harness.HeadlessOptions { Gallery = true });
        Assert.False(WindowHost.Loading(gallery));
    }
}
