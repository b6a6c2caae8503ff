/*
 * Checks the menu side of the UI: sound, control mode, high scores, settings and the store link.
 * The tests click controls by name in a ScreenGame and compare up to three places that must agree:
 * the stored preference, the running service and what the screen shows. Preferences are the only
 * state that outlives a game, so a restart is played by handing one store to two games in turn.
 */
namespace Cloudburst.Tests.Game;

public class ScreenMenuTests
{
    /// <summary>
    /// Gives each caller an empty in-memory store unless it passes one; passing the same store
    /// twice is what makes the second game a relaunch.
    /// </summary>
    private static Services Quiet(IPreferences? prefs = null) => new() { Preferences = prefs ?? new MemoryPreferences() };

    [Fact]
    public void A_first_launch_plays_at_full_volume_with_every_control_saying_so()
    {
        var services = Quiet();
        // Starts away from 1, so the full volume found below must have been set by the launch.
        services.Audio.MasterVolume = 0.3f;
        using var s = new ScreenGame(services);
        Assert.Equal(1f, s.Prefs.GetFloat(PrefKeys.Audio));
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.IsSetAudio));
        Assert.Equal(1f, services.Audio.MasterVolume);
        Assert.NotNull(s.UI.activeSound);
        // The two sprites must differ, or the icon checks here and in the other sound tests could
        // not tell on from off.
        Assert.NotSame(s.UI.activeSound, s.UI.deactiveSound);
        Assert.Same(s.UI.activeSound, s.UI.sound.sprite);
        Assert.Same(s.UI.activeSound, s.UI.sound1.sprite);
        Assert.Equal(1f, s.UI.audioSlider.value);
        Assert.Equal("0", s.UI.scoreClassic.text);
        Assert.Equal("0", s.UI.scoreFreeStyle.text);
        // With no stored choice, direct movement is marked in both places, on the menu and in the
        // option panel.
        Assert.True(s.UI.directMove.activeSelf && s.UI.directMoveOptionPanel.activeSelf);
        Assert.False(s.UI.touchMove.activeSelf || s.UI.touchMoveOptionPanel.activeSelf);
    }

    [Fact]
    public void A_volume_of_zero_survives_a_restart_of_the_app()
    {
        var prefs = new MemoryPreferences();
        // Disposed at the end of the block, before the second game is made, so only the
        // preferences carry over.
        using (var first = new ScreenGame(Quiet(prefs)))
        {
            first.UI.audioSlider.value = 0f;
            Assert.Equal(0f, prefs.GetFloat(PrefKeys.Audio));
            Assert.Equal(0f, first.World.Services.Audio.MasterVolume);
        }
        var services = Quiet(prefs);
        using var second = new ScreenGame(services);
        // A stored 0 must be told apart from nothing stored; taking it for a first launch would
        // put the volume back to 1.
        Assert.Equal(0f, prefs.GetFloat(PrefKeys.Audio));
        Assert.Equal(0f, services.Audio.MasterVolume);
        Assert.Same(second.UI.deactiveSound, second.UI.sound.sprite);
        Assert.Same(second.UI.deactiveSound, second.UI.sound1.sprite);
        Assert.Equal(0f, second.UI.audioSlider.value);
    }

    [Fact]
    public void The_sound_toggle_switches_between_silence_and_full_volume()
    {
        var services = Quiet();
        using var s = new ScreenGame(services);
        s.Click("PressedButtonSound");
        Assert.Equal(0f, s.Prefs.GetFloat(PrefKeys.Audio));
        Assert.Equal(0f, services.Audio.MasterVolume);
        Assert.Same(s.UI.deactiveSound, s.UI.sound.sprite);
        Assert.Same(s.UI.deactiveSound, s.UI.sound1.sprite);
        Assert.Equal(0f, s.UI.audioSlider.value);

        // A partial volume is not remembered: off, then on again at full volume.
        s.UI.audioSlider.value = 0.4f;
        s.Click("PressedButtonSound");
        s.Click("PressedButtonSound");
        Assert.Equal(1f, s.Prefs.GetFloat(PrefKeys.Audio));
        Assert.Equal(1f, services.Audio.MasterVolume);
        Assert.Same(s.UI.activeSound, s.UI.sound1.sprite);
    }

    [Fact]
    public void The_slider_sets_the_volume_and_only_its_own_icon()
    {
        var services = Quiet();
        using var s = new ScreenGame(services);
        s.Click("PressedButtonSetting");
        s.UI.audioSlider.value = 0f;
        Assert.Equal(0f, s.Prefs.GetFloat(PrefKeys.Audio));
        Assert.Equal(0f, services.Audio.MasterVolume);
        Assert.Same(s.UI.deactiveSound, s.UI.sound.sprite);
        // The slider changes the icon called sound but leaves sound1 alone, so the two disagree
        // here on purpose.
        Assert.Same(s.UI.activeSound, s.UI.sound1.sprite);

        // One press brings the sound back although sound1 still shows the active sprite, so the
        // toggle cannot be going by that icon.
        s.Click("PressedButtonSound");
        Assert.Equal(1f, s.Prefs.GetFloat(PrefKeys.Audio));
    }

    [Fact]
    public void Dragging_the_slider_control_changes_the_volume()
    {
        var services = Quiet();
        using var s = new ScreenGame(services);
        s.Click("PressedButtonSetting");
        // Clicking the control is expected to set the slider to the middle of its range, 0.5,
        // compared to two decimals because the pointer lands on a pixel.
        s.Click("ChangeAudioSlider");
        Assert.Equal(0.5f, s.Prefs.GetFloat(PrefKeys.Audio), 2);
        Assert.Equal(0.5f, services.Audio.MasterVolume, 2);
    }

    /// <summary>
    /// A null panel means the button is on the main menu itself; the other rows have to open the
    /// settings first.
    /// </summary>
    [Theory]
    [InlineData(null, "PressedTouchButton", Modes.MoveTouch, false)]
    [InlineData(null, "PressedDirectButton", Modes.MoveDirect, false)]
    [InlineData("PressedButtonSetting", "PressedTouchButtonOptionPanel", Modes.MoveTouch, true)]
    [InlineData("PressedButtonSetting", "PressedDirectButtonOptionPanel", Modes.MoveDirect, true)]
    public void Control_mode_buttons_store_the_mode_and_move_the_marks(string? panel, string control, int move, bool resetsTime)
    {
        using var s = new ScreenGame();
        // Stores the opposite mode first, so the click has something to change. This works only
        // while the two move constants are 0 and 1.
        s.Prefs.SetInt(PrefKeys.Move, 1 - move);
        if (panel is not null) s.Click(panel);
        // Stopped after the panel has opened, so a time scale of 1 at the end can only come from
        // the control.
        s.World.Time.timeScale = 0f;
        s.Click(control);
        Assert.Equal(move, s.Prefs.GetInt(PrefKeys.Move));
        bool direct = move == Modes.MoveDirect;
        Assert.Equal(direct, s.UI.directMove.activeSelf);
        Assert.Equal(direct, s.UI.directMoveOptionPanel.activeSelf);
        Assert.Equal(!direct, s.UI.touchMove.activeSelf);
        Assert.Equal(!direct, s.UI.touchMoveOptionPanel.activeSelf);
        // The option panel's buttons set time running again, while the menu's buttons leave the 0
        // as it was.
        Assert.Equal(resetsTime ? 1f : 0f, s.World.Time.timeScale);
    }

    [Fact]
    public void The_high_score_panel_reads_the_records_afresh_each_time()
    {
        using var s = new ScreenGame();
        s.Click("PressedButtonHighScore");
        Assert.Equal("scores", s.Panels());
        Assert.Equal("=> 08", s.Lines[^1].line);
        Assert.Equal("0", s.UI.scoreClassic.text);

        // The panel is opened before and after a run in one game, so texts filled only once at
        // launch would still read "0".
        s.Click("PressedButtonBack");
        s.StartRun();
        s.Ship.coin = 4321;
        s.ShipDestroyed();
        s.Click("GameOver2");
        s.Click("PressedButtonHighScore");
        Assert.Equal("4321", s.UI.scoreClassic.text);
        Assert.Equal("0", s.UI.scoreFreeStyle.text);
    }

    [Fact]
    public void The_settings_panel_opens_from_the_menu_and_leaves_time_alone()
    {
        using var s = new ScreenGame();
        // Neither stopped nor normal speed, so a panel that set the time scale to 0 or to 1 would
        // be noticed.
        s.World.Time.timeScale = 0.5f;
        s.Click("PressedButtonSetting");
        Assert.Equal("settings", s.Panels());
        Assert.Equal("=> 10", s.Lines[^1].line);
        Assert.Equal(0.5f, s.World.Time.timeScale);
    }

    /// <summary>
    /// The refused rows each break the form in another way: an added query parameter, a space and
    /// shell signs, a slash, an empty part between dots, an empty text and a setting that is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("com.cloudburst.skyshooter", "market://details?id=com.cloudburst.skyshooter")]
    [InlineData("a_b.C9", "market://details?id=a_b.C9")]
    [InlineData("com.x&id=evil", null)]
    [InlineData("com.x; rm -rf ~", null)]
    [InlineData("com/x", null)]
    [InlineData("com..x", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Rate_opens_the_store_page_only_for_a_well_formed_package_identifier(string? packageId, string? expected)
    {
        // Records the addresses it is asked to open, so the test can compare them and no store
        // page appears.
        var opener = new NoAddressOpener();
        var settings = new Dictionary<string, string>();
        if (packageId is not null) settings[StoreAddress.PackageIdSetting] = packageId;
        using var s = new ScreenGame(new Services { AddressOpener = opener, Settings = settings });
        s.Click("PressButtonRate");
        if (expected is null)
        {
            // A refusal opens nothing, and its trace line names the setting that has to be
            // corrected.
            Assert.Empty(opener.Opened);
            Assert.Contains(StoreAddress.PackageIdSetting, s.Lines[^1].line);
        }
        else Assert.Equal(new[] { expected }, opener.Opened);
    }
}
