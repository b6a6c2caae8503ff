/*
 * Builds the settings panel from two tables of choices plus two volume sliders, all acting
 * directly on one PlaySettings object. A Choice holds functions to show, step and light a setting,
 * and Row turns it into a button that redraws itself after a press. Each row and slider also adds
 * a redraw action to a shared list, which the shell gets as refreshSettings to bring the controls
 * up to date after settings change elsewhere.
 */
using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

// The desktop settings panel: one row per setting, a slider or a button that shows the value and
// steps to the next one when pressed.
public static partial class DesktopScreens
{
    /// <summary>
    /// Indexed by KeyboardSpeed - 1, so the speed must stay within 1 to 5 and
    /// PlaySettings.CrossSeconds needs as many entries as there are names here.
    /// </summary>
    private static readonly string[] SpeedNames = { "SLOWEST", "SLOW", "NORMAL", "FAST", "FASTEST" };

    /// <summary>
    /// Show gives the button's text, Next changes the settings to the following value, and Lit
    /// decides whether the plate is bright or dimmed.
    /// </summary>
    private sealed record Choice(string Name, string Label, Func<PlaySettings, string> Show, Action<PlaySettings> Next, Func<PlaySettings, bool> Lit)
    {
        /// <summary>A short line under the label saying what the setting does, or null.</summary>
        public string? Hint { get; init; }
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// An on/off setting: pressing writes the opposite of the current value, and the getter doubles
    /// as Lit, so the plate is dimmed while the setting is off.
    /// </summary>
    private static Choice Switch(string name, string label, Func<PlaySettings, bool> get, Action<PlaySettings, bool> set) =>
        new(name, label, s => OnOff(get(s)), s => set(s, !get(s)), get);

