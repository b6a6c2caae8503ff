using System.Globalization;
using System.Text;

namespace Cloudburst.Game.Game;

/// <summary>
/// The desktop's own settings, beside the stored preferences and apart from them: sound levels
/// under the master volume, the window, comfort switches, steering and the assists. Kept in
/// <see cref="FileName"/> next to the preferences file (in memory when the preferences are), one
/// <c>key = value</c> line each. Every change is written at once, atomically. A damaged file is
/// reported once and moved aside; what could still be read is kept and the rest are defaults.
/// Assists are off by default, and off they leave every rule of play as it was.
/// </summary>
public sealed class PlaySettings
{
    public const string FileName = "desktop-settings.txt";

    /// <summary>The window size that fills the desktop (as large as fits, the game screen's shape kept).</summary>
    public const float FitToDesktop = 0f;
    /// <summary>The window sizes, smallest first: 1, 1.5 and 2 times the 540 × 960 game screen, then fitted to the desktop.</summary>
    public static readonly float[] WindowScales = { 1f, 1.5f, 2f, FitToDesktop };
    /// <summary>Desktop pixels a window leaves free around it (title bar, frame, the desktop's own panels).</summary>
    public const int DesktopMargin = 40;
    /// <summary>Seconds to cross the screen's width with the keys or the stick, by speed step 1 to 5.</summary>
    public static readonly float[] CrossSeconds = { 1.0f, 0.8f, 0.6f, 0.45f, 0.35f };
    public const int DefaultKeyboardSpeed = 3;

    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _fullscreen;
    private float _windowScale = 1f;
    private bool _screenShake = true;
    private bool _flashes = true;
    private bool _steerWithoutHolding;
    private int _keyboardSpeed = DefaultKeyboardSpeed;
    private bool _frameCounter;
    private bool _assistReviveShield;
    private bool _assistBombClearsBullets;
    private Difficulty _difficulty = Difficulty.Normal;
    private bool _showHitBox = true;
    private bool _bossBarOnBoss;
    private readonly Action<string> _report;
    private bool _lastWriteFailed;
    private bool _holdWrites;

    /// <summary>The file, or null when the settings live in memory only.</summary>
    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved when it was read, or null.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Goes up by one at every change, so a host can notice changes without events.</summary>
    public int Version { get; private set; }

