/*
 * Checks the desktop settings from their file through their panel to what they change. The file
 * tests set properties on a PlaySettings with a path, which stores them without a separate save,
 * and read the path back through a second one. The panel tests open the settings, then the further
 * settings, and work the controls by name. The last tests switch screen shake and the frame
 * counter through the same settings object and look at the scene.
 */
using Cloudburst.Tests.Platform;

namespace Cloudburst.Tests.Game;

/// <summary>The desktop settings: their file, their panel, and what each one changes.</summary>
[Collection(SafeFileFaultHook.Name)]
public sealed class DesktopSettingsFileTests : IDisposable
{
    /// <summary>
    /// A new name for each test, since xUnit makes a new instance for each; Dispose removes the
    /// directory and any copies kept aside.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cb-settings-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, PlaySettings.FileName);

    public DesktopSettingsFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_setting_survives_a_round_trip_through_its_file()
    {
        // The constructor deals with the file before the initializer sets the values, so each
        // value goes through its property and is stored from there.
        var a = new PlaySettings(File_)
        {
            MusicVolume = 0.3f, EffectsVolume = 0.7f, Fullscreen = true, WindowScale = 1.5f, ScreenShake = false,
            Flashes = false, SteerWithoutHolding = false, KeyboardSpeed = 5, FrameCounter = true,
            AssistReviveShield = true, AssistBombClearsBullets = true,
        };
        var b = new PlaySettings(File_);
        // Comparing the whole text covers the settings not named one by one below.
        Assert.Equal(a.Serialize(), b.Serialize());
        Assert.Equal(0.3f, b.MusicVolume);
        Assert.Equal(1.5f, b.WindowScale);
        Assert.True(b.AnyAssist);
        Assert.Null(b.MovedAsidePath);
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void Defaults_leave_every_assist_and_steer_without_holding_off()
    {
        var s = new PlaySettings(File_);
        Assert.False(s.AnyAssist);
        Assert.False(s.SteerWithoutHolding);
        Assert.True(s.ScreenShake && s.Flashes);
        // The time that goes with the default keyboard speed.
        Assert.Equal(0.6f, s.SecondsToCross);
        Assert.False(File.Exists(File_)); // nothing is written until something changes
    }

    /// <summary>
    /// Values out of range or of the wrong kind, an unknown key, a line with no equals sign, and a
    /// key given twice. Each is one problem and must give one report.
    /// </summary>
    [Theory]
    [InlineData("music.volume = 1.5", "'1.5' for 'music.volume' is not a number from 0 to 1")]
    [InlineData("fullscreen = yes", "'yes' for 'fullscreen' is not on or off")]
    [InlineData("window.scale = 3", "'3' for 'window.scale' is not 1, 1.5, 2 or fit")]
    [InlineData("keyboard.speed = 0", "'0' for 'keyboard.speed' is not a whole number from 1 to 5")]
    [InlineData("volume = 1", "unknown setting 'volume'")]
    [InlineData("just words", "expected \"key = value\"")]
    [InlineData("flashes = off\nflashes = on", "'flashes' is given twice")]
    public void A_damaged_file_is_reported_once_kept_aside_and_its_good_lines_kept(string bad, string problem)
    {
        // The good line comes first, and its 0.25 must outlive the damage below it.
        File.WriteAllText(File_, "effects.volume = 0.25\n" + bad + "\n");
        var reports = new List<string>();
        var s = new PlaySettings(File_, reports.Add);
        var report = Assert.Single(reports);
        Assert.Contains(problem, report);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Contains("effects.volume = 0.25\n" + bad, File.ReadAllText(s.MovedAsidePath!));
        Assert.Equal(0.25f, s.EffectsVolume);
        // The file is written afresh with what could be used, and reads back without a complaint.
        var again = new List<string>();
        Assert.Equal(0.25f, new PlaySettings(File_, again.Add).EffectsVolume);
        Assert.Empty(again);
    }

    [Fact]
    public void A_file_that_is_not_text_is_moved_aside_and_the_defaults_used()
    {
        // No line here can be used, so the settings stay at their defaults, with the music at 1.
        File.WriteAllBytes(File_, new byte[] { 0xff, 0xfe, 0x00, 0x81 });
        var reports = new List<string>();
        var s = new PlaySettings(File_, reports.Add);
        Assert.Single(reports);
        Assert.True(File.Exists(s.MovedAsidePath));
        Assert.Equal(1f, s.MusicVolume);
    }

    [Theory]
    [InlineData("bad byte")]
    [InlineData("over size")]
    public void One_bad_byte_or_a_file_past_the_cap_keeps_every_setting_that_reads(string fault)
    {
        var bytes = new List<byte>(System.Text.Encoding.ASCII.GetBytes("music.volume = 0.25\nkeyboard.speed = 5\n"));
        // 0xFF occurs nowhere in UTF-8, so this line fails although it begins with a plain letter.
        if (fault == "bad byte") bytes.AddRange(new byte[] { (byte)'f', 0xFF, (byte)'\n' });
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes("flashes = off\n"));
        if (fault == "over size") while (bytes.Count <= KeptFile.MaxBytes + 10) bytes.AddRange(System.Text.Encoding.ASCII.GetBytes("# padding padding padding\n"));
        File.WriteAllBytes(File_, bytes.ToArray());
        var reports = new List<string>();
        var s = new PlaySettings(File_, reports.Add);
        Assert.Contains(fault == "bad byte" ? "line 3: not UTF-8" : "larger than it should be", Assert.Single(reports));
        Assert.Equal((0.25f, 5, false), (s.MusicVolume, s.KeyboardSpeed, s.Flashes));
        // The whole file is kept aside, whatever its length, not only the part that was read.
        Assert.Equal(bytes.Count, new FileInfo(s.MovedAsidePath!).Length);
        Assert.Equal(0.25f, new PlaySettings(File_).MusicVolume);
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_whole_and_is_reported_once()
    {
        // Setting the volume stores a whole file before the writes start to fail.
        var s = new PlaySettings(File_) { MusicVolume = 0.5f };
        string before = File.ReadAllText(File_);
        using var full = new FailingWrites(File_); // the disk is full
        var reports = new List<string>();
        var t = new PlaySettings(File_, reports.Add);
        t.MusicVolume = 0.1f;
        // A second change fails in the same way but adds no second report.
        t.EffectsVolume = 0.1f;
        Assert.Equal(before, File.ReadAllText(File_));
        Assert.Single(reports);
        Assert.Equal(0.1f, t.MusicVolume); // kept for this session
    }

    [Fact]
    public void The_harness_keeps_the_file_beside_the_preferences_and_nowhere_without_them()
    {
        string prefs = Path.Combine(_dir, "preferences.txt");
        // The block ends the game before the file is read. The settings land in the same directory
        // as the preferences, under their own name.
        using (var g = TestScene.StartGame(new HeadlessOptions { PreferencesPath = prefs, SkipLoading = true }))
            g.Session.Settings.KeyboardSpeed = 2;
        Assert.Contains("keyboard.speed = 2", File.ReadAllText(File_));
        using var memory = TestScene.StartGame(new HeadlessOptions { SkipLoading = true });
        // Without a preferences path there is no file to keep the settings in, so they live in
        // memory.
        Assert.Null(memory.Session.Settings.FilePath);
    }
}

public class DesktopSettingsPanelTests
{
    /// <summary>
    /// The further settings are reached through the game's settings panel, so the two clicks must
    /// come in this order.
    /// </summary>
    private static ScreenGame OnPanel(PlaySettings? settings = null)
    {
        var s = new ScreenGame(settings: settings ?? new PlaySettings());
        s.Click("PressedButtonSetting");
        s.Click("PressedButtonMoreSettings");
        return s;
    }

