using System.Globalization;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Patterns;

namespace Cloudburst.Game.Replays;

/// <summary>
/// Plays a replay: a fresh game made as the recorded one was (seed, loading screen, start level,
/// per-build settings, preferences and records kept in memory so the player's own are never written), fed the recorded events
/// frame by frame, its checksum compared at every recorded check. A replay of one run (format 2)
/// first enters its run (see <see cref="Enter"/>); its frames are then counted from the run's
/// entry, while the game's own frame goes on from the session's.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private int _nextEvent;
    private int _nextCheck;
    private int? _lastMatched;
    // The game's frame that is the replay's frame 0 (0 for a whole session's).
    private readonly int _origin;

    public Replay Replay { get; }
    public HeadlessGame Game { get; }
    /// <summary>The replay's frame: frames run since its frame 0.</summary>
    public int Frame => Game.Frame - _origin;
    /// <summary>The first frame found to differ from the recording (a checksum, or an event the game could not carry out), or null.</summary>
    public int? DivergedAt { get; private set; }
    /// <summary>Recorded presses refused after the replay had diverged (the run had gone another way, so its controls were elsewhere).</summary>
    public int RefusedSince { get; private set; }
    private string? _verdict;
    public bool Finished => Frame >= Replay.End;

    public ReplayPlayer(Replay replay, Services? services = null, bool echoTrace = false)
    {
        Replay = replay;
        services ??= new Services();
        services.Preferences = replay.NewPreferences();
        services.Settings = replay.Settings;
        var records = replay.NewRecords();
        // Runs another copy of the game wrote come in at the frames the session took them in.
        int merged = 0;
        records.Foreign = () =>
        {
            var due = new List<string>();
            while (merged < replay.Merged.Count && replay.Merged[merged].Frame <= Frame) due.Add(replay.Merged[merged++].Row);
            return due;
        };
        Game = HeadlessGame.Start(new HeadlessOptions
        {
            Seed = replay.Seed,
            SkipLoading = !replay.Loading,
            EchoTrace = echoTrace,
            Services = services,
            Settings = replay.NewPlaySettings(),
            Records = records,
            Practice = new PracticeProgress(reached: replay.Reached),
        });
        GameSession.Of(Game.World).StartOptions.StartLevel = replay.StartLevel;
        if (replay.Entry is { } entry)
        {
            if (entry.Restart is not null) EnterRestart(entry);
            else Enter(entry);
            _origin = entry.Origin;
        }
    }

    /// <summary>Frames a fresh world runs before it enters a run: the scene's first frames, its menu up.</summary>
    private const int SceneFrames = 2;

    /// <summary>
    /// Brings the fresh game to the run's entry: its menu up, the mode the run was begun with
    /// pressed (so the start effect runs), what the player's devices held queued and taken in, then
    /// the clock, the random sources and the pattern clock set to the session's at the entry. Play
    /// begins at the end of frame <see cref="RunEntry.PlayBegins"/>, where the session's start
    /// effect ended: the effect is cut short there, and the random source set to the session's as
    /// play began.
    /// </summary>
    private void Enter(RunEntry entry)
    {
        var world = Game.World;
        var ui = PressTheRunsMode(entry);
        if (entry.Pointer is var (held, x, y)) Game.Apply(InputEvent.Pointer(held, new Vector2(x, y)));
        foreach (var key in entry.HeldKeys) Game.KeyDown(key);
        foreach (var button in entry.HeldButtons) Game.PadButton(button, true);
        if (entry.Pad != default) Game.PadAxis(entry.Pad.X, entry.Pad.Y);
        if (entry.PausedAtStart) Game.Apply(InputEvent.FocusLost());
        Game.Step();
        SetStickWas(entry);
        TakeOnPools(entry, world);
        if (ui.player is { } ship)
        {
            TakeOnShip(entry, ship);
        }
        // The session's advertising service had long warmed up (the start effect alone outlasts it).
        if (world.Services.Ads is StandInAdService ads) ads.Tick(ads.WarmUpSeconds);

        world.Time.Restore(entry.Clock);
        world.Random.State = entry.Random;
        world.VisualRandom.State = entry.VisualRandom;
        var clock = KestoTimer.GetInstance(world);
        (clock._LastTime, clock._DeltaTime, clock._FrameCount, clock._Pausing) =
            (entry.PatternClock.LastTime, entry.PatternClock.Delta, entry.PatternClock.Frames, entry.PatternClock.Pausing);
        _playBegins = true;
        world.Log.LineWritten += OnLine;
    }

    private bool _playBegins;

    /// <summary>The scene's first frames, then the run's mode pressed with its difficulty and practice level, as the session began it.</summary>
    private UIManager PressTheRunsMode(RunEntry entry)
    {
        Game.Step(SceneFrames);
        var ui = Game.Session.UI ?? throw new InvalidOperationException("the game scene has no screen controller to begin a run with");
        if (Replay.Mode == "freestyle") ui.PressedButtonFreestyle();
        else if (entry.Practice > 0) ui.PressedButtonPractice(entry.Practice);
        else ui.PressedButtonClassic();
        GameSession.Of(Game.World).Choices.Begin(entry.Difficulty, entry.Practice);
        return ui;
    }

    /// <summary>
    /// Brings the fresh game to a restart's entry: a run begun with the same mode and choices
    /// (its start effect cut short), the panel it was restarted from shown, then what the last
    /// frame before the restart left: the pooled copies' motion, the ship's countdowns and drag,
    /// the input as the world had taken it in (the pointer, a press under way, the focus, held
    /// keys and buttons), the clock, the random sources and the pattern clock. The replay's first
    /// frame then restarts from that panel as the session's did; the last run's field, which the
    /// restart clears, is not made.
    /// </summary>
    private void EnterRestart(RunEntry entry)
    {
        var world = Game.World;
        var ui = PressTheRunsMode(entry);
        Game.Step();
        EndStartEffect();
        switch (entry.Restart)
        {
            case ScreenState.Paused: ui.OnPauseGame(); break;
            case ScreenState.GameOver: ui.OnGameOver(); break;
            default: ui.OnWinGame(); break;
        }
        if (entry.ShipOff) ui.player?.gameObject.SetActive(false);
        // The win panel's card comes in as its beat ends: in this frame, then as long up as the session's.
        var ending = entry.WinElapsed is not null ? world.FindObjectOfType<WinEnding>() : null;
        if (ending is not null) ending.elapsed = WinEnding.BeatSeconds - 1e-4f;
        // One frame on the panel, so that the focus follows it.
        Game.Step();
        if (ending is not null) ending.elapsed = entry.WinElapsed!.Value;
        // The shots this world's ship fired as its run began are put away, as the session's restart put the last run's away.
        ui.DestroyGameObject();
        TakeOnPools(entry, world);
        if (ui.player is { } ship)
        {
            TakeOnShip(entry, ship);
            ShipEmitter.SetOn(ship.gameObject, entry.Emitters);
            if (ship.GetComponent<ShakeCamera>() is { } shake) (entry.Camera ?? new CameraShake(new Vector3(0f, 0f, shake.cam?.transform.position.Z ?? 0f), default, -1f, shake.shakeAmount)).SetOn(shake);
        }
        if (world.Services.Ads is StandInAdService ads) ads.Tick(ads.WarmUpSeconds);

        // The clock first: the ship's shot routines then wait in pattern time from here.
        world.Time.Restore(entry.Clock);
        var clock = KestoTimer.GetInstance(world);
        (clock._LastTime, clock._DeltaTime, clock._FrameCount, clock._Pausing) =
            (entry.PatternClock.LastTime, entry.PatternClock.Delta, entry.PatternClock.Frames, entry.PatternClock.Pausing);
        if (ui.player is { } gunner)
        {
            var guns = gunner.gameObject.GetComponentsInChildren<KestoShotCtrl>(includeInactive: true);
            for (int i = 0; i < guns.Count; i++)
                if (guns[i].gameObject.activeInHierarchy) guns[i].ResumeRoutines(entry.Guns.Where(g => g.Gun == i).Select(g => g.Phase).ToList());
        }

        var pointer = entry.Pointer ?? (false, 0f, 0f);
        Game.SetPointer(pointer.Held, pointer.X, pointer.Y);
        var taken = entry.PointerTaken;
        world.Input.Restore(taken?.Held ?? false, taken is var (_, tx, ty) ? new Vector2(tx, ty) : Vector2.Zero, taken is not null,
            entry.Queued.Select(q => (q.Down, new Vector2(q.X, q.Y))).ToList(), entry.HeldKeys, entry.HeldButtons);
        world.Input.QueuePadAxis(new Vector2(entry.Pad.X, entry.Pad.Y));
        SetStickWas(entry);
        world.UI.Select(entry.Selected is { } selected ? Shown(selected) : null);
        if (entry.Focused is { } focused) world.UI.Focused = Shown(focused);
        world.Random.State = entry.Random;
        world.VisualRandom.State = entry.VisualRandom;
    }

    // The menu focus's memory of the stick as the session left it, where the fresh world's own frames left another.
    // The pools as the entry found them: the scene pool's waiting copies and the bullet pool's order.
    private void TakeOnPools(RunEntry entry, World world)
    {
        SetPooledMotions(entry.Pooled, entry.PoolSizes);
        if (entry.Bullets.Count > 0 && KestoObjectPool.Peek(world) is { } bullets)
            foreach (var order in entry.Bullets) bullets.SetWaitingOrder(order.Template, order.Copies, order.Waiting);
    }

    // The ship's timed power-ups, drag and beam as the entry found them.
    private static void TakeOnShip(RunEntry entry, Player.PlaneController ship)
    {
        foreach (var (name, start) in entry.Countdowns) ShipCountdowns.Run(ship, name, start);
        entry.Drag?.SetOn(ship);
        entry.Laser?.SetOn(ship);
    }

    private void SetStickWas(RunEntry entry)
    {
        if (entry.StickWas is var (x, y) && Game.Desktop.Shell is { } shell) shell.Focus.StickWas = new Vector2(x, y);
    }

    // The shown button or slider of that name (several panels may each have one), or null.
    private UiElement? Shown(string name)
    {
        foreach (var canvas in Game.World.UI.Canvases)
            foreach (var e in canvas.gameObject.GetComponentsInChildren<UiElement>())
                if (e is UiButton or UiSlider && e.gameObject.Name == name && e.isActiveAndEnabled) return e;
        return null;
    }

    // The pools grown to the session's sizes, and the copies that wait moving set moving.
    private void SetPooledMotions(IReadOnlyList<PooledMotion> motions, IReadOnlyList<(string Template, int Copies)> sizes)
    {
        var pool = Game.World.Pool;
        foreach (var (name, size) in sizes) Grow(name, size);
        foreach (var group in motions.GroupBy(m => m.Template))
        {
            if (Grow(group.Key, group.First().Copies) is not { } copies) continue;
            foreach (var m in group)
                if (m.Index < copies.Count && copies[m.Index].GetComponent<Rigidbody2D>() is { } body)
                {
                    body.velocity = new Vector2(m.VX, m.VY);
                    body.angularVelocity = m.Spin;
                }
        }

        IReadOnlyList<GameObject>? Grow(string name, int size)
        {
            var (template, copies) = pool.Lists().FirstOrDefault(l => l.Template.Name == name);
            // A template the fresh pool has not met yet is found among the scene's templates.
            template ??= Game.World.Templates.FirstOrDefault(t => t.Name == name);
            if (template is null) return null;
            var grown = new List<GameObject>();
            while ((copies?.Count ?? 0) < size)
            {
                grown.Add(pool.Spawn(template, null, new Vector3(0f, -1000f, 0f)));
                copies ??= pool.Lists().First(l => l.Template == template).Copies;
            }
            foreach (var copy in grown) pool.Recycle(copy);
            return copies;
        }
    }

    // The first "=> 02" is play beginning: from there the game draws what the session drew.
    private void OnLine(int frame, string line)
    {
        if (line != "=> 02") return;
        Game.World.Log.LineWritten -= OnLine;
        Game.World.Random.State = Replay.Entry!.PlayRandom;
    }

    // The start effect ends in the tweens of the frame play begins in, as the session's did.
    private void EndStartEffect()
    {
        var ui = Game.Session.UI!;
        var tweens = Game.World.Tweens;
        foreach (var part in new[] { ui.trnTitle, ui.trnBtnOther, ui.trnBtnClassic, ui.trnBtnFreeStyle })
            if (part is not null) tweens.Kill(part.gameObject, complete: true);
        if (ui.trnPlayer is not null) tweens.Kill(ui.trnPlayer.gameObject, complete: true);
    }

    /// <summary>Runs one frame: the events due, the frame, then the check recorded for it. False at the end.</summary>
    public bool Step()
    {
        if (Finished) return false;
        int at = Frame;
        if (_playBegins && at == RunEntry.PlayBegins - 1 && Game.Session.UI is { } ui)
        {
            _playBegins = false;
            Game.World.Tweens.Float(ui.gameObject, static () => 0f, static _ => { }, 0f, 0f).OnComplete(EndStartEffect);
        }
        // A run taken over from a watched replay went on as practice from that frame.
        if (Replay.TakeOver > 0 && at == Replay.TakeOver) GameSession.Of(Game.World).Choices.BecomePractice();
        var events = Replay.Events;
        while (_nextEvent < events.Count && events.FrameAt(_nextEvent) <= at)
        {
            // A recorded press of a control that is not on screen: the run has gone another way
            // (here, or earlier). The frame's other events still land in it.
            try { events.Apply(_nextEvent++, Game); }
            catch (ControlRefusedException e)
            {
                if (DivergedAt is null)
                {
                    DivergedAt = at;
                    _verdict = string.Create(CultureInfo.InvariantCulture, $"the replay diverged at frame {at}: its event there cannot be carried out ({e.Message}){VersionNote()}");
                }
                else RefusedSince++;
            }
        }
        Game.Step();
        int frame = Frame;
        // The last run's effects, which a fresh world does not have, have drawn their last from the visual random source.
        if (Replay.Entry?.VisualAt is var (visualFrame, visual) && frame == visualFrame) Game.World.VisualRandom.State = visual;
        var checks = Replay.Checks;
        while (_nextCheck < checks.Count && checks[_nextCheck].Frame <= frame)
        {
            var check = checks[_nextCheck++];
            if (check.Frame != frame || DivergedAt is not null) continue;
            ulong sum = Replay.Entry is null ? WorldChecksum.Of(Game.World) : WorldChecksum.OfPlay(Game.World);
            if (sum != check.Sum)
            {
                DivergedAt = frame;
                string matched = _lastMatched is int m ? $"it last matched at frame {m}" : "no earlier checksum was recorded";
                _verdict = string.Create(CultureInfo.InvariantCulture,
                    $"the replay diverged at frame {frame} (line {check.Line}): the world's checksum is {sum:x16}, the replay recorded {check.Sum:x16}; {matched}{VersionNote()}");
            }
            else _lastMatched = frame;
        }
        return true;
    }

    /// <summary>Runs frames until the replay's frame <paramref name="frame"/> (or the end).</summary>
    public void RunTo(int frame)
    {
        while (Frame < frame && Step()) { }
    }

    /// <summary>The verdict so far: null while everything matched, else what diverged and where.</summary>
    public string? Verdict() => RefusedSince == 0 ? _verdict
        : string.Create(CultureInfo.InvariantCulture, $"{_verdict}; {RefusedSince} later {(RefusedSince == 1 ? "press" : "presses")} could not be carried out either");

    private string VersionNote() =>
        Replay.GameVersion == GameVersion.Current ? "" : $" (it was recorded by version {Echo.Clip(Replay.GameVersion, 40)}, this is {GameVersion.Current})";

    public void Dispose() => Game.Dispose();
}
