using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;
using Cloudburst.Game.Shell;
using Cloudburst.Game.Waves;

namespace Cloudburst.Tests.Game;

/// <summary>The real game scene, driven through the harness the way a player drives it.</summary>
internal sealed class ScreenGame : TestScene
{
    public HeadlessGame Game => Harness!;
    public UIManager UI { get; }
    /// <summary>Every trace line with the frame it was written in.</summary>
    public List<(int frame, string line)> Lines { get; } = new();

    public ScreenGame(Services? services = null, ulong seed = 1, PlaySettings? settings = null, RecordsTable? records = null)
        : base(new HeadlessOptions { Seed = seed, SkipLoading = true, Services = services, Settings = settings, Records = records })
    {
        World.Log.LineWritten += (f, l) => Lines.Add((f, l));
        UI = Session.UI ?? throw new InvalidOperationException("the game scene has no screen controller");
        // Until the wave spawners are part of the scene, stand-ins let the flow show and hide them.
        UI.genEnemy_Left ??= StandInSpawner("GenEnemyLeft");
        UI.genEnemy_Right ??= StandInSpawner("GenEnemyRight");
        Game.Step();
    }

    private GenEnemy StandInSpawner(string name)
    {
        var go = World.Create(name);
        go.Tag = Tags.GenEnemy;
        var g = go.AddComponent<GenEnemy>();
        go.SetActive(false);
        return g;
    }

    public IPreferences Prefs => World.Services.Preferences;
    public PlaneController Ship => UI.player ?? throw new InvalidOperationException("the game scene has no ship");

    /// <summary>Clicks a control by name and runs the two frames the click takes.</summary>
    public void Click(string control)
    {
        Game.Press(control);
        Game.Step(2);
    }

    /// <summary>
    /// Clicks with the pointer where a shown control is drawn, whether or not it takes input on this
    /// screen (a player's click, not a script's press by name), and runs the two frames it takes.
    /// </summary>
    public void ClickWhereDrawn(string control)
    {
        var el = DrawnControl(control) ?? throw new InvalidOperationException($"no shown control '{control}'");
        var at = World.UI.TopLeftScreenCenterOf(el);
        Game.PointerDown(at.X, at.Y);
        Game.Step();
        Game.PointerUp();
        Game.Step();
    }

    /// <summary>The shown control of that name (taking input or not), or null.</summary>
    public UiElement? DrawnControl(string control)
    {
        foreach (var e in World.FindObjectsOfType<UiElement>())
            if (e.gameObject.Name == control && e is UiButton or UiSlider && e.isActiveAndEnabled) return e;
        return null;
    }

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(float s) => Game.Step((int)MathF.Ceiling(s * 60f));

    public bool Shown(string control) => Game.IsControlShown(control);

    /// <summary>From the main menu into play: a mode button, then the 3-second start effect.</summary>
    public void StartRun(string modeButton = "PressedButtonClassic")
    {
        Click(modeButton);
        Assert.True(Game.StepUntil(() => UI.playPanel.activeSelf, 400), "play did not begin after the start effect");
        Step();
    }

    public int FrameOf(string line)
    {
        foreach (var (f, l) in Lines) if (l == line) return f;
        return -1;
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (var (_, l) in Lines) if (l == line) n++;
        return n;
    }

    /// <summary>Which of the seven panels are shown, as a short word list for assertions.</summary>
    public string Panels()
    {
        var shown = new List<string>();
        void Add(GameObject p, string n) { if (p.activeSelf) shown.Add(n); }
        Add(UI.mainPanel, "main");
        Add(UI.highScorePanel, "scores");
        Add(UI.optionPanel, "settings");
        Add(UI.playPanel, "play");
        Add(UI.pausePanel, "pause");
        Add(UI.gameOverPanel, "gameover");
        Add(UI.winPanel, "win");
        return string.Join(" ", shown);
    }

    /// <summary>
    /// Destroys the ship as anything in play does (<c>Die</c>); its explosion opens the game-over
    /// panel. While the scene has no explosion of its own, a bare one stands in.
    /// </summary>
    public void ShipDestroyed()
    {
        if (Ship._ExplosionPrefab is null)
        {
            var boom = World.CreateTemplate("ShipExplosion");
            boom.AddComponent<KestoAutoDespawnParticle>();
            Ship._ExplosionPrefab = boom;
        }
        Ship.Die();
        Step();
    }
}

/// <summary>A host bridge whose activity counts the calls it receives.</summary>
internal sealed class CountingHostBridge : IHostBridge, IHostActivity
{
    public List<string> Calls { get; } = new();
    public IHostActivity? GetCurrentActivity() => this;
    public void Call(string methodName) => Calls.Add(methodName);
}

/// <summary>An advertising service whose video ends the way the test says.</summary>
internal sealed class ScriptedAdService : IAdService
{
    public bool Ready = true;
    public string? InitializedWith;
    public Action<ShowResult>? Pending;
    public int Shows;
    public bool isSupported => true;
    public bool isInitialized => InitializedWith is not null;
    public void Initialize(string gameId) => InitializedWith = gameId;
    public bool IsReady(string? placementId = null) => Ready;
    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        Shows++;
        Pending = resultCallback;
    }

    public void End(ShowResult result)
    {
        var cb = Pending ?? throw new InvalidOperationException("no video is showing");
        Pending = null;
        cb(result);
    }
}

/// <summary>Counts how often its object was shown (a spawner begins a wave sequence each time).</summary>
internal sealed class ShowCounter : Component
{
    public int Shown;
    public override void OnEnable() => Shown++;
}