    /// <summary>
    /// One click moves a setting one step from its default: shake and flashes go off, the window
    /// scale goes to 1.5, the keyboard speed to 4, and the others go on.
    /// </summary>
    [Theory]
    [InlineData("SettingFullscreen", "fullscreen = on")]
    [InlineData("SettingWindowScale", "window.scale = 1.5")]
    [InlineData("SettingShake", "screen.shake = off")]
    [InlineData("SettingFlashes", "flashes = off")]
    [InlineData("SettingSteer", "steer.without.holding = on")]
    [InlineData("SettingKeySpeed", "keyboard.speed = 4")]
    [InlineData("SettingFrameCounter", "frame.counter = on")]
    [InlineData("AssistReviveShield", "assist.revive.shield = on")]
    [InlineData("AssistBombClearsBullets", "assist.bomb.clears.bullets = on")]
    public void Each_control_steps_its_setting_and_never_touches_the_stored_preferences(string control, string line)
    {
        var settings = new PlaySettings();
        var prefs = new WriteCountingPreferences();
        using var s = new ScreenGame(new Services { Preferences = prefs }, settings: settings);
        s.Click("PressedButtonSetting");
        s.Click("PressedButtonMoreSettings");
        // Taken with the panel already open, so a write made while opening it is not held against
        // the control.
        int before = prefs.Writes;
        s.Click(control);
        Assert.Contains(line, settings.Serialize());
        Assert.Equal(before, prefs.Writes);
        var label = s.World.FindByName(control)!.FindChild("Label")!.GetComponent<UiText>()!;
        Assert.NotEqual("", label.text);
    }

