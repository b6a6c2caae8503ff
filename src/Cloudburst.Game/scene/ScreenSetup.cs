/*
 * Creates the interface objects under one canvas and wires them to a UIManager. Build first hands
 * the UIManager the player, spawners and background from the context, then calls a building method
 * for each panel, which makes the nodes and stores in the UIManager the texts, images and
 * transforms it works with. Control comes back through the buttons, whose delegates are mostly
 * UIManager methods. The context's player and spawners must therefore be filled in before Build
 * runs, though they may be null. Panels are built first and hidden afterwards, leaving the main
 * menu on show.
 */
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Scene;

/// <summary>
/// Builds the screens (main menu, high scores, settings, play HUD, level banner, pause, game
/// over, win) and the screen controller into the game scene. Every control's object is named
/// after the operation it calls, so scripts and tests press them by name.
/// </summary>
public static class ScreenSetup
{
    /// <summary>
    /// Serves as the banner clip's length, as the time of its closing event and as the base for the
    /// start of the sweep out, so changing it lengthens only the hold in the middle.
    /// </summary>
    public const float BannerSeconds = 2.2f;
    private static readonly Color CheckGreen = Color.FromRgba(0x3CE060FF);

    /// <summary>
    /// Reads Player, SpawnerLeft, SpawnerRight and Background from the context and writes UI,
    /// HintBadge and Canvas back to it. Code that needs those three must run afterwards.
    /// </summary>
    public static void Build(GameSceneContext ctx)
    {
        var world = ctx.World;
        var holder = world.Create("UIManager", ctx.Root);
        var ui = holder.AddComponent<UIManager>();
        ctx.UI = ui;
        holder.AddComponent<RunClock>().ui = ui;
        var music = holder.AddComponent<MusicCue>();
        music.ui = ui;
        // The object that holds the spawners, found through the right one or else the left; null
        // when the scene has neither.
        music.field = (ctx.SpawnerRight ?? ctx.SpawnerLeft)?.gameObject.Parent;
        // Must come before the panels are built: BuildPlayPanel looks at ui.player to hand the
        // ship its bomb button.
        ui.player = ctx.Player;
        ui.genEnemy_Left = ctx.SpawnerLeft;
        ui.genEnemy_Right = ctx.SpawnerRight;
        ui.scrollBg = ctx.Background;
        ui.activeSound = Art(world, "icon_sound_on");
        ui.deactiveSound = Art(world, "icon_sound_off");

        // The panels become children of this canvas in the order of the calls below, and later
        // ones are drawn over earlier ones, so moving a call changes what covers what.
        var canvasGo = world.Create("Canvas", ctx.Root);
        canvasGo.AddComponent<UiCanvas>();

        BuildMainPanel(canvasGo, ui);
        BuildPlayPanel(canvasGo, ui);
        BuildBanner(canvasGo, ui);
        ui.bossWarning = BossWarning.Build(canvasGo, ctx.SpawnerLeft, ctx.SpawnerRight);
        BuildHighScorePanel(canvasGo, ui);
        BuildOptionPanel(canvasGo, ui);
        BuildPausePanel(canvasGo, ui);
        // The badge is made inside the revive button, and passed out through the context so that
        // other code can show it.
        ctx.HintBadge = BuildGameOverPanel(canvasGo, ui);
        BuildWinPanel(canvasGo, ui);
        ctx.Canvas = canvasGo;

        // Only the ship's explosion opens the game-over panel. A scene whose effects do not (yet)
        // make one still ends its runs: a bare explosion that carries only the run's end.
        if (ctx.Player is { _ExplosionPrefab: null } ship)
        {
            var end = world.CreateTemplate("ShipExplosion");
            end.AddComponent<KestoAutoDespawnParticle>();
            ship._ExplosionPrefab = end;
        }

        // The scene opens on the main menu, the ship and both spawners hidden until play begins.
        ui.mainPanel.SetActive(true);
        // The level banner is not in this list: its object stays active and only its ribbon and
        // text start hidden, so its Animator is able to run.
        foreach (var p in new[] { ui.playPanel, ui.pausePanel, ui.gameOverPanel, ui.winPanel, ui.highScorePanel, ui.optionPanel })
            p.SetActive(false);
        // Hidden only after the panels have been wired to it; each of the three may be missing
        // from a scene.
        ctx.Player?.gameObject.SetActive(false);
        ctx.SpawnerLeft?.gameObject.SetActive(false);
        ctx.SpawnerRight?.gameObject.SetActive(false);
    }