    public PlaySettings(string? path = null, Action<string>? report = null)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        _report = report ?? (_ => { });
        if (FilePath is not null) Load();
    }

    public float MusicVolume { get => _musicVolume; set => Change(ref _musicVolume, Math.Clamp(value, 0f, 1f)); }
    public float EffectsVolume { get => _effectsVolume; set => Change(ref _effectsVolume, Math.Clamp(value, 0f, 1f)); }
    public bool Fullscreen { get => _fullscreen; set => Change(ref _fullscreen, value); }
    /// <summary>1, 1.5 or 2 times the game screen, or <see cref="FitToDesktop"/>; a scale the desktop cannot hold is shown fitted.</summary>
    public float WindowScale { get => _windowScale; set => Change(ref _windowScale, NearestScale(value)); }
    /// <summary>The desktop's size in pixels, told by the host (0 × 0 while unknown); not kept in the file.</summary>
    public (int Width, int Height) Desktop { get; set; }
    /// <summary>Off multiplies every shake by 0.</summary>
    public bool ScreenShake { get => _screenShake; set => Change(ref _screenShake, value); }
    /// <summary>Off leaves out the bright full-screen flashes.</summary>
    public bool Flashes { get => _flashes; set => Change(ref _flashes, value); }
    /// <summary>
    /// Off by default: the pointer steers only while held, as on a touch screen. On, during play
    /// the pointer also counts as held while it rests over the game screen.
    /// </summary>
    public bool SteerWithoutHolding { get => _steerWithoutHolding; set => Change(ref _steerWithoutHolding, value); }
    /// <summary>Speed step of the keys and the stick, 1 (slow) to 5 (fast).</summary>
    public int KeyboardSpeed { get => _keyboardSpeed; set => Change(ref _keyboardSpeed, Math.Clamp(value, 1, CrossSeconds.Length)); }
    public bool FrameCounter { get => _frameCounter; set => Change(ref _frameCounter, value); }
    /// <summary>Assist: a revive clears the enemy bullets and shields the ship for a moment.</summary>
    public bool AssistReviveShield { get => _assistReviveShield; set => Change(ref _assistReviveShield, value); }
    /// <summary>Assist: the bomb also clears the enemy bullets and hits the enemies of both spawners, and the last boss's bullets burst when it falls.</summary>
    public bool AssistBombClearsBullets { get => _assistBombClearsBullets; set => Change(ref _assistBombClearsBullets, value); }

    /// <summary>The difficulty the mode choice starts runs at; NORMAL, the default, is the game as designed.</summary>
    public Difficulty Difficulty
    {
        get => _difficulty;
        set => Change(ref _difficulty, value is >= Difficulty.Easy and <= Difficulty.Hard ? value : Difficulty.Normal);
    }
    /// <summary>While fine movement is held, the ship's hit circle is drawn (a dot with a dark ring); on by default, drawing only.</summary>
    public bool ShowHitBox { get => _showHitBox; set => Change(ref _showHitBox, value); }

    /// <summary>The key and pad button of each action (read through <see cref="Bind"/> and <see cref="ResetControls"/> so that changes are saved).</summary>
    public ControlBindings Controls { get; } = new();

    /// <summary>Binds a key or a pad button to an action; a clash is refused (see <see cref="ControlBindings.TryBind"/>).</summary>
    public bool Bind(ControlAction action, string name, bool pad, out ControlAction? clash)
    {
        int before = Controls.Version;
        bool done = Controls.TryBind(action, name, pad, out clash);
        if (Controls.Version != before) { Version++; Save(); }
        return done;
    }

    /// <summary>Every key and button back to its default.</summary>
    public void ResetControls()
    {
        int before = Controls.Version;
        Controls.Reset();
        if (Controls.Version != before) { Version++; Save(); }
    }
    /// <summary>The boss's own bar that follows it on the screen, besides the HUD's boss bar (off: only the HUD's is drawn).</summary>
    public bool BossBarOnBoss { get => _bossBarOnBoss; set => Change(ref _bossBarOnBoss, value); }

    public bool AnyAssist => _assistReviveShield || _assistBombClearsBullets;

    // ------------------------------------------------------------------ window sizes

    /// <summary>Whether a window of <paramref name="scale"/> × the game screen fits a desktop (an unknown desktop holds any).</summary>
    public static bool ScaleFits(float scale, int desktopWidth, int desktopHeight) =>
        scale == FitToDesktop || desktopWidth <= 0 || desktopHeight <= 0
        || 540f * scale + DesktopMargin <= desktopWidth && 960f * scale + DesktopMargin <= desktopHeight;

    /// <summary>The scale of the largest window that fits the desktop (1 while the desktop is unknown).</summary>
    public static float FitScale(int desktopWidth, int desktopHeight)
    {
        if (desktopWidth <= 0 || desktopHeight <= 0) return 1f;
        float k = MathF.Min((desktopWidth - DesktopMargin) / 540f, (desktopHeight - DesktopMargin) / 960f);
        return MathF.Max(k, 0.25f);
    }

    /// <summary>The scale a window choice gives on a desktop: the choice where it fits, else fitted to the desktop.</summary>
    public static float EffectiveScale(float choice, int desktopWidth, int desktopHeight) =>
        choice != FitToDesktop && ScaleFits(choice, desktopWidth, desktopHeight) ? choice : FitScale(desktopWidth, desktopHeight);

    /// <summary>The choices offered on a desktop, smallest first: the scales that fit it, then fitted to it.</summary>
    public static IEnumerable<float> OfferedScales(int desktopWidth, int desktopHeight) =>
        WindowScales.Where(s => ScaleFits(s, desktopWidth, desktopHeight));

    /// <summary>The choice in effect on this desktop: the stored one when offered, else fitted.</summary>
    public float WindowChoice => ScaleFits(_windowScale, Desktop.Width, Desktop.Height) ? _windowScale : FitToDesktop;

    /// <summary>The next choice offered on this desktop after the one in effect (back to the first after the last).</summary>
    public float NextWindowChoice()
    {
        var offered = OfferedScales(Desktop.Width, Desktop.Height).ToArray();
        int at = Array.IndexOf(offered, WindowChoice);
        return offered[(at + 1) % offered.Length];
    }

    /// <summary>Seconds to cross the screen's width at the current speed step.</summary>
    public float SecondsToCross => CrossSeconds[_keyboardSpeed - 1];

    private static float NearestScale(float v)
    {
        if (!(v > 0f)) return FitToDesktop;
        float best = WindowScales[0];
        foreach (var s in WindowScales) if (s != FitToDesktop && MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Save();
    }

    // ------------------------------------------------------------------ the file

    private readonly record struct Line(string Key, Func<PlaySettings, string> Get, Func<PlaySettings, string, bool> Set);

    private static readonly Line[] Lines =
    {
        new("music.volume", s => Num(s._musicVolume), (s, v) => Volume(v, ref s._musicVolume)),
        new("effects.volume", s => Num(s._effectsVolume), (s, v) => Volume(v, ref s._effectsVolume)),
        new("fullscreen", s => OnOff(s._fullscreen), (s, v) => Switch(v, ref s._fullscreen)),
        new("window.scale", s => s._windowScale == FitToDesktop ? "fit" : Num(s._windowScale), (s, v) => Scale(v, ref s._windowScale)),
        new("screen.shake", s => OnOff(s._screenShake), (s, v) => Switch(v, ref s._screenShake)),
        new("flashes", s => OnOff(s._flashes), (s, v) => Switch(v, ref s._flashes)),
        new("steer.without.holding", s => OnOff(s._steerWithoutHolding), (s, v) => Switch(v, ref s._steerWithoutHolding)),
        new("keyboard.speed", s => s._keyboardSpeed.ToString(CultureInfo.InvariantCulture), (s, v) => Step(v, ref s._keyboardSpeed)),
        new("frame.counter", s => OnOff(s._frameCounter), (s, v) => Switch(v, ref s._frameCounter)),
        new("assist.revive.shield", s => OnOff(s._assistReviveShield), (s, v) => Switch(v, ref s._assistReviveShield)),
        new("assist.bomb.clears.bullets", s => OnOff(s._assistBombClearsBullets), (s, v) => Switch(v, ref s._assistBombClearsBullets)),
        new("difficulty", s => DifficultyTable.Name(s._difficulty), (s, v) => DifficultyTable.TryParse(v, out s._difficulty)),
        new("hit.box", s => OnOff(s._showHitBox), (s, v) => Switch(v, ref s._showHitBox)),
        new("boss.bar.on.boss", s => OnOff(s._bossBarOnBoss), (s, v) => Switch(v, ref s._bossBarOnBoss)),
    };

    // Shortest text that reads back as the same float: a value written is the value read.
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string OnOff(bool v) => v ? "on" : "off";

    private static bool Volume(string text, ref float field)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && v <= 1f)) return false;
        field = v;
        return true;
    }

    private static bool Switch(string text, ref bool field)
    {
        if (text is not ("on" or "off")) return false;
        field = text == "on";
        return true;
    }

    private static bool Scale(string text, ref float field)
    {
        if (text == "fit")
        {
            field = FitToDesktop;
            return true;
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v == FitToDesktop || Array.IndexOf(WindowScales, v) < 0) return false;
        field = v;
        return true;
    }

    private static bool Step(string text, ref int field)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > CrossSeconds.Length) return false;
        field = v;
        return true;
    }

    private static string Expected(string key) => key switch
    {
        "music.volume" or "effects.volume" => "a number from 0 to 1",
        "window.scale" => "1, 1.5, 2 or fit",
        "keyboard.speed" => $"a whole number from 1 to {CrossSeconds.Length}",
        "difficulty" => "easy, normal or hard",
        _ => "on or off",
    };

    /// <summary>The file's text for the current values.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder("# Cloudburst desktop settings: one \"key = value\" per line.\n");
        foreach (var line in Lines) sb.Append(line.Key).Append(" = ").Append(line.Get(this)).Append('\n');
        // The keys and buttons only once one has been changed, so a file of defaults stays as it was.
        if (!Controls.IsDefault)
            foreach (var (key, value) in Controls.Lines()) sb.Append(key).Append(" = ").Append(value).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads settings text into this object; returns one message per line that could not be used.
    /// Keys or buttons that clash once every line is read all go back to their defaults (unless
    /// <paramref name="clashes"/> is false: one line read on its own).
    /// </summary>
    public List<string> Parse(string text, bool clashes = true)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            string row = rows[i].Trim();
            if (row.Length == 0 || row[0] == '#') continue;
            int eq = row.IndexOf('=');
            string key = eq < 0 ? row : row[..eq].Trim();
            string value = eq < 0 ? "" : row[(eq + 1)..].Trim();
            int at = Array.FindIndex(Lines, l => l.Key == key);
            if (eq >= 0 && ControlBindings.IsLine(key))
            {
                if (!seen.Add(key)) problems.Add($"line {i + 1}: '{key}' is given twice (the first one stands)");
                else if (Controls.Read(key, value) is { } why) problems.Add($"line {i + 1}: '{Clip(value)}' for '{key}' is {why}");
                continue;
            }
            if (eq < 0) problems.Add($"line {i + 1}: expected \"key = value\", found '{Clip(row)}'");
            else if (at < 0) problems.Add($"line {i + 1}: unknown setting '{Clip(key)}'");
            else if (!seen.Add(key)) problems.Add($"line {i + 1}: '{key}' is given twice (the first one stands)");
            else if (!Lines[at].Set(this, value)) problems.Add($"line {i + 1}: '{Clip(value)}' for '{key}' is not {Expected(key)}");
        }
        if (clashes && Controls.FirstClash() is { } clash)
        {
            problems.Add($"{clash}; every key and button is back to its default");
            Controls.Reset();
        }
        return problems;
    }

    private static string Clip(string s) => Echo.Clip(s, 40);

    private static readonly KeptFile.Words Words = new()
    {
        Tag = "settings",
        Unreadable = "using the defaults",
        Kept = static () => ", kept the readable values and the defaults for the rest",
        NotMoved = "using what could be read and leaving the file as it is",
    };

    private void Load()
    {
        // A file that could not be read, or not moved aside, is left as it is: writing would destroy it.
        var loaded = KeptFile.Load(FilePath!, text => Parse(text), Words, _report);
        MovedAsidePath = loaded.MovedTo;
        if (loaded.HoldWrites) _holdWrites = true;
        if (loaded.MovedTo is not null) Save();
    }

    /// <summary>Writes the file now (it is also written after every change); nothing happens for settings in memory.</summary>
    public void Save()
    {
        if (FilePath is null || _holdWrites) return;
        string? error = KeptFile.WriteAtomic(FilePath, Serialize());
        if (error is not null && !_lastWriteFailed) _report($"settings: could not save '{FilePath}' ({error}); changes are kept for this session");
        _lastWriteFailed = error is not null;
    }
}