    [Fact]
    public void The_volume_sliders_set_music_and_effects_only()
    {
        var settings = new PlaySettings();
        using var s = OnPanel(settings);
        // The master volume is a stored preference, apart from the desktop settings, and must stay
        // as it is when the effects slider moves.
        float master = s.Prefs.GetFloat(PrefKeys.Audio);
        s.World.FindByName("SettingEffects")!.GetComponent<UiSlider>()!.value = 0.4f;
        Assert.Equal(0.4f, settings.EffectsVolume);
        Assert.Equal(master, s.Prefs.GetFloat(PrefKeys.Audio));
    }

    [Fact]
    public void Back_and_escape_return_to_the_game_settings_panel()
    {
        using var s = OnPanel();
        Assert.True(s.Shown("CloseMoreSettings"));
        s.Game.Key("Escape");
        s.Step();
        // Escape goes back one step, to the game's settings and not to the main menu.
        Assert.Equal("settings", s.Panels());
        Assert.False(s.Shown("CloseMoreSettings"));
        s.Click("PressedButtonMoreSettings");
        s.Click("CloseMoreSettings");
        Assert.Equal("settings", s.Panels());
    }

    [Fact]
    public void The_panel_shows_values_changed_elsewhere_when_it_opens()
    {
        var settings = new PlaySettings();
        using var s = new ScreenGame(settings: settings);
        // Changed after the game is built but before the panel opens, so the label is right only
        // if opening reads the setting again.
        settings.Fullscreen = true;
        s.Click("PressedButtonSetting");
        s.Click("PressedButtonMoreSettings");
        var label = s.World.FindByName("SettingFullscreen")!.FindChild("Label")!.GetComponent<UiText>()!;
        Assert.Equal("ON", label.text);
    }
}

/// <summary>Preferences that count every write.</summary>
internal sealed class WriteCountingPreferences : IPreferences
{
    /// <summary>
    /// Values are really kept, in memory, so the game reads back what it wrote while the writes are
    /// counted.
    /// </summary>
    private readonly MemoryPreferences _inner = new();
    /// <summary>
    /// Goes up with SetInt and SetFloat, even when the value is the one already stored. Save and
    /// Flush are not counted.
    /// </summary>
    public int Writes;
    public int GetInt(string key) => _inner.GetInt(key);
    public float GetFloat(string key) => _inner.GetFloat(key);
    public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes++; _inner.SetFloat(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void Save() { }
    public void Flush() { }
}

public class ScreenShakeSettingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_shake_off_multiplies_every_shake_by_nothing(bool on)
    {
        var f = new CombatFixture();
        f.Session.Settings.ScreenShake = on;
        f.Shake.Shake(0.3f, 1f);
        f.World.Step(10);
        // The camera is compared with exactly zero, so with the setting off even a small leftover
        // of the shake would fail.
        Assert.Equal(on, f.Camera.transform.position.XY() != Vector2.Zero);
    }
}

public class FrameCounterTests
{
    [Fact]
    public void The_frame_counter_shows_the_hosts_rate_only_while_its_setting_is_on()
    {
        var settings = new PlaySettings();
        using var s = new ScreenGame(settings: settings);
        var counter = s.World.FindByName("FrameCounter")!;
        // The rate is given while the counter is hidden and not given again, so the counter must
        // show the 59 it was told earlier once it is switched on.
        s.Game.FrameRate(59);
        s.Step();
        Assert.False(counter.activeSelf);
        settings.FrameCounter = true;
        s.Step();
        Assert.True(counter.activeSelf);
        Assert.Equal("59 FPS", counter.FindChild("Text")!.GetComponent<UiText>()!.text);
    }
}