    /// <summary>
    /// Rows appear in this order. Settings with several values return true for Lit, as none of
    /// their values means off. The key speed wraps round: with five speeds, 4 % 5 + 1 gives 5 and 5
    /// % 5 + 1 gives 1.
    /// </summary>
    private static readonly Choice[] Comfort =
    {
        Switch("SettingFullscreen", "FULLSCREEN", s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        // Only the sizes that fit this desktop are offered; a stored size that does not is shown fitted.
        new("SettingWindowScale", "WINDOW SIZE", s => ScaleName(s.WindowChoice), s => s.WindowScale = s.NextWindowChoice(), _ => true),
        Switch("SettingShake", "SCREEN SHAKE", s => s.ScreenShake, (s, v) => s.ScreenShake = v),
        Switch("SettingFlashes", "FLASHES", s => s.Flashes, (s, v) => s.Flashes = v),
        Switch("SettingSteer", "STEER WITHOUT HOLDING", s => s.SteerWithoutHolding, (s, v) => s.SteerWithoutHolding = v)
            with { Hint = "OFF: HOLD THE LEFT BUTTON TO STEER" },
        new("SettingKeySpeed", "KEYS AND PAD SPEED", s => SpeedNames[s.KeyboardSpeed - 1],
            s => s.KeyboardSpeed = s.KeyboardSpeed % PlaySettings.CrossSeconds.Length + 1, _ => true),
        Switch("SettingFrameCounter", "FRAME COUNTER", s => s.FrameCounter, (s, v) => s.FrameCounter = v),
        Switch("SettingHitBox", "HIT BOX WHEN FINE", s => s.ShowHitBox, (s, v) => s.ShowHitBox = v),
        Switch("SettingBossBarOnBoss", "BAR ON THE BOSS", s => s.BossBarOnBoss, (s, v) => s.BossBarOnBoss = v),
    };

    private static readonly Choice[] Assists =
    {
        Switch("AssistReviveShield", "REVIVE SHIELD", s => s.AssistReviveShield, (s, v) => s.AssistReviveShield = v),
        Switch("AssistBombClearsBullets", "BOMB CLEARS BULLETS", s => s.AssistBombClearsBullets, (s, v) => s.AssistBombClearsBullets = v),
    };

    /// <summary>
    /// The exact comparison works because 1, 1.5 and 2 have exact float values; every other scale
    /// reads FIT.
    /// </summary>
    private static string ScaleName(float scale) => scale switch { 1f => "1X", 1.5f => "1.5X", 2f => "2X", _ => "FIT" };

    /// <summary>
    /// LabelX also places the action names on the controls panel, so changing it moves both.
    /// </summary>
    private const float RowStep = 42, LabelX = -226, ValueX = 150;

    private static GameObject BuildSettingsPanel(GameObject canvas, DesktopShell shell, PlaySettings settings)
    {
        var p = Node(canvas, "DesktopSettingsPanel");
        Box(p, "Box", 0, 0, 516, 900);
        Text(p, "Title", 0, 406, 440, "MORE SETTINGS", 32, TextGold);

        // y runs down the panel: with nine comfort rows and two assists it ends at -348, which
        // puts the note at -334. One more row would push the note to -376, the top edge of the
        // BACK button.
        float y = 344;
        Caption(p, "CapSound", y, "SOUND");
        y -= 46;
        var refresh = new List<Action>();
        Slider(p, "SettingMusic", y, "MUSIC", settings.MusicVolume, v => settings.MusicVolume = v, refresh, () => settings.MusicVolume);
        y -= RowStep;
        Slider(p, "SettingEffects", y, "EFFECTS", settings.EffectsVolume, v => settings.EffectsVolume = v, refresh, () => settings.EffectsVolume);
        y -= RowStep + 4;
        Caption(p, "CapScreen", y, "SCREEN AND CONTROLS");
        y -= 46;
        foreach (var c in Comfort) { Row(p, c, y, settings, refresh); y -= RowStep; }
        y -= 4;
        Caption(p, "CapAssists", y, "ASSISTS");
        y -= 46;
        foreach (var c in Assists) { Row(p, c, y, settings, refresh); y -= RowStep; }
        Text(p, "AssistNote", 0, y + 14, 470, "ASSISTED RUNS ARE MARKED IN THE RECORDS", 12, TextDim);

        Button(p, "CloseMoreSettings", 0, -404, 240, 56, "BACK", shell.CloseMoreSettings, icon: "icon_back", fontSize: 24, tint: Secondary);
        // The list is walked when the shell calls this, and each action reads the settings at that
        // moment.
        shell.refreshSettings = () => { foreach (var r in refresh) r(); };
        return p;
    }

    private static void Caption(GameObject p, string name, float y, string text) =>
        Text(p, name, 0, y, 460, text, 16, TextSky);

    private static void Label(GameObject p, string name, float y, string text)
    {
        var t = Text(p, name, LabelX, y, 300, text, 16, TextWhite, TextAlign.Left);
        t.pivot = new Vector2(0f, 0.5f);
    }

    private static void Row(GameObject p, Choice c, float y, PlaySettings settings, List<Action> refresh)
    {
        if (c.Hint is null) Label(p, "Cap" + c.Name, y, c.Label);
        else
        {
            // With a hint, the label moves up 7 and the hint sits 11 below the row's centre, so
            // the pair shares the height of a normal row.
            Label(p, "Cap" + c.Name, y + 7, c.Label);
            var hint = Text(p, "Hint" + c.Name, LabelX, y - 11, 300, c.Hint, 10, TextDim, TextAlign.Left);
            hint.pivot = new Vector2(0f, 0.5f);
        }
        // Declared before the button exists because its press handler calls Show, which uses both.
        // They must be filled in before Show first runs, hence the null-forgiving marks inside it.
        UiText? value = null;
        UiImage? plate = null;
        void Show()
        {
            value!.text = c.Show(settings);
            plate!.color = c.Lit(settings) ? Color.White : new Color(0.55f, 0.58f, 0.7f);
        }
        // A press redraws only this row; a setting that affects another row's text needs
        // refreshSettings.
        var b = Button(p, c.Name, ValueX, y, 140, 38, c.Show(settings), () => { c.Next(settings); Show(); }, fontSize: 16);
        value = b.gameObject.FindChild("Label")!.GetComponent<UiText>()!;
        plate = b.gameObject.GetComponent<UiImage>()!;
        Show();
        refresh.Add(Show);
    }

    private static void Slider(GameObject p, string name, float y, string label, float start, Action<float> set, List<Action> refresh, Func<float> get)
    {
        Label(p, "Cap" + name, y, label);
        // Centred 20 left of the buttons because it is 40 wider, so both end at x = 220.
        var go = Node(p, name, ValueX - 20, y);
        var slider = go.AddComponent<UiSlider>();
        slider.size = new Vector2(180, 36);
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // The start value is set silently and before the handler is attached, so building the
        // panel doesn't write the volume back.
        slider.SetValueWithoutNotify(start);
        slider.trackSprite = Art(p.World, "ui_slider_track");
        slider.fillSprite = Art(p.World, "ui_slider_fill");
        slider.handleSprite = Art(p.World, "ui_slider_handle");
        slider.onValueChanged = set;
        // Silent again: refreshing only moves the handle to the stored value and doesn't call the
        // setter.
        refresh.Add(() => slider.SetValueWithoutNotify(get()));
    }
}
