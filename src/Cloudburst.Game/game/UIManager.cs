using System.Globalization;
using Cloudburst.Game.Ads;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Waves;

namespace Cloudburst.Game.Game;

/// <summary>
/// The screen controller of the game scene: owns every panel and moves the game between the main
/// menu, the high-score and settings panels, the start effect, play, pause, game over and win.
/// Every transition is one operation that switches a fixed set of panels, sets the time scale,
/// starts or resets the ship and the spawners and writes a short trace line.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>This world's game session: its settings, records, run state and published controllers.</summary>
    private GameSession Session => GameSession.Of(World);

    /// <summary>The screen controller of the current game session (published as its object is created).</summary>
    public static UIManager? Instance => GameSession.Current?.UI;

    // Every panel, text, image and transform below is built and wired by ScreenSetup before the first frame.
    public UiText scoreClassic = null!;
    public UiText scoreFreeStyle = null!;
    public GameObject touchMoveOptionPanel = null!;
    public GameObject directMoveOptionPanel = null!;
    public GameObject mainPanel = null!;
    public GameObject optionPanel = null!;
    public GameObject highScorePanel = null!;
    public UiSlider audioSlider = null!;
    public PlaneController? player;
    public GenEnemy? genEnemy_Left;
    public GenEnemy? genEnemy_Right;
    /// <summary>The desktop's own panels beside these screens, when the scene has them.</summary>
    public IDesktopPanels? desktop;
    public UiImage healthBar = null!;
    public UiImage coundDownItem = null!;
    public UiImage countDownAim = null!;
    public UiImage countDownDantoa = null!;
    public UiImage countDownLaser = null!;
    public UiImage countDownShield = null!;
    public UiImage countDownMagnet = null!;
    public UiText scoreText = null!;
    public UiText levelText = null!;
    /// <summary>The strip that warns of a boss as its level begins (drawing and sound only).</summary>
    public BossWarning? bossWarning;
    public UiText scoreTextGameOverPanel = null!;
    public UiText levelTextGameOverPanel = null!;
    public UiText levelTextPlayPanel = null!;
    public UiText LevelObj = null!;
    public UiText scoreTextWinPanel = null!;
    public UiImage sound = null!;
    public UiImage sound1 = null!;
    public GameObject playPanel = null!;
    public GameObject winPanel = null!;
    public GameObject gameOverPanel = null!;
    public GameObject pausePanel = null!;
    public GameObject completeLevel = null!;
    public GameObject healthObj = null!;
    public GameObject countDownItemObj = null!;
    public GameObject touchMove = null!;
    public GameObject directMove = null!;
    public GameObject bgLevel = null!;
    public Sprite? activeSound;
    public Sprite? deactiveSound;
    public Scroll? scrollBg;
    /// <summary>True: the next start plays the start effect; false only while a restart runs.</summary>
    public bool check = true;
    public Transform trnPlayer = null!;
    public Transform trnTitle = null!;
    public Transform trnBtnClassic = null!;
    public Transform trnBtnFreeStyle = null!;
    public Transform trnBtnOther = null!;
    public GameObject goEffPlayer = null!;

    /// <summary>The main menu's WATCH LAST RUN control (a desktop addition); hidden while the start effect runs.</summary>
    public GameObject? watchLastRun;
    /// <summary>The video break's panel over the game-over panel (its controls take input during the break).</summary>
    public GameObject? videoBreakPanel;

    /// <summary>The screen that is up (see <see cref="ScreenFlow"/>); only the operations below change it.</summary>
    public ScreenState screen { get; private set; } = ScreenState.MainMenu;
    /// <summary>True while the 3-second start effect runs; a second mode press then does nothing.</summary>
    public bool isStartEffectRunning => screen == ScreenState.StartEffect;
    // The window lost its focus during the start effect: play begins paused.
    private bool _pauseWhenPlayBegins;

    private readonly List<GameObject> _found = new();
    private Action? _onStartEffectDone;

    public override void Awake()
    {
        Session.Publish(this);
        _onStartEffectDone = OnStartEffectDone;
        _takesInput = TakesInput;
        World.UI.TakesInput = _takesInput;
    }

    // The world's session (its run choices and run figures among the rest) is made by now, while
    // the scene is readied, not by the first mode choice or the first run's start.
    public override void ReadyForPlay()
    {
        _ = Session;
        // Clearing the field lists every drop and bullet there can be.
        _found.EnsureCapacity(Math.Max(World.TagRoom(Tags.Item), Math.Max(World.TagRoom(Tags.EnemyBullet), World.TagRoom(Tags.PlayerBullet))));
    }

    public override void OnDestroy()
    {
        Session.Withdraw(this);
        if (World.UI.TakesInput == _takesInput) World.UI.TakesInput = null;
    }

    private Func<UiElement, bool>? _takesInput;

    /// <summary>Whether a control takes input now: only the current screen's input panel's do.</summary>
    public bool TakesInput(UiElement e) => ScreenFlow.Under(e, InputPanel);

    /// <summary>The panel whose controls take input on the current screen (null during the start effect).</summary>
    public GameObject? InputPanel => ScreenFlow.PanelOf(this, ScreenFlow.RowOf(screen).Input);

    /// <summary>Moves to the screen the table gives <paramref name="operation"/> and returns that screen's row.</summary>
    internal ScreenFlow.Row Enter(string operation)
    {
        if (ScreenFlow.MoveOf(operation).To is { } to) screen = to;
        return ScreenFlow.RowOf(screen);
    }

    /// <summary>Writes the trace line the table gives <paramref name="operation"/>.</summary>
    private void TraceOf(string operation)
    {
        if (ScreenFlow.MoveOf(operation).Trace is { } line) Trace(line);
    }

    private void SetTimeScale(ScreenState of)
    {
        if (ScreenFlow.RowOf(of).TimeScale is { } scale) World.Time.timeScale = scale;
    }

    private IPreferences Prefs => World.Services.Preferences;
    private int Mode => Prefs.GetInt(PrefKeys.Mode);

    // ------------------------------------------------------------------ menu start-up

    public override void Start()
    {
        // The same first-launch rule as the manager's, so whichever runs first, the volume that
        // is applied and the sound state the controls show agree.
        GamePrefs.EnsureAudioDefault(Prefs);
        ShowRecords();
        ShowMoveMarks(Prefs.GetInt(PrefKeys.Move));
        var pic = Prefs.GetFloat(PrefKeys.Audio) > 0f ? activeSound : deactiveSound;
        SetPicture(sound, pic);
        SetPicture(sound1, pic);
        if (audioSlider is not null) audioSlider.value = Prefs.GetFloat(PrefKeys.Audio);
    }

    // Keys and focus: while playing, Escape, P, pad Start or losing the window's focus pause, as
    // the pause control does, and the bomb keys press the bomb control; on the pause panel the
    // pause keys resume; on the menus the desktop shell takes the keys (Escape goes back, the
    // arrows and Enter work the focus). One branch per frame, so a key is never used twice.
    public override void Update()
    {
        var input = World.Input;
        var keys = Session.Settings.Controls;
        switch (screen)
        {
            case ScreenState.Playing:
                if (keys.Pressed(input, ControlAction.Pause) || input.focusLost)
                {
                    // Opened by a key, the pause panel shows its focus at once.
                    if (!input.focusLost) World.UI.FocusVisible = true;
                    OnPauseGame();
                }
                else if (keys.Pressed(input, ControlAction.Bomb) || input.GetKeyDown(InputNames.MouseRight)) PressBombControl();
                if (bossWarning is { showing: <= 0f } warning) warning.Watch();
                break;
            case ScreenState.Paused:
                if (keys.Pressed(input, ControlAction.Pause)) OnResumeGame();
                else desktop?.StepFocus(World, pausePanel);
                break;
            default:
                if (desktop is { } shell) shell.MenuKeys();
                else if (screen is ScreenState.HighScores or ScreenState.Settings && keys.Pressed(input, ControlAction.Back)) PressedButtonBack();
                break;
        }
        // A player who left while the menu flies away comes back to a paused run, not a live one.
        if (isStartEffectRunning && input.focusLost) _pauseWhenPlayBegins = true;
    }

    /// <summary>The bomb keys press the bomb control, exactly as a click would, and only while it is shown.</summary>
    private void PressBombControl()
    {
        var bomb = player?.boomItem?.GetComponent<UiButton>();
        if (bomb is { isActiveAndEnabled: true, interactable: true }) bomb.onClick?.Invoke();
    }

    // ------------------------------------------------------------------ start of a run

    public void PressedButtonClassic() => StartClassic(0);

    /// <summary>A practice run: Classic from <paramref name="level"/>, marked as practice, never a stored record.</summary>
    public void PressedButtonPractice(int level) => StartClassic(Math.Max(1, level));

    private void StartClassic(int practiceLevel)
    {
        if (isStartEffectRunning) return;
        Prefs.SetInt(PrefKeys.Mode, Modes.Classic);
        Prefs.Save();
        Session.Choices.Begin(Session.Settings.Difficulty, practiceLevel);
        OnStartGame();
    }

    public void PressedButtonFreestyle()
    {
        if (isStartEffectRunning) return;
        Prefs.SetInt(PrefKeys.Mode, Modes.Freestyle);
        Prefs.Save();
        Session.Choices.Begin(Session.Settings.Difficulty, practiceLevel: 0);
        OnStartGame();
    }

    public void OnStartGame()
    {
        // What the last run used up of the copies made ahead is made again before this one plays.
        PoolSetup.Refill(World);
        if (check)
        {
            // A second press while the menu flies away would stack a second effect on the
            // first and leave the menu out of place for good.
            if (isStartEffectRunning) return;
            SetScrollBG(1f);
            EffectChangeScene();
        }
        else
        {
            SetScrollBG(0.2f);
            Start1();
            check = true;
        }
    }

    // How far the start effect flies each part of the main menu; DefaultMain puts them back by as much.
    private static readonly Vector3 TitleFlight = new(0f, 500f, 0f);
    private static readonly Vector3 OtherButtonsFlight = new(0f, -800f, 0f);
    private static readonly Vector3 ClassicFlight = new(-800f, 0f, 0f);
    private static readonly Vector3 FreeStyleFlight = new(800f, 0f, 0f);
    private static readonly Vector3 PlayerFlight = new(0f, 1500f, 0f);

    public void EffectChangeScene()
    {
        Enter(nameof(EffectChangeScene));
        goEffPlayer?.SetActive(true);
        // Not part of the menu that flies away: it goes until the menu is next shown.
        watchLastRun?.SetActive(false);
        var tw = World.Tweens;
        if (trnTitle is not null) tw.LocalMoveY(trnTitle.gameObject, trnTitle.localPosition.Y + TitleFlight.Y, 0.3f);
        if (trnBtnOther is not null) tw.LocalMoveY(trnBtnOther.gameObject, trnBtnOther.localPosition.Y + OtherButtonsFlight.Y, 0.3f);
        if (trnBtnClassic is not null) tw.LocalMoveX(trnBtnClassic.gameObject, trnBtnClassic.localPosition.X + ClassicFlight.X, 0.3f);
        if (trnBtnFreeStyle is not null) tw.LocalMoveX(trnBtnFreeStyle.gameObject, trnBtnFreeStyle.localPosition.X + FreeStyleFlight.X, 0.3f);
        if (trnPlayer is not null)
            tw.LocalMoveY(trnPlayer.gameObject, trnPlayer.localPosition.Y + PlayerFlight.Y, 3f).SetEase(Ease.InOutExpo).OnComplete(_onStartEffectDone!);
        else
            OnStartEffectDone();
    }

    private void OnStartEffectDone()
    {
        Start1();
        SetScrollBG(0.2f);
        DefaultMain();
        if (_pauseWhenPlayBegins)
        {
            _pauseWhenPlayBegins = false;
            OnPauseGame();
        }
    }

    /// <summary>Puts the main menu back in its resting layout, at once, for the next visit.</summary>
    public void DefaultMain()
    {
        TraceOf(nameof(DefaultMain));
        mainPanel?.SetActive(false);
        goEffPlayer?.SetActive(false);
        watchLastRun?.SetActive(true);
        Shift(trnTitle, -TitleFlight);
        Shift(trnBtnOther, -OtherButtonsFlight);
        Shift(trnBtnClassic, -ClassicFlight);
        Shift(trnBtnFreeStyle, -FreeStyleFlight);
        Shift(trnPlayer, -PlayerFlight);
    }

    /// <summary>Begins play.</summary>
    public void Start1()
    {
        var row = Enter(nameof(Start1));
        SetTimeScale(ScreenState.Playing);
        // A practice run, or a developer start level (normally 1), begins a Classic run later in the tables.
        int first = Mode == Modes.Classic ? Session.Choices.FirstLevel(Session.StartOptions.StartLevel) - 1 : 0;
        if (genEnemy_Left is not null) genEnemy_Left.level = first;
        if (genEnemy_Right is not null) genEnemy_Right.level = first;
        // The HUD would otherwise show the last run's level until the first banner, a second
        // later, and a game over within that second would report it too.
        if (levelTextPlayPanel is not null) levelTextPlayPanel.text = TwoDigits(first + 1);
        if (player is not null) player.coin = 0;
        Session.Stats.Begin(first + 1);
        ShowSpawners(row.Spawners);
        player?.OnStart();
        bgLevel?.SetActive(Mode == Modes.Classic);
        ShowPlaySide(row);
        if (Manager.Instance is not null) Manager.Instance.isEndGame = false;
        desktop?.OnRunStarted();
        TraceOf(nameof(Start1));
        ShowMenuSide(row);
    }

    // ------------------------------------------------------------------ pause and resume

    public void OnPauseGame()
    {
        var row = Enter(nameof(OnPauseGame));
        SetTimeScale(ScreenState.Paused);
        player?.GetComponent<ShakeCamera>()?.Shake(0.1f, -1f);
        ShowPlaySide(row);
        TraceOf(nameof(OnPauseGame));
        ShowMenuSide(row);
        AdvertisingOccasion();
    }

    public void OnResumeGame()
    {
        var row = Enter(nameof(OnResumeGame));
        SetTimeScale(ScreenState.Playing);
        ShowPlaySide(row);
        TraceOf(nameof(OnResumeGame));
        ShowMenuSide(row);
    }

    // ------------------------------------------------------------------ restart and home

    /// <summary>A new run without the start effect.</summary>
    public void OnRestartGame()
    {
        SetTimeScale(ScreenState.Playing);
        check = false;
        if (genEnemy_Left is not null) genEnemy_Left.level = 0;
        if (genEnemy_Right is not null) genEnemy_Right.level = 0;
        OnStartGame();
        if (player is not null) player.coin = 0;
        player?.OnStart();
        DestroyGameObject();
        ShowSpawners(ScreenFlow.RowOf(ScreenState.Playing).Spawners);
        levelText?.gameObject.SetActive(false);
    }

    public void RestartBtnPausePanel()
    {
        // Hidden first, so that showing them again in Start1 begins a fresh wave sequence.
        ShowSpawners(false);
        if (genEnemy_Left is not null) genEnemy_Left.level = 0;
        if (genEnemy_Right is not null) genEnemy_Right.level = 0;
        DestroyGameObject();
        SetLevelAnim(false);
        SetTimeScale(ScreenState.Playing);
        OnRestartGame();
    }

    /// <summary>
    /// Restart from the game-over panel. The spawners are still shown there (nothing hides them
    /// when the ship goes down), so showing them again would begin no waves at all: this takes
    /// the pause panel's way, which hides them first.
    /// </summary>
    public void RestartBtnGameOverPanel() => RestartBtnPausePanel();

    /// <summary>Play again from the win panel: a new run from the first level.</summary>
    public void RestartBtnWinPanel() => RestartBtnPausePanel();

    /// <summary>Home from the win panel: the main menu, as from the pause panel.</summary>
    public void PressedButtonHomeWinPanel() => PressedButtonHomePausePanel();

    /// <summary>Returns to the main menu.</summary>
    public void PressedButtonHomePausePanel()
    {
        var row = Enter(nameof(PressedButtonHomePausePanel));
        player?.gameObject.SetActive(false);
        DestroyGameObject();
        ShowSpawners(row.Spawners);
        levelText?.gameObject.SetActive(false);
        SetLevelAnim(false);
        TraceOf(nameof(PressedButtonHomePausePanel));
        ShowMenuSide(row);
        ShowPlaySide(row);
        SetTimeScale(ScreenState.MainMenu);
        Trace(mainPanel is not null && mainPanel.activeInHierarchy ? "HOME!!!True" : "HOME!!!False");
    }

    public void PressedButtonBack() => PressedButtonHomePausePanel();

    // ------------------------------------------------------------------ game over, revive, win

    /// <summary>Shows the game-over panel with the revive offer.</summary>
    public void OnGameOver()
    {
        var row = Enter(nameof(OnGameOver));
        World.Services.Audio.Play(SoundNames.GameOver);
        SetTimeScale(ScreenState.GameOver);
        ShowPlaySide(row);
        SetScoreGameOverPanel();
        if (levelTextGameOverPanel is not null && levelTextPlayPanel is not null)
            levelTextGameOverPanel.text = levelTextPlayPanel.text;
        // The level label belongs to Classic; leaving the panel sets it too, but only after the
        // player has already read it, so a first Freestyle game over would say "LEVEL 01".
        LevelObj?.gameObject.SetActive(Mode == Modes.Classic);
    }

    /// <summary>Leaves the game-over panel for the main menu.</summary>
    public void GameOver2()
    {
        DestroyGameObject();
        // Hidden before home hides them again: the table's main menu has no spawners.
        ShowSpawners(ScreenFlow.RowOf(ScreenState.MainMenu).Spawners);
        if (Mode != Modes.Classic)
            LevelObj?.gameObject.SetActive(false);
        else
        {
            LevelObj?.gameObject.SetActive(true);
            SetLevelGameOverPanel();
        }
        TraceOf(nameof(GameOver2));
        HideMenus();
        PressedButtonHomePausePanel();
        AdvertisingOccasion();
    }

    public void OnClickShowVideo() => AdsManager._instance?.ShowRewarded(1);

    /// <summary>The video break has come up over the game-over panel: its controls, not the panel's, take input.</summary>
    public void OnVideoBreak()
    {
        if (screen == ScreenState.GameOver) Enter(nameof(OnVideoBreak));
    }

    /// <summary>The break is over without a revive: back to the game-over panel.</summary>
    public void OnVideoBreakOver()
    {
        if (screen == ScreenState.VideoBreak) Enter(nameof(OnVideoBreakOver));
    }

    /// <summary>Play goes on after a revive; the run's score and level stay as they were.</summary>
    public void OnContinueGame()
    {
        var row = Enter(nameof(OnContinueGame));
        SetTimeScale(ScreenState.Playing);
        player?.OnStart();
        ShowPlaySide(row);
        TraceOf(nameof(OnContinueGame));
        desktop?.OnRunContinued();
        ShowMenuSide(row);
        if (Manager.Instance is not null) Manager.Instance.isEndGame = false;
        ShowSpawners(row.Spawners);
    }

    public void OnWinGame()
    {
        var row = Enter(nameof(OnWinGame));
        ShowPlaySide(row);
        player?.gameObject.SetActive(false);
        DestroyGameObject();
        ShowSpawners(row.Spawners);
        player?.gameObject.SetActive(false);
        SetScoreWinPanel();
        TraceOf(nameof(OnWinGame));
        ShowMenuSide(row);
    }

    /// <summary>Announces a level: plays the banner and shows its text.</summary>
    public void OnCompleteLevel()
    {
        bossWarning?.OnLevelBegins();
        // Both spawners announce each level in the same frame: the jingle plays once.
        if (genEnemy_Right is not null && genEnemy_Right.level != _jingleLevel)
        {
            _jingleLevel = genEnemy_Right.level;
            World.Services.Audio.Play(SoundNames.Level, 0.7f);
        }
        if (genEnemy_Right is not null) Session.Stats.Reached(genEnemy_Right.level + 1);
        if (genEnemy_Right is not null && Mode == Modes.Classic) Session.Practice.Reach(genEnemy_Right.level + 1);
        SetLevelAnim(true);
        SetLevelText();
        levelText?.gameObject.SetActive(true);
    }

    private int _jingleLevel = -1;

    /// <summary>Clears the play field: the level's enemies, the drops and every bullet.</summary>
    public void DestroyGameObject()
    {
        _jingleLevel = -1;
        bossWarning?.Hide();
        genEnemy_Right?.DestroyAllChildren();
        genEnemy_Left?.DestroyAllChildren();
        _found.Clear();
        World.FindAllWithTag(Tags.Item, _found);
        for (int i = 0; i < _found.Count; i++) World.Pool.Recycle(_found[i]);
        _found.Clear();
        World.FindAllWithTag(Tags.EnemyBullet, _found);
        for (int i = 0; i < _found.Count; i++) BulletRelease.Release(World, _found[i]);
        _found.Clear();
        World.FindAllWithTag(Tags.PlayerBullet, _found);
        for (int i = 0; i < _found.Count; i++) BulletRelease.Release(World, _found[i]);
        _found.Clear();
    }

    public void SetScrollBG(float speed)
    {
        if (scrollBg is not null) scrollBg.speed = speed;
    }

    // ------------------------------------------------------------------ HUD

    public void SetHealthBarPlayPanel()
    {
        if (Mode != Modes.Classic)
        {
            healthObj?.SetActive(false);
            return;
        }
        healthObj?.SetActive(true);
        if (healthBar is not null && player is not null)
            healthBar.fillAmount = player.HPmax > 0f ? player.preHP / player.HPmax : 0f;
    }

    public void SetScorePlayPanel()
    {
        if (scoreText is null || player is null) return;
        // The ship refreshes the score every frame; the text keeps its digits without a string.
        scoreText.SetNumber(player.coin);
    }

    public void SetLevelText()
    {
        int n = LevelNumber();
        if (levelText is not null) levelText.text = LevelCaption(n);
        if (levelTextPlayPanel is not null) levelTextPlayPanel.text = TwoDigits(n);
    }

    public void SetScoreGameOverPanel()
    {
        if (scoreTextGameOverPanel is not null && player is not null) SetNumber(scoreTextGameOverPanel, player.coin);
        KeepRecord(win: false);
    }

    public void SetLevelGameOverPanel()
    {
        if (levelTextGameOverPanel is not null) levelTextGameOverPanel.text = LevelNumber().ToString(CultureInfo.InvariantCulture);
    }

    public void SetScoreWinPanel()
    {
        if (scoreTextWinPanel is not null && player is not null) SetNumber(scoreTextWinPanel, player.coin);
        KeepRecord(win: true);
    }

    /// <summary>The play panel's level: two digits up to 9 ("01".."09"), plain digits from 10.</summary>
    public static string TwoDigits(int n) =>
        (uint)n < KeptCaptions ? TwoDigitTexts[n] : MakeTwoDigits(n);

    /// <summary>The banner's caption for level <paramref name="n"/>, "Level 7".</summary>
    public static string LevelCaption(int n) =>
        (uint)n < KeptCaptions ? LevelCaptions[n] : MakeLevelCaption(n);

    // Every level's texts are made once, so that a level's start makes no strings in play.
    private const int KeptCaptions = GameStartOptions.MaxStartLevel + 2;
    private static readonly string[] TwoDigitTexts = Enumerable.Range(0, KeptCaptions).Select(MakeTwoDigits).ToArray();
    private static readonly string[] LevelCaptions = Enumerable.Range(0, KeptCaptions).Select(MakeLevelCaption).ToArray();

    private static string MakeTwoDigits(int n) =>
        n >= 0 && n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    private static string MakeLevelCaption(int n) => "Level " + n.ToString(CultureInfo.InvariantCulture);

    private int LevelNumber() => (genEnemy_Left?.level ?? 0) + 1;

    /// <summary>The record key of a game mode, or null for a value that is neither mode.</summary>
    public static string? RecordKey(int mode) => mode switch
    {
        Modes.Classic => PrefKeys.ScoreClassic,
        Modes.Freestyle => PrefKeys.ScoreFreeStyle,
        _ => null,
    };

    /// <summary>Stores the run's score as the mode's record when it beats the stored one.</summary>
    private void KeepRecord(bool win)
    {
        var key = RecordKey(Mode);
        if (key is null || player is null) return;
        int before = Prefs.GetInt(key);
        // Only a NORMAL run that is not practice reaches the stored best scores; the others are
        // kept in the desktop's records table alone.
        bool raised = before < player.coin && Session.Choices.ReachesStoredRecords;
        if (raised)
        {
            Prefs.SetInt(key, player.coin);
            Prefs.Save();
        }
        // The desktop's records table is written at this same moment.
        desktop?.OnRecordRule(Mode, player.coin, LevelNumber(), before, raised, win);
    }

    /// <summary>Shows a power-up's countdown ring, then sets its fill.</summary>
    public void ShowRing(Timed kind, float fill)
    {
        var ring = TimedPowerUps.Of(kind).Ring(this);
        RingHolder(kind, ring)?.SetActive(true);
        if (ring is not null) ring.fillAmount = fill;
    }

    /// <summary>Hides a power-up's countdown ring, then sets its fill back to full.</summary>
    public void HideRing(Timed kind)
    {
        var ring = TimedPowerUps.Of(kind).Ring(this);
        RingHolder(kind, ring)?.SetActive(false);
        if (ring is not null) ring.fillAmount = 1f;
    }

    // The general ring shows and hides through its holder object; the others as their own objects.
    private GameObject? RingHolder(Timed kind, UiImage? ring) => kind == Timed.General ? countDownItemObj : ring?.gameObject;

    public void ActiveCountDownItem(float time) => ShowRing(Timed.General, time);
    public void ActiveCountDownAim(float time) => ShowRing(Timed.Aim, time);
    public void ActiveCountDownDantoa(float time) => ShowRing(Timed.Spread, time);
    public void ActiveCountDownLaser(float time) => ShowRing(Timed.Laser, time);
    public void ActiveCountDownShield(float time) => ShowRing(Timed.Shield, time);
    public void ActiveCountDownMagnet(float time) => ShowRing(Timed.Magnet, time);

    public void DeactiveCountDownItem() => HideRing(Timed.General);
    public void DeactiveCountDownAim() => HideRing(Timed.Aim);
    public void DeactiveCountDownDantoa() => HideRing(Timed.Spread);
    public void DeactiveCountDownLaser() => HideRing(Timed.Laser);
    public void DeactiveCountDownShield() => HideRing(Timed.Shield);
    public void DeactiveCountDownMagnet() => HideRing(Timed.Magnet);

    // ------------------------------------------------------------------ menu panels

    public void PressedButtonSound()
    {
        bool on = Prefs.GetFloat(PrefKeys.Audio) > 0f;
        float volume = on ? 0f : 1f;
        var pic = on ? deactiveSound : activeSound;
        SetPicture(sound, pic);
        SetPicture(sound1, pic);
        Prefs.SetFloat(PrefKeys.Audio, volume);
        Prefs.Save();
        World.Services.Audio.MasterVolume = volume;
        if (audioSlider is not null) audioSlider.value = Prefs.GetFloat(PrefKeys.Audio);
    }

    public void ChangeAudioSlider()
    {
        if (audioSlider is null) return;
        Prefs.SetFloat(PrefKeys.Audio, audioSlider.value);
        Prefs.Save();
        float stored = Prefs.GetFloat(PrefKeys.Audio);
        World.Services.Audio.MasterVolume = stored;
        SetPicture(sound, stored > 0f ? activeSound : deactiveSound);
    }

    public void PressedTouchButton() => SetMove(Modes.MoveTouch, resumeTime: false);
    public void PressedDirectButton() => SetMove(Modes.MoveDirect, resumeTime: false);
    public void PressedTouchButtonOptionPanel() => SetMove(Modes.MoveTouch, resumeTime: true);
    public void PressedDirectButtonOptionPanel() => SetMove(Modes.MoveDirect, resumeTime: true);

    private void SetMove(int move, bool resumeTime)
    {
        Prefs.SetInt(PrefKeys.Move, move);
        Prefs.Save();
        ShowMoveMarks(move);
        if (resumeTime) World.Time.timeScale = 1f;
    }

    /// <summary>Asks the host to play the last run's replay (see <see cref="WatchRequest"/>).</summary>
    public void PressedButtonWatchLastRun() => Session.Watch.LastRun = true;

    public void PressedButtonHighScore()
    {
        var row = Enter(nameof(PressedButtonHighScore));
        TraceOf(nameof(PressedButtonHighScore));
        ShowMenuSide(row);
        ShowPlaySide(row);
        ShowRecords();
        desktop?.ShowRecordTables();
    }

    public void PressedButtonSetting()
    {
        var row = Enter(nameof(PressedButtonSetting));
        TraceOf(nameof(PressedButtonSetting));
        ShowMenuSide(row);
        ShowPlaySide(row);
    }

    /// <summary>A desktop panel's operation: moves to its screen and shows that screen's menu-side panels.</summary>
    internal void EnterDesktopPanel(string operation) => ShowMenuSide(Enter(operation));

    /// <summary>Opens the store page of this game through the platform.</summary>
    public void PressButtonRate() => StoreAddress.OpenStorePage(World);

    // ------------------------------------------------------------------ helpers

    private void ShowRecords()
    {
        if (scoreClassic is not null) SetNumber(scoreClassic, Prefs.GetInt(PrefKeys.ScoreClassic));
        if (scoreFreeStyle is not null) SetNumber(scoreFreeStyle, Prefs.GetInt(PrefKeys.ScoreFreeStyle));
    }

    private void ShowMoveMarks(int move)
    {
        bool direct = move == Modes.MoveDirect;
        directMoveOptionPanel?.SetActive(direct);
        directMove?.SetActive(direct);
        touchMoveOptionPanel?.SetActive(!direct);
        touchMove?.SetActive(!direct);
    }

    private void AdvertisingOccasion()
    {
        var ads = AdsManager._instance;
        if (ads is null) return;
        if (ads.countToAds % 2 == 0) AdsManager.display();
        ads.countToAds++;
    }

    private void ShowSpawners(bool? shown)
    {
        if (shown is not { } s) return;
        genEnemy_Right?.gameObject.SetActive(s);
        genEnemy_Left?.gameObject.SetActive(s);
    }

    private void HideMenus() => ShowMenuSide(ScreenFlow.RowOf(ScreenState.Playing));

    /// <summary>Shows the menu-side panels of <paramref name="row"/> (its menu panel, and its input panel over it) and hides the others.</summary>
    private void ShowMenuSide(in ScreenFlow.Row row)
    {
        foreach (var id in ScreenFlow.MenuSide) Show(ScreenFlow.PanelOf(this, id), id == row.Menu || id == row.Input);
    }

    /// <summary>Shows the play-side panel of <paramref name="row"/> and hides the others.</summary>
    private void ShowPlaySide(in ScreenFlow.Row row)
    {
        foreach (var id in ScreenFlow.PlaySide) Show(ScreenFlow.PanelOf(this, id), id == row.Play);
    }

    private void SetLevelAnim(bool value) => completeLevel?.GetComponent<Animator>()?.SetBool(AnimNames.LevelAnim, value);

    private static void Show(GameObject? panel, bool shown) => panel?.SetActive(shown);

    private static void SetPicture(UiImage? image, Sprite? picture) => UiBuild.SetPicture(image, picture);

    private static void Shift(Transform? t, Vector3 by)
    {
        if (t is not null) t.localPosition += by;
    }

    private static void SetNumber(UiText text, int value) => text.text = value.ToString(CultureInfo.InvariantCulture);

    private void Trace(string line) => World.Log.Write(line);
}