    private static GameObject Panel(GameObject canvas, string name) => Node(canvas, name);

    // ------------------------------------------------------------------ main menu

    private static void BuildMainPanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "MainPanel");
        ui.mainPanel = p;

        // Logo and tagline share this node, so moving ui.trnTitle carries both.
        var title = Node(p, "Title", 0, 318);
        Image(title, "Logo", 0, 0, 128 * Px, 40 * Px, "ui_logo");
        Text(title, "Tagline", 0, -78, 400, "SKY SHOOTER", 16, TextSky);
        ui.trnTitle = title.transform;

        // A picture for the menu only. It is not the ship in ctx.Player, which stays hidden while
        // the menu is up.
        var ship = Node(p, "Player", 0, 112);
        // The flame sits under the ship and is drawn first, so the ship covers its root.
        var eff = Node(ship, "EffPlayer");
        Image(eff, "FlameL", -14, -50, 4 * 5, 6 * 5, "flame");
        Image(eff, "FlameR", 14, -50, 4 * 5, 6 * 5, "flame");
        Image(eff, "Trail", 0, -96, 8 * Px, 24 * Px, "laser_glow", color: new Color(0.7f, 0.9f, 1f, 0.55f));
        // The flames and trail start hidden; ui.goEffPlayer is the handle that switches the three
        // together.
        eff.SetActive(false);
        ui.goEffPlayer = eff;
        Image(ship, "Ship", 0, 0, 24 * 4, 24 * 4, "ship");
        ui.trnPlayer = ship.transform;

        // The UIManager keeps the transforms of the two mode buttons and not the buttons, as
        // presses already reach it through the delegate.
        ui.trnBtnClassic = Button(p, "PressedButtonClassic", 0, -52, 312, 78, "CLASSIC", ui.PressedButtonClassic, fontSize: 32).transform;
        ui.trnBtnFreeStyle = Button(p, "PressedButtonFreestyle", 0, -144, 312, 78, "FREESTYLE", ui.PressedButtonFreestyle, fontSize: 32).transform;

        // One parent for the small row, the control choice, the version and the replay button, so
        // ui.trnBtnOther moves them as a group.
        var other = Node(p, "BtnOther");
        ui.trnBtnOther = other.transform;
        MenuRowButton(other, 0, "PressedButtonHighScore", "icon_trophy", "SCORES", ui.PressedButtonHighScore);
        MenuRowButton(other, 1, "PressedButtonSetting", "icon_settings", "SETUP", ui.PressedButtonSetting);
        var soundBtn = MenuRowButton(other, 2, "PressedButtonSound", "icon_sound_on", "SOUND", ui.PressedButtonSound);
        // Relies on the button having a child named Icon; without one the build stops here with a
        // null reference. The settings panel has a second sound button whose icon goes into
        // ui.sound, so a change of state has two pictures to update.
        ui.sound1 = soundBtn.gameObject.FindChild("Icon")!.GetComponent<UiImage>()!;
        MenuRowButton(other, 3, "PressButtonRate", "icon_star", "RATE", ui.PressButtonRate);

        // The caption is placed 54 above this line, and the buttons, 66 high, reach from -447 to
        // -381, leaving room for the version at -470.
        float moveY = -414;
        Text(other, "CapControl", 0, moveY + 54, 300, "CONTROL", 16, TextSky);
        // The tuple is in touch, direct order, the same as the arguments. Swapping either would
        // put the check mark on the wrong mode.
        var (touchMark, directMark) = MoveButtons(other, moveY, "PressedTouchButton", ui.PressedTouchButton, "PressedDirectButton", ui.PressedDirectButton);
        ui.touchMove = touchMark;
        ui.directMove = directMark;
        Text(other, "Version", 0, -470, 240, "v" + GameVersion.Current, 12, TextDim);
        // Built last, so that the keys' focus still starts on CLASSIC; it sits at the top of the screen.
        ui.watchLastRun = Button(other, "PressedButtonWatchLastRun", 0, 440, 264, 48, "WATCH LAST RUN", ui.PressedButtonWatchLastRun, fontSize: 16, tint: Secondary).gameObject;
    }

    /// <summary>The two control-mode buttons side by side; returns their check marks.</summary>
    private static (GameObject touch, GameObject direct) MoveButtons(GameObject parent, float y, string touchName, Action touch, string directName, Action direct)
    {
        // Shared by the main menu and the settings, which pass their own names and actions. Two
        // buttons 156 wide at -84 and 84 leave a gap of 12 between them.
        var t = Button(parent, touchName, -84, y, 156, 66, "TOUCH", touch, icon: "icon_touch", fontSize: 16, tint: Secondary, iconSize: 32);
        var d = Button(parent, directName, 84, y, 156, 66, "DIRECT", direct, icon: "icon_direct", fontSize: 16, tint: Secondary, iconSize: 32);
        // The mark sits over the button's top right corner, which is at (78, 33) from its middle.
        // Neither mark is hidden here, so the choice of the one to show rests with whoever
        // receives the pair.
        var tm = Image(t.gameObject, "Mark", 70, 28, 32, 32, "icon_check", color: CheckGreen).gameObject;
        var dm = Image(d.gameObject, "Mark", 70, 28, 32, 32, "icon_check", color: CheckGreen).gameObject;
        return (tm, dm);
    }

    // ------------------------------------------------------------------ play HUD

    private static void BuildPlayPanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "PlayPanel");
        ui.playPanel = p;

        float topY = 438;
        var health = Node(p, "Health", -178, topY);
        ui.healthObj = health;
        // The frame is 52 by 10 and the fill 48 by 6 in the same Px unit, leaving a border of two
        // on each side.
        Image(health, "Frame", 0, 0, 52 * Px, 10 * Px, "ui_bar_frame", slice: 3);
        var fill = Image(health, "Fill", 0, 0, 48 * Px, 6 * Px, "ui_bar_fill");
        // Drawn as a horizontal filled image, so health is shown by changing the fill amount while
        // the picture keeps its size.
        fill.filled = true;
        fill.fillMethod = FillMethod.Horizontal;
        ui.healthBar = fill;

        // A dark plate keeps the score readable where bosses and explosions pass under the top row.
        Image(p, "ScorePlate", 4, topY, 188, 44, "ui_panel", slice: 8, color: new Color(1f, 1f, 1f, 0.6f));
        Image(p, "Coin", -68, topY, 10 * Px, 10 * Px, "coin_gold");
        ui.scoreText = Text(p, "Score", -46, topY, 150, "0", 24, TextGold, TextAlign.Left);
        // With the pivot on the left edge, -46 is where the number begins. It grows to the right
        // as digits are added and keeps its distance from the coin at -68.
        ui.scoreText.pivot = new Vector2(0f, 0.5f);

        var lv = Node(p, "BgLevel", 156, topY);
        ui.bgLevel = lv;
        Image(lv, "Plate", 0, 0, 96, 54, "ui_panel", slice: 8);
        Text(lv, "Caption", 0, 12, 90, "LEVEL", 8 * 1.5f, TextDim);
        ui.levelTextPlayPanel = Text(lv, "LevelNumber", 0, -8, 90, "01", 24, TextWhite);

        RoundButton(p, "OnPauseGame", 234, topY, 60, "icon_pause", ui.OnPauseGame);

        // The six power-up countdowns: a draining ring around each item's picture.
        float ringY = 376;
        // Rings 54 wide placed every 60 leave a gap of 6.
        float ring = 54;
        // Slots follow the order of TimedPowerUps.All, from x -226 to 74 for six. On a canvas 540
        // wide, which ends at 270, eight would fit; a ninth would be centred at 254 and run past
        // the edge.
        for (int i = 0; i < TimedPowerUps.All.Length; i++)
        {
            var power = TimedPowerUps.All[i];
            // Each power-up knows which UIManager field is its own and stores the ring there, so
            // the loop needs no case for each kind.
            power.PlaceRing(ui, CountDown(p, power.RingName, -226 + 60 * i, ringY, ring, power.RingIcon));
        }
        // Has to follow the loop, because it is PlaceRing that hands the rings to the UIManager;
        // coundDownItem is read here.
        ui.countDownItemObj = ui.coundDownItem.gameObject;

        // The bomb control: the ship shows it while a bomb is held, and its press uses the bomb.
        var boom = RoundButton(p, "ActiveBoom", 204, -392, 96, "icon_bomb", () => ui.player?.ActiveBoom());
        // The sound source sits on the button itself, next to the press that uses the bomb.
        var boomSound = boom.gameObject.AddComponent<AudioSource>();
        boomSound.clip = SoundNames.Bomb;
        boom.gameObject.SetActive(false);
        // Gives the ship the button to show and hide. Without a ship it simply stays hidden, and
        // the press handler above looks up ui.player afresh at each press and does nothing when it
        // is null.
        if (ui.player is not null) ui.player.boomItem = boom.gameObject;
    }

    /// <summary>
    /// Returns the draining fill and not its object. Since both rings share that object,
    /// fill.gameObject is what a caller switches to show or hide the whole countdown, icon
    /// included.
    /// </summary>
    private static UiImage CountDown(GameObject parent, string name, float x, float y, float size, string icon)
    {
        // Both pictures sit on the one object that is shown and hidden: the dark ring first, the
        // draining gold ring over it.
        var go = Node(parent, name, x, y);
        AddImage(go, size, size, "ui_ring");
        var fill = AddImage(go, size, size, "ui_ring_fill");
        fill.filled = true;
        fill.fillMethod = FillMethod.Radial360;
        Image(go, "Icon", 0, 0, 15 * 2, 15 * 2, icon);
        // Hidden until its power-up is running.
        go.SetActive(false);
        return fill;
    }

    // ------------------------------------------------------------------ level banner

    private static void BuildBanner(GameObject canvas, UIManager ui)
    {
        var banner = Node(canvas, "CompleteLevel", 0, 150);
        ui.completeLevel = banner;
        var ribbon = Image(banner, "Ribbon", 0, 0, 112 * 4, 24 * 4, "ui_banner");
        // PoseBanner switches the ribbon on with the first pose and RestBanner switches it off, so
        // it is seen only during the sweep. The text has its own switch and is not touched by
        // either.
        ribbon.gameObject.SetActive(false);
        ui.levelText = Text(banner, "LevelText", 0, 6, 400, "Level 1", 40, TextWhite);
        ui.levelText.gameObject.SetActive(false);

        var clip = new AnimationClip
        {
            Name = "LevelBanner",
            Length = BannerSeconds,
            Pose = PoseBanner,
            Rest = RestBanner,
        };
        // Fires on the last moment of the clip and calls OnCompleteAnim by name, which is why a
        // CompleteLevel component is added to the same object below.
        clip.AddEvent(BannerSeconds, nameof(CompleteLevel.OnCompleteAnim));
        banner.AddComponent<Animator>().BindBool(AnimNames.LevelAnim, clip);
        banner.AddComponent<CompleteLevel>();
    }

    // Sweeps in from the right, holds, and sweeps out to the left.
    private static void PoseBanner(GameObject go, float t)
    {
        // The sweep in takes 0.35 seconds and the sweep out the last 0.4, so with a length of 2.2
        // the banner stands still from 0.35 to 1.8.
        const float inEnd = 0.35f, outStart = BannerSeconds - 0.4f;
        float x;
        if (t < inEnd)
        {
            // u falls from 1 to 0, and its cube makes the banner arrive fast and settle gently: x
            // is 600 at the start, 75 halfway and 0 at the end. The ribbon is 448 wide, so at 600
            // its near edge is at 376, outside the canvas edge at 270.
            float u = 1f - t / inEnd;
            x = 600f * u * u * u;
        }
        else if (t < outStart) x = 0f;
        else
        {
            // Here u rises from 0 to 1 and is squared, so the banner leaves slowly and gathers
            // speed: at 2.0 seconds x is -150, at 2.2 it is -600.
            float u = (t - outStart) / (BannerSeconds - outStart);
            x = -600f * u * u;
        }
        // Only x is animated; y is read back so that the height set when the banner was built
        // survives.
        go.transform.localPosition = new Vector3(x, go.transform.localPosition.Y, 0f);
        var ribbon = go.FindChild("Ribbon");
        // Poses run repeatedly during the clip, so the ribbon is switched on only when it is still
        // off.
        if (ribbon is not null && !ribbon.activeSelf) ribbon.SetActive(true);
    }

    /// <summary>
    /// Undoes the last pose. Without it the banner would stay at x -600, and a level text shown
    /// later would be off the screen.
    /// </summary>
    private static void RestBanner(GameObject go)
    {
        go.transform.localPosition = new Vector3(0f, go.transform.localPosition.Y, 0f);
        go.FindChild("Ribbon")?.SetActive(false);
    }

    // ------------------------------------------------------------------ high scores and settings

    private static void BuildHighScorePanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "HighScorePanel");
        ui.highScorePanel = p;
        Box(p, "Box", 0, 0, 516, 900);
        Image(p, "TrophyL", -170, 404, 48, 48, "icon_trophy");
        Image(p, "TrophyR", 170, 404, 48, 48, "icon_trophy");
        Text(p, "Title", 0, 404, 300, "RECORDS", 32, TextGold);
        Text(p, "CapClassic", -120, 344, 220, "CLASSIC", 24, TextSky);
        // The zeros are only what is shown until the UIManager writes the stored scores into these
        // two texts.
        ui.scoreClassic = Text(p, "ScoreClassic", 120, 344, 220, "0", 32, TextWhite);
        Text(p, "CapFreeStyle", -120, -4, 220, "FREESTYLE", 24, TextSky);
        ui.scoreFreeStyle = Text(p, "ScoreFreeStyle", 120, -4, 220, "0", 32, TextWhite);
        // The settings panel has a button of the same name calling the same operation, so a search
        // by name must take account of which panel is showing.
        Button(p, "PressedButtonBack", 0, -404, 240, 56, "BACK", ui.PressedButtonBack, icon: "icon_back", fontSize: 24, tint: Secondary);
    }

    private static void BuildOptionPanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "OptionPanel");
        ui.optionPanel = p;
        Box(p, "Box", 0, 10, 468, 612);
        Text(p, "Title", 0, 240, 360, "SETTINGS", 32, TextGold);

        Text(p, "CapSound", 0, 168, 380, "SOUND", 24, TextSky);
        // Same name and operation as the sound button in the main menu, with its own icon to keep
        // in step.
        var toggle = RoundButton(p, "PressedButtonSound", -158, 104, 78, "icon_sound_on", ui.PressedButtonSound);
        ui.sound = toggle.gameObject.FindChild("Icon")!.GetComponent<UiImage>()!;
        var sliderGo = Node(p, "ChangeAudioSlider", 52, 104);
        var slider = sliderGo.AddComponent<UiSlider>();
        slider.size = new Vector2(264, 42);
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // Set without notifying and before the handler is attached, so building the panel does not
        // count as the player changing the volume.
        slider.SetValueWithoutNotify(1f);
        slider.trackSprite = Art(canvas.World, "ui_slider_track");
        slider.fillSprite = Art(canvas.World, "ui_slider_fill");
        slider.handleSprite = Art(canvas.World, "ui_slider_handle");
        // The new value is dropped because ChangeAudioSlider takes no argument; the slider itself
        // is within its reach as ui.audioSlider.
        slider.onValueChanged = _ => ui.ChangeAudioSlider();
        ui.audioSlider = slider;

        Text(p, "CapControl", 0, 10, 380, "CONTROL", 24, TextSky);
        // These names and operations carry the OptionPanel ending and are separate from the main
        // menu's pair, as are the marks they return.
        var (touchMark, directMark) = MoveButtons(p, -60, "PressedTouchButtonOptionPanel", ui.PressedTouchButtonOptionPanel,
            "PressedDirectButtonOptionPanel", ui.PressedDirectButtonOptionPanel);
        ui.touchMoveOptionPanel = touchMark;
        ui.directMoveOptionPanel = directMark;

        Button(p, "PressedButtonBack", 0, -226, 240, 64, "BACK", ui.PressedButtonBack, icon: "icon_back", fontSize: 24, tint: Secondary);
    }

    // ------------------------------------------------------------------ pause, game over, win

    /// <summary>Darkens the play field behind a panel (and takes the presses meant for it).</summary>
    private static void Shade(GameObject panel)
    {
        // Covers the whole 540 by 960 canvas with a plain colour, no picture being named. Call it
        // before adding the panel's box and buttons, or it will be drawn over them and take their
        // presses.
        var shade = Image(panel, "Shade", 0, 0, 540, 960, null, color: new Color(0.02f, 0.03f, 0.08f, 0.6f));
        shade.raycastTarget = true;
    }

    private static void BuildPausePanel(GameObject canvas, UIManager ui)
    {
        // The UIManager needs only the panel itself here, since nothing in it changes while it is
        // shown.
        var p = Panel(canvas, "PausePanel");
        ui.pausePanel = p;
        Shade(p);
        Box(p, "Box", 0, 0, 420, 468);
        Text(p, "Title", 0, 168, 360, "PAUSED", 40, TextGold);
        Button(p, "OnResumeGame", 0, 66, 316, 78, "RESUME", ui.OnResumeGame, icon: "icon_play", fontSize: 32);
        Button(p, "RestartBtnPausePanel", 0, -30, 316, 72, "RESTART", ui.RestartBtnPausePanel, icon: "icon_restart", fontSize: 24, tint: Secondary);
        Button(p, "PressedButtonHomePausePanel", 0, -120, 316, 72, "HOME", ui.PressedButtonHomePausePanel, icon: "icon_home", fontSize: 24, tint: Secondary);
    }

    private static GameObject BuildGameOverPanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "GameOverPanel");
        ui.gameOverPanel = p;
        Shade(p);
        Box(p, "Box", 0, 0, 456, 640);
        Text(p, "Title", 0, 252, 400, "GAME OVER", 40, TextWarm);
        Text(p, "CapScore", 0, 186, 300, "SCORE", 16, TextSky);
        ui.scoreTextGameOverPanel = Text(p, "ScoreGameOver", 0, 146, 380, "0", 48, TextGold);
        // The caption ends and the number begins a clear space either side of the panel's middle ("LEVEL  40").
        ui.LevelObj = Text(p, "LevelObj", -86, 86, 150, "LEVEL", 24, TextSky, TextAlign.Right);
        // A child of the caption, so hiding LevelObj hides the number too, and its x is measured
        // from there: -86 + 161 = 75. With a width of 120 it begins at 15, while the caption, 150
        // wide, ends at -11.
        ui.levelTextGameOverPanel = Text(ui.LevelObj.gameObject, "LevelGameOver", 161, 0, 120, "01", 24, TextWhite, TextAlign.Left);

        var video = Button(p, "OnClickShowVideo", 0, -6, 352, 96, "REVIVE", ui.OnClickShowVideo, icon: "icon_video", fontSize: 32);
        // Placed relative to the button, whose lower edge is 48 below its middle, so -62 puts the
        // line just beneath it.
        Text(video.gameObject, "Hint", 0, -62, 352, "WATCH A VIDEO, KEEP YOUR SCORE", 8 * 1.5f, TextDim);
        // On the button's top right corner, clear of its label: the star on the corner, the word above it.
        var badge = Node(video.gameObject, "HintBadge", 140, 52);
        Image(badge, "Star", 0, 0, 16 * Px, 16 * Px, "icon_star");
        // A dark plate under the word: gold on the gold button would not read.
        Image(badge, "Plate", 0, 34, 66, 22, null, color: Ink.WithAlpha(0.92f));
        Text(badge, "Ready", 0, 34, 100, "READY", 12, TextGold);
        // Starts hidden and is returned to Build, since this method has no say in when the word
        // READY applies.
        badge.SetActive(false);

        Button(p, "RestartBtnGameOverPanel", 0, -136, 316, 72, "RESTART", ui.RestartBtnGameOverPanel, icon: "icon_restart", fontSize: 24, tint: Secondary);
        Button(p, "GameOver2", 0, -226, 316, 72, "HOME", ui.GameOver2, icon: "icon_home", fontSize: 24, tint: Secondary);
        return badge;
    }

    private static void BuildWinPanel(GameObject canvas, UIManager ui)
    {
        var p = Panel(canvas, "WinPanel");
        ui.winPanel = p;
        Shade(p);
        // The ending beat plays first: the panel itself comes in after it (WinEnding).
        var beat = Node(p, "Beat");
        Text(beat, "AllClear", 0, 40, 500, "ALL CLEAR!", 48, TextGold);
        Text(beat, "Sub", 0, -30, 500, "THE SKY IS YOURS", 24, TextSky);

        // What the player reads and presses is grouped under this node, apart from the beat, so
        // WinEnding can bring the two in separately.
        var card = Node(p, "Card");
        Box(card, "Box", 0, 0, 456, 620);
        Text(card, "Title", 0, 244, 400, "YOU WIN!", 48, TextGold);
        // Listed from left to right, and handed to WinEnding in that order; the middle one is
        // larger and set higher.
        var stars = new[]
        {
            Image(card, "Star1", -72, 168, 48, 48, "icon_star"),
            Image(card, "Star2", 0, 180, 64, 64, "icon_star"),
            Image(card, "Star3", 72, 168, 48, 48, "icon_star"),
        };
        Text(card, "CapScore", 0, 108, 300, "SCORE", 16, TextSky);
        ui.scoreTextWinPanel = Text(card, "ScoreWin", 0, 70, 380, "0", 48, TextGold);
        // The four figures go to WinEnding below, while the score goes to the UIManager, so the
        // panel's numbers have two owners.
        var time = Stat(card, "Time", -104, -4, "TIME");
        var kills = Stat(card, "Kills", 104, -4, "KILLS");
        var revives = Stat(card, "Revives", -104, -54, "REVIVES");
        var level = Stat(card, "Level", 104, -54, "LEVEL");
        Button(card, "RestartBtnWinPanel", 0, -126, 316, 78, "PLAY AGAIN", ui.RestartBtnWinPanel, icon: "icon_restart", fontSize: 24);
        Button(card, "PressedButtonHomeWinPanel", 0, -218, 316, 72, "HOME", ui.PressedButtonHomeWinPanel, icon: "icon_home", fontSize: 24, tint: Secondary);

        // Added to the panel itself, which Build hides afterwards, so the ending waits until the
        // panel is shown.
        var ending = p.AddComponent<WinEnding>();
        ending.beat = beat;
        ending.card = card;
        ending.stars = stars;
        ending.time = time;
        ending.kills = kills;
        ending.revives = revives;
        ending.level = level;
    }

    /// <summary>
    /// Makes a caption with its figure 22 below it and returns only the figure, as the caption
    /// never changes. The caption's object gets the name with Cap in front, which keeps the plain
    /// name for the value.
    /// </summary>
    private static UiText Stat(GameObject parent, string name, float x, float y, string caption)
    {
        Text(parent, "Cap" + name, x, y + 12, 180, caption, 14, TextSky);
        return Text(parent, name, x, y - 10, 180, "0", 24, TextWhite);
    }
}
