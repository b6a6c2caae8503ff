/*
 * Tests what the desktop program takes in from outside and the choices it makes from it:
 * command-line options, build settings, the pictures folder, input names, store addresses and
 * window sizes. Most tests call a parsing or choosing method directly and compare its result or
 * message. Where the system would be asked, several pass their own lookup or launcher, so the
 * result does not depend on the machine. The window size tests share one set of rules: a 540 by
 * 960 game screen, scaled and fitted inside a desktop less a margin.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;

namespace Cloudburst.Tests.Desktop;

/// <summary>
/// Parse returns a result with Ok, Error and Options instead of throwing. Tests of good lines pass
/// r.Error to the assertion, so that a failure shows the parser's own words.
/// </summary>
public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Both ways of giving a value are covered: as the next word, as in "--seed 42", and after
        // an equals sign, as in "--bench-draw=9000".
        var r = CommandLine.Parse(new[] { "--seed", "42", "--frames", "300", "--screenshot", "out/last.png", "--script", "s.txt",
            "--trace", "--prefs", "p.txt", "--gallery", "--timing", "--bench-draw=9000" });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out/last.png", o.Screenshot);
        Assert.Equal("s.txt", o.Script);
        Assert.Equal("p.txt", o.Prefs);
        Assert.True(o.Trace && o.Gallery && o.Timing);
        Assert.False(o.Headless);
        Assert.Equal(9000, o.BenchDraw);
    }

    [Fact]
    public void No_options_is_a_plain_windowed_run_with_a_clock_seed()
    {
        var r = CommandLine.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        // Null means that the option was not given, which the code that starts a run can tell
        // apart from a seed of 0.
        Assert.Null(r.Options!.Seed);
        Assert.Null(r.Options.Frames);
    }

    /// <summary>
    /// Some rows sit on an edge. 18446744073709551616 is one more than the largest 64-bit unsigned
    /// number. "--frames --trace" shows that a following option is not taken as a value, while
    /// "--seed -1" shows that a word with a single dash is. "-h -h" is reported under the long
    /// name, because both forms count as one option.
    /// </summary>
    [Theory]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed -1", "--seed '-1' is not a whole number")]
    [InlineData("--seed 18446744073709551616", "--seed '18446744073709551616' is not a whole number")]
    [InlineData("--seed 12x", "--seed '12x' is not a whole number")]
    [InlineData("--frames 0", "--frames '0' is not a frame count")]
    [InlineData("--frames 2.5", "--frames '2.5' is not a frame count")]
    [InlineData("--frames --trace", "--frames needs a value")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("-x", "unexpected argument '-x'")]
    [InlineData("-help", "unexpected argument '-help'")]
    [InlineData("-h -h", "--help is given twice")]
    [InlineData("-v --version", "--version is given twice")]
    [InlineData("game.txt", "unexpected argument 'game.txt'")]
    [InlineData("--trace=yes", "--trace takes no value")]
    [InlineData("--seed 1 --seed 2", "--seed is given twice")]
    [InlineData("--screenshot=", "--screenshot needs a value")]
    [InlineData("--screenshot shot.jpg", "--screenshot 'shot.jpg' must name a .png file")]
    [InlineData("--headless", "--headless needs --frames N, --script FILE or --bot N")]
    [InlineData("--headless --frames 5 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--headless --frames 5 --bench-draw 100", "--bench-draw measures drawing in a window")]
    [InlineData("--bench-draw 0", "--bench-draw '0' is not a sprite count")]
    public void Faults_name_the_option_and_what_is_wrong(string line, string expectedStart)
    {
        // The row is split at single spaces, so "--screenshot=" arrives as one word with an empty
        // value after the equals sign.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        // Comparing the start alone leaves the parser free to add a hint after the fault.
        Assert.StartsWith(expectedStart, r.Error);
    }

    [Theory]
    [InlineData("-h", true, false)]
    [InlineData("-v", false, true)]
    [InlineData("--seed 3 -v", false, true)]
    public void The_short_forms_stand_for_help_and_version(string line, bool help, bool version)
    {
        // The row "--seed 3 -v" shows that a short form also works after another option and its
        // value.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(help, r.Options!.Help);
        Assert.Equal(version, r.Options.Version);
    }

    [Fact]
    public void A_watched_replay_may_name_where_a_run_taken_over_from_it_is_kept()
    {
        var r = CommandLine.Parse("--replay a.replay --record b.replay".Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(("a.replay", "b.replay"), (r.Options!.Replay, r.Options.Record));
        // A replay brings its own seed, so giving one beside it is refused, while --record beside
        // --replay is accepted.
        Assert.StartsWith("--replay takes the seed", CommandLine.Parse("--replay a.replay --seed 3".Split(' ')).Error);
    }

    [Fact]
    public void Help_wins_over_everything_else()
    {
        // "--headless" alone is refused for lack of an end to the run, as the fault rows show.
        // With --help the same line is accepted, so help must be settled before that check.
        var r = CommandLine.Parse(new[] { "--headless", "--help" });
        Assert.True(r.Ok);
        Assert.True(r.Options!.Help);
    }
}

/// <summary>
/// Load and Parse do not throw for the broken or missing input tried here. They add a line to the
/// caller's problem list and fall back to the default for the key, so a test has to look at both
/// the list and the values.
/// </summary>
public class DesktopSettingsTests
{
    [Fact]
    public void The_shipped_file_holds_the_build_values_without_complaint()
    {
        var problems = new List<string>();
        // The file is read from the folder the tests run in, so the build has to copy it there.
        // These values equal the defaults, and it is the empty problem list that shows the file
        // was found and read.
        var s = DesktopSettings.Load(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName), problems);
        Assert.Empty(problems);
        Assert.Equal("3417255", s[DesktopSettings.AdsGameId]);
        Assert.Equal("com.cloudburst.skyshooter", s[DesktopSettings.PackageId]);
    }

    [Fact]
    public void Values_comments_and_spacing_are_read()
    {
        var problems = new List<string>();
        // One text mixes both kinds of line ending, a comment, a blank line, a leading space, and
        // an equals sign with and without spaces round it.
        var s = DesktopSettings.Parse("# build\r\n ads.gameId = 12345\r\n\napp.packageId=org.example.game_2\n", "b", problems);
        Assert.Empty(problems);
        Assert.Equal("12345", s[DesktopSettings.AdsGameId]);
        Assert.Equal("org.example.game_2", s[DesktopSettings.PackageId]);
    }

    [Theory]
    [InlineData("ads.gameId=12a4", "b: ads.gameId: '12a4' is not an advertising game id", DesktopSettings.AdsGameId, "3417255")]
    [InlineData("ads.gameId=", "b: ads.gameId: '' is not an advertising game id", DesktopSettings.AdsGameId, "3417255")]
    [InlineData("app.packageId=com.x/../y", "b: app.packageId: 'com.x/../y' is not a package id", DesktopSettings.PackageId, "com.cloudburst.skyshooter")]
    [InlineData("\n\nads.gameId 55", "b line 3: expected key=value", DesktopSettings.AdsGameId, "3417255")]
    [InlineData("ads.gameid=55", "b: unknown setting 'ads.gameid'", DesktopSettings.AdsGameId, "3417255")]
    public void A_broken_line_is_reported_and_the_default_stands(string text, string problem, string key, string value)
    {
        var problems = new List<string>();
        var s = DesktopSettings.Parse(text, "b", problems);
        // One fault gives exactly one message. The default that is kept adds no complaint of its
        // own.
        Assert.Single(problems);
        Assert.StartsWith(problem, problems[0]);
        Assert.Equal(value, s[key]);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_says_so()
    {
        var problems = new List<string>();
        // The random folder name makes sure that the path does not exist.
        var s = DesktopSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "build.settings"), problems);
        Assert.Contains("no settings file", Assert.Single(problems));
        Assert.Equal(DesktopSettings.Defaults[DesktopSettings.AdsGameId], s[DesktopSettings.AdsGameId]);
    }
}

/// <summary>
/// The folder is chosen from an environment lookup and a file reader that the caller passes in, so
/// most of these tests need neither real variables nor a real home folder.
/// </summary>
public class PicturesFolderTests
{
    /// <summary>
    /// The file text is handed out for one path only, /home/p/.config/user-dirs.dirs. A resolver
    /// that looked elsewhere would get null and miss the folder named in it.
    /// </summary>
    private static string? Resolve(string? envDir, string? dirsFile, string? home = "/home/p") => PicturesFolder.Resolve(
        name => name switch { "XDG_PICTURES_DIR" => envDir, "HOME" => home, _ => null },
        path => path == "/home/p/.config/user-dirs.dirs" ? dirsFile : null, out _);

    /// <summary>
    /// The rows show the order of choice: an absolute XDG_PICTURES_DIR from the environment, then
    /// the one in the user-dirs file with $HOME filled in, then Pictures under the home folder. A
    /// relative path at either step is passed over, not joined to the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/p/Pictures")]
    [InlineData(null, "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/p/Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"relative/pics\"", "/home/p/Pictures")]
    [InlineData("/data/shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/data/shots")]
    [InlineData("not/absolute", null, "/home/p/Pictures")]
    public void Screenshots_go_to_the_xdg_pictures_folder_else_home_pictures(string? env, string? dirs, string expected) =>
        Assert.Equal(expected, Resolve(env, dirs));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_home_folder_no_folder_is_guessed_unless_one_is_named_outright(string? home)
    {
        string? problem = null;
        // The reader returns text for every path here, yet the result is null: the folder in it
        // starts with $HOME, which has no usable value.
        Assert.Null(PicturesFolder.Resolve(n => n == "HOME" ? home : null, _ => "XDG_PICTURES_DIR=\"$HOME/Bilder\"", out problem));
        Assert.Contains("HOME is not set", problem);
        // An absolute folder in the environment needs no home. The next line shows that
        // "$HOME/shots" in the same place does not count as one.
        Assert.Equal("/data/shots", Resolve("/data/shots", null, home));
        Assert.Null(Resolve("$HOME/shots", null, home));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void The_user_dirs_file_is_read_safely(string kind)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Cloudburst.Tests.Platform.TempFolder();
        string config = dir.File("config");
        Directory.CreateDirectory(config);
        Cloudburst.Tests.Platform.OddFiles.Make(kind, Path.Combine(config, "user-dirs.dirs"));
        // This passes the real file reader, ReadDirsFile, where the tests above pass ready text.
        // XDG_CONFIG_HOME leads it to the odd file, and the expected answer is the plain fallback,
        // as if the file named no folder.
        string? found = Cloudburst.Tests.Platform.OddFiles.Quick(() => PicturesFolder.Resolve(
            n => n switch { "HOME" => "/home/p", "XDG_CONFIG_HOME" => config, _ => null }, PicturesFolder.ReadDirsFile, out _));
        Assert.Equal("/home/p/Pictures", found);
    }

    [Fact]
    public void The_shot_folder_is_for_the_player_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new Cloudburst.Tests.Platform.TempFolder();
        // Null means that there is no problem to report. The parent folder "Pictures" does not
        // exist beforehand either, so Prepare has to make both levels.
        Assert.Null(PicturesFolder.Prepare(dir.File("Pictures")));
        // Read, write and execute for the owner and nothing for others is mode 700. The comparison
        // is exact, so an extra bit for the group would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("Pictures/Cloudburst")));
    }

    [Fact]
    public void Shot_names_carry_the_date_and_time_and_never_overwrite()
    {
        var when = new DateTime(2026, 12, 23, 17, 5, 9);
        // The plain name for this time is already taken, so the next free one ends in "-2". Minute
        // 5 and second 9 are padded to 05 and 09.
        var taken = new HashSet<string> { "/p/Cloudburst/cloudburst-2026-12-23_17-05-09.png" };
        Assert.Equal("/p/Cloudburst/cloudburst-2026-12-23_17-05-09-2.png", PicturesFolder.NewShotPath("/p", when, taken.Contains));
    }
}

public class InputNamesTests
{
    [Fact]
    public void Script_key_and_pad_names_are_exactly_the_window_librarys()
    {
        // Both sides are sorted, so order does not matter, but a missing, extra or repeated name
        // does. "Null", and "Unknown" for the pad, are left out because they stand for no key or
        // button.
        var keys = Enum.GetNames<Raylib_cs.KeyboardKey>().Where(n => n != "Null");
        Assert.Equal(keys.Order(), Cloudburst.Game.Vocabulary.InputNames.Keys.Order());
        var pads = Enum.GetNames<Raylib_cs.GamepadButton>().Where(n => n != "Unknown");
        Assert.Equal(pads.Order(), Cloudburst.Game.Vocabulary.InputNames.PadButtons.Order());
    }

    /// <summary>
    /// The decision rests on the wording of the opener's messages, so rewording them there can
    /// break it here. Chatter from the helper program and a repeat that came too soon are not
    /// failures worth a notice.
    /// </summary>
    [Theory]
    [InlineData("address opener: 'xdg-open' could not open 'market://details?id=a' (exit code 4; is there a handler for this kind of address?)", true)]
    [InlineData("address opener: could not start 'xdg-open' to open 'market://details?id=a' (No such file)", true)]
    [InlineData("address opener: refused 'ftp://x': the scheme 'ftp' is not one of the allowed (market, https)", true)]
    [InlineData("address opener: no known way to open addresses on this system; not opening 'market://details?id=a'", true)]
    [InlineData("address opener: xdg-open: some chatter", false)]
    [InlineData("address opener: an address was opened 0.5 s ago; not opening 'market://details?id=a' again so soon", false)]
    public void Only_an_address_that_was_not_opened_becomes_a_notice(string news, bool notice) =>
        Assert.Equal(notice, WindowHost.OpenFailed(news));

    [Theory]
    [InlineData("address opener: 'xdg-open' could not open 'market://details?id=com.a.b' (exit code 4)", "market://details?id=com.a.b", "https://market.android.com/details?id=com.a.b")]
    [InlineData("address opener: could not start 'xdg-open' to open 'market://details?id=a_1' (No such file)", "market://details?id=a_1", "https://market.android.com/details?id=a_1")]
    [InlineData("address opener: 'xdg-open' could not open 'https://x.org/a' (exit code 4)", null, null)]
    public void A_store_address_nothing_opens_falls_back_to_the_web_page_of_the_same_package(string news, string? store, string? web)
    {
        Assert.Equal(store, WindowHost.StoreAddressIn(news));
        // An address that is not a store address gives null, and there is no web page to fall back
        // to, so the row ends here.
        if (store is null) return;
        // The package id is carried over unchanged: "a_1" in the store address ends up as the id
        // of the web page.
        Assert.True(SystemAddressOpener.TryBuildStoreWebPage(store, SystemAddressOpener.DefaultStoreWebPage, out var address));
        Assert.Equal(web, address);
        Assert.Contains("WEB PAGE", WindowHost.StoreWebPageNotice(address));
    }

    [Theory]
    [InlineData("market://details?id=a;rm", "https://s.example/d?id=")]      // an identifier that is not one
    [InlineData("market://details?id=a", "http://s.example/d?id=")]         // not https
    [InlineData("market://details?id=a", "https://s.example/d?id= ")]       // a space
    [InlineData("https://x/details?id=a", "https://s.example/d?id=")]       // not a store address
    public void No_web_page_is_made_from_anything_but_a_store_address_and_an_https_page(string store, string page) =>
        Assert.False(SystemAddressOpener.TryBuildStoreWebPage(store, page, out _));

    [Fact]
    public void The_web_page_fallback_is_not_held_back_by_the_interval_between_opens()
    {
        var launched = new List<string>();
        // The last argument stands in for starting a process. It records the final word of the
        // command, which is the address, so nothing is opened on the machine.
        var opener = new SystemAddressOpener(new[] { "market", "https" }, _ => { }, psi => launched.Add(psi.ArgumentList[^1]));
        Assert.True(opener.TryOpen("market://details?id=a"));
        // The second call follows at once and is refused by the interval. The third follows just
        // as fast but is marked as a fallback and goes through, so the launcher sees two addresses
        // and not three.
        Assert.False(opener.TryOpen("market://details?id=a"));
        Assert.True(opener.TryOpen("https://s.example/d?id=a", fallback: true));
        Assert.Equal(new[] { "market://details?id=a", "https://s.example/d?id=a" }, launched);
    }

    /// <summary>
    /// The fitted rows leave 40 pixels of the desktop's height free. On 1280 by 1024, 1.5x would
    /// need 1440 rows, so the height becomes 1024 - 40 = 984 and the width 984 * 540 / 960 = 553.5,
    /// rounded to 554. With an unknown desktop size there is nothing to fit to, and 2x gives its
    /// full 1080 by 1920.
    /// </summary>
    [Theory]
    [InlineData(1f, 1920, 1080, 540, 960)]
    [InlineData(1f, 1280, 1024, 540, 960)]
    [InlineData(1.5f, 1280, 1024, 554, 984)]   // 1.5x does not fit: fitted, never smaller than 1x
    [InlineData(1f, 1366, 768, 410, 728)]      // not even 1x fits
    [InlineData(2f, 1920, 1080, 585, 1040)]
    [InlineData(1.5f, 3840, 2160, 810, 1440)]
    [InlineData(2f, 3840, 2160, 1080, 1920)]
    [InlineData(0f, 3840, 2160, 1193, 2120)]   // fitted to the desktop
    [InlineData(2f, 0, 0, 1080, 1920)]         // a desktop of unknown size
    public void A_window_scale_is_fitted_to_the_desktop(float scale, int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowSize.Fit(scale, w, h));

    public static TheoryData<int, int> Desktops()
    {
        var d = new TheoryData<int, int>();
        // The list runs from desktops too small for 1x to ones that hold 2x, and includes two that
        // are taller than wide.
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1280, 1024), (1366, 768), (1440, 900), (1600, 1200),
                     (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3440, 1440), (3840, 2160), (1080, 1920), (2160, 3840) })
            d.Add(w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Desktops))]
    public void Window_sizes_grow_in_order_fit_the_desktop_and_only_those_that_fit_are_offered(int w, int h)
    {
        var offered = PlaySettings.OfferedScales(w, h).ToList();
        Assert.Equal(PlaySettings.FitToDesktop, offered[^1]);
        (int X, int Y) before = (0, 0);
        // The loop relies on the order of WindowScales, with the fitted choice after the fixed
        // ones. On 3840 by 2160 it gives 1193 by 2120, larger than the 1080 by 1920 of 2x, so an
        // earlier place would make the next size shrink.
        foreach (var choice in PlaySettings.WindowScales)
        {
            var size = WindowSize.Fit(choice, w, h);
            Assert.True(size.X >= before.X && size.Y >= before.Y, $"{choice} gives {size}, smaller than {before} on {w}x{h}");
            // The extra pixel allows for rounding the fitted size.
            Assert.True(size.X + PlaySettings.DesktopMargin <= w + 1 && size.Y + PlaySettings.DesktopMargin <= h + 1, $"{choice} gives {size}, too big for {w}x{h}");
            // The game screen's shape is kept (to a pixel's rounding).
            Assert.InRange(size.X * 960.0 / size.Y, 538.0, 542.0);
            // The rule is worked out here separately from OfferedScales. 1.5x needs 810 by 1440
            // plus the margin, so a 1920 by 1080 desktop must not offer it, although the width
            // would do.
            bool fits = choice != PlaySettings.FitToDesktop && 540 * choice + PlaySettings.DesktopMargin <= w && 960 * choice + PlaySettings.DesktopMargin <= h;
            if (choice != PlaySettings.FitToDesktop)
            {
                Assert.Equal(fits, offered.Contains(choice));
                // A scale that fits must give its exact size, with no shrinking.
                if (fits) Assert.Equal(((int)(540 * choice), (int)(960 * choice)), size);
            }
            before = size;
        }
    }

    [Fact]
    public void The_window_size_setting_steps_through_the_sizes_the_desktop_offers_and_shows_a_size_too_big_as_fitted()
    {
        // 2x needs 1920 rows and this desktop has 1024, so the stored 2 is shown as the fitted
        // choice. Stepping on from there wraps to 1x, and the step after that goes straight back
        // to fitted, because 1.5x is not offered either.
        var s = new PlaySettings { Desktop = (1280, 1024), WindowScale = 2f };
        Assert.Equal(PlaySettings.FitToDesktop, s.WindowChoice);
        s.WindowScale = s.NextWindowChoice();
        Assert.Equal(1f, s.WindowScale);
        s.WindowScale = s.NextWindowChoice();
        Assert.Equal(PlaySettings.FitToDesktop, s.WindowScale);
        s.Desktop = (3840, 2160);
        var seen = new List<float>();
        // Four steps on the larger desktop go once round the offered sizes and end on the fitted
        // choice where they began.
        for (int i = 0; i < 4; i++) { s.WindowScale = s.NextWindowChoice(); seen.Add(s.WindowScale); }
        Assert.Equal(new[] { 1f, 1.5f, 2f, PlaySettings.FitToDesktop }, seen);
    }
}
