using System.Globalization;
using System.Text;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Game;
using Cloudburst.Game.Patterns;
using Cloudburst.Game.Player;

namespace Cloudburst.Game.Replays;

/// <summary>
/// What a replay's header says, by name: what the run needs to repeat (versions, seed, loading
/// screen, start level, the stored preferences, desktop and per-build settings, the records table
/// and practice progress as the replay begins) and what it was (mode, control mode, score, whether
/// it set a record, where watching begins, the frame it ends). A replay of one run (format 2) also
/// carries its <see cref="Entry"/>: how to begin a fresh world right where that run began.
/// </summary>
public sealed record ReplayHeader
{
    public int Format { get; init; } = Replay.FormatVersion;
    public required string GameVersion { get; init; }
    public required ulong Seed { get; init; }
    /// <summary>Whether the run began with the loading screen (false: the scene was built at once).</summary>
    public bool Loading { get; init; }
    public int StartLevel { get; init; } = 1;
    public IReadOnlyList<ReplayPreference> Preferences { get; init; } = Array.Empty<ReplayPreference>();
    /// <summary>The desktop settings the replay began with (assists, keyboard speed and the rest), as "key value" pairs.</summary>
    public IReadOnlyList<(string Key, string Value)> Play { get; init; } = Array.Empty<(string, string)>();
    /// <summary>The per-build settings the run had (the advertising identifier decides whether a revive break is offered).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>The records table's rows as the replay began (as the records file writes them; only watchable rows name a replay).</summary>
    public IReadOnlyList<string> Records { get; init; } = Array.Empty<string>();
    /// <summary>Whether the session's runs were given replay names (it kept its runs' replays).</summary>
    public bool Links { get; init; }
    /// <summary>The furthest Classic level reached as the replay began (which practice starts it offered).</summary>
    public int Reached { get; init; }
    /// <summary>
    /// The frame at which a player took over the watched replay this one began as (its run goes on
    /// as practice from there), or 0 for a replay of a run played from its start.
    /// </summary>
    public int TakeOver { get; init; }
    /// <summary>Rows another copy of the game wrote that the session's table took in, with the frame it did.</summary>
    public IReadOnlyList<(int Frame, string Row)> Merged { get; init; } = Array.Empty<(int, string)>();
    /// <summary>"classic", "freestyle", or "none" when no run was played.</summary>
    public string Mode { get; init; } = "none";
    /// <summary>"direct" or "touch".</summary>
    public string Control { get; init; } = "direct";
    public int Score { get; init; }
    public bool Record { get; init; }
    /// <summary>The frame at which a viewer starts watching (the frames before are run unseen).</summary>
    public int Watch { get; init; }
    /// <summary>The frame the replay ends at; its last checksum is taken there.</summary>
    public required int End { get; init; }
    /// <summary>Format 2 only: where in its play session the run began, and the world's state there.</summary>
    public RunEntry? Entry { get; init; }

    /// <summary>The header lines, up to and including the line that introduces the events.</summary>
    public string Write()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"{Replay.Magic} {Format}\n");
        sb.Append("# A recorded run of Cloudburst. Play it with --replay FILE, check it with --verify-replay FILE.\n");
        sb.Append(c, $"game {GameVersion}\n");
        sb.Append(c, $"seed {Seed}\n");
        sb.Append(c, $"loading {(Loading ? "on" : "off")}\n");
        sb.Append(c, $"start-level {StartLevel}\n");
        foreach (var p in Preferences)
            sb.Append(c, $"pref {p.Key} {(p.IsFloat ? "float:" + p.Float.ToString("R", c) : "int:" + p.Int.ToString(c))}\n");
        foreach (var (key, value) in Play) sb.Append(c, $"play {key} {value}\n");
        foreach (var (key, value) in Settings.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (Replay.IsSettingWord(key) && Replay.IsSettingWord(value)) sb.Append(c, $"setting {key} {value}\n");
        foreach (var row in Records) sb.Append(c, $"records {row}\n");
        sb.Append(c, $"links {(Links ? "yes" : "no")}\n");
        if (Reached > 0) sb.Append(c, $"reached {Reached}\n");
        if (TakeOver > 0) sb.Append(c, $"takeover {TakeOver}\n");
        foreach (var (frame, row) in Merged) sb.Append(c, $"merged {frame} {row}\n");
        Entry?.Write(sb);
        sb.Append(c, $"mode {Mode}\n");
        sb.Append(c, $"control {Control}\n");
        sb.Append(c, $"score {Score}\n");
        sb.Append(c, $"record {(Record ? "yes" : "no")}\n");
        sb.Append(c, $"watch {Watch}\n");
        sb.Append(c, $"end {End}\n");
        sb.Append(Entry is null
            ? "# The session's input from its first frame, as script lines; FRAME check HASH is the world's checksum after FRAME frames.\n"
            : "# The run's input from where it began, as script lines; FRAME check HASH is the checksum of the run's play after FRAME frames.\n");
        return sb.ToString();
    }
}

/// <summary>
/// Where a replay of one run begins (format 2): the play session's frame its frame 0 stands for,
/// the run's choices, and the state of the world there that the run's play depends on and that a
/// fresh world does not have: the clock bit for bit, the random sources, the pattern clock, what
/// the player's devices held. A fresh world is built from the rest of the header, made to begin
/// the run from the main menu's start effect as the session did, and set to this state.
/// </summary>
public sealed record RunEntry
{
    /// <summary>The play session's frame that the replay's frame 0 stands for.</summary>
    public required int Origin { get; init; }
    /// <summary>The practice level the run began at (0 for an ordinary run).</summary>
    public int Practice { get; init; }
    public Difficulty Difficulty { get; init; } = Difficulty.Normal;
    public required GameTime.State Clock { get; init; }
    /// <summary>The game's random source at frame 0, and as play begins (the start effect's frames between draw nothing that stays).</summary>
    public required GameRandom.Position Random { get; init; }
    public required GameRandom.Position PlayRandom { get; init; }
    public required GameRandom.Position VisualRandom { get; init; }
    public required PatternClockState PatternClock { get; init; }
    /// <summary>The pointer as the session's input had left it, or null when no pointer event had come.</summary>
    public (bool Held, float X, float Y)? Pointer { get; init; }
    public IReadOnlyList<string> HeldKeys { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> HeldButtons { get; init; } = Array.Empty<string>();
    public (float X, float Y) Pad { get; init; }
    /// <summary>The window lost its focus during the start effect, so play began paused.</summary>
    public bool PausedAtStart { get; init; }
    /// <summary>
    /// Pooled copies that were put away moving (a body keeps its motion while it waits to be
    /// reused): the template's name, how many copies its pool held, and each moving copy's place
    /// in the pool with its velocity and spin. A fresh world's pool is grown and set to match.
    /// </summary>
    public IReadOnlyList<PooledMotion> Pooled { get; init; } = Array.Empty<PooledMotion>();
    /// <summary>
    /// The scene pool's other templates that held copies (all waiting, none moving): a spawn
    /// reuses the last waiting copy, so a fresh world's pool is grown to as many, or later reuses
    /// would take other copies than the session's did (and a copy keeps its motion between uses).
    /// </summary>
    public IReadOnlyList<(string Template, int Copies)> PoolSizes { get; init; } = Array.Empty<(string, int)>();
    /// <summary>
    /// The ship's power-up countdowns still running from an earlier run (a new run leaves them to
    /// run out), each by its name (see <see cref="ShipCountdowns"/>) with the game time it began.
    /// </summary>
    public IReadOnlyList<(string Name, float Start)> Countdowns { get; init; } = Array.Empty<(string, float)>();
    /// <summary>The touch mode's drag as an earlier run left it on the ship (it carries into the next run), or null for none.</summary>
    public ShipDrag? Drag { get; init; }
    /// <summary>The ship's beam as earlier runs left it, or null when it is as a fresh game has it.</summary>
    public ShipLaser? Laser { get; init; }
    /// <summary>
    /// The bullet pool's templates whose released copies wait in another order than they were
    /// made in (the order earlier runs released them): which copy a shot takes decides which of
    /// two bullets striking in one step is counted first, and so which enemy dies first and which
    /// bullet flies on. A fresh world's pool is set to the same order.
    /// </summary>
    public IReadOnlyList<BulletOrder> Bullets { get; init; } = Array.Empty<BulletOrder>();

    /// <summary>
    /// A restart's entry: the panel it was restarted from (paused, game over or won), entered just
    /// before the frame whose input restarts; null for a run begun from the main menu.
    /// </summary>
    public ScreenState? Restart { get; init; }
    /// <summary>A restart's entry: the pointer as the world had taken it in (held, where, origin bottom left), or null before any pointer event.</summary>
    public (bool Held, float X, float Y)? PointerTaken { get; init; }
    /// <summary>A restart's entry: pointer states given but not yet taken in (one change a frame), oldest first, origin bottom left.</summary>
    public IReadOnlyList<(bool Down, float X, float Y)> Queued { get; init; } = Array.Empty<(bool, float, float)>();
    /// <summary>A restart's entry: the control the pointer went down on and still holds, and the one the keys would press.</summary>
    public string? Selected { get; init; }
    public string? Focused { get; init; }
    /// <summary>A restart's entry: the ship was out of play (shot down, or the run won).</summary>
    public bool ShipOff { get; init; }
    /// <summary>
    /// A restart's entry: the ship's shot routines still running from the last run (a restart
    /// starts more beside them), each by its gun's place among the ship's guns, in running order.
    /// </summary>
    public IReadOnlyList<(int Gun, ShotRoutinePhase Phase)> Guns { get; init; } = Array.Empty<(int, ShotRoutinePhase)>();
    /// <summary>
    /// A restart's entry: the frame by whose end the last run's effects had stopped emitting (they
    /// draw from the visual random source, and the restart does not clear them), with that
    /// source's state there; null when none were emitting as the run began.
    /// </summary>
    public (int Frame, GameRandom.Position State)? VisualAt { get; init; }
    /// <summary>
    /// A restart's entry: the ship's own effects as the last run left them (the engine's flame
    /// runs through restarts): each by its place among the ship's effects, whether it plays, its
    /// emission time and carry, and each live particle's age and life. How many particles they
    /// emit each frame, each drawn from the visual random source, follows from these.
    /// </summary>
    public IReadOnlyList<ShipEmitter> Emitters { get; init; } = Array.Empty<ShipEmitter>();
    /// <summary>A restart from the win panel: how long the panel had been up (its card shows after a beat), in unscaled seconds.</summary>
    public float? WinElapsed { get; init; }
    /// <summary>A restart's entry: the camera as the ship's shakes left it (its place, its easing back, a shake's time and size left), or null at rest.</summary>
    public CameraShake? Camera { get; init; }

    /// <summary>The panels a run can be restarted from, by the names a replay gives them.</summary>
    public static readonly (ScreenState Screen, string Name)[] RestartPanels =
        { (ScreenState.Paused, "pause"), (ScreenState.GameOver, "gameover"), (ScreenState.Won, "win") };

    /// <summary>The frame (of the replay) at whose end play begins: the start effect ends there.</summary>
    public const int PlayBegins = 2;

    internal void Write(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        if (Restart is { } panel) sb.Append(c, $"entry restart\npanel {RestartPanels.First(p => p.Screen == panel).Name}\n");
        else sb.Append("entry menu\n");
        sb.Append(c, $"origin {Origin}\n");
        sb.Append(c, $"practice {Practice}\n");
        sb.Append(c, $"difficulty {DifficultyTable.Name(Difficulty)}\n");
        sb.Append(c, $"clock {Clock.Frame} {Clock.Time:R} {Clock.Unscaled:R} {Clock.Accumulator:R} {Clock.Scale:R}\n");
        sb.Append(c, $"random {Hex(Random)}\n");
        sb.Append(c, $"random-play {Hex(PlayRandom)}\n");
        sb.Append(c, $"random-visual {Hex(VisualRandom)}\n");
        sb.Append(c, $"pattern-clock {PatternClock.LastTime:R} {PatternClock.Delta:R} {PatternClock.Frames:R} {(PatternClock.Pausing ? "paused" : "running")}\n");
        if (Pointer is var (held, x, y)) sb.Append(c, $"pointer {(held ? "down" : "up")} {x:R} {y:R}\n");
        foreach (var k in HeldKeys) sb.Append(c, $"held-key {k}\n");
        foreach (var b in HeldButtons) sb.Append(c, $"held-button {b}\n");
        if (Pad != default) sb.Append(c, $"pad {Pad.X:R} {Pad.Y:R}\n");
        if (PausedAtStart) sb.Append("paused-at-start yes\n");
        if (Drag is { } d)
            sb.Append(c, $"drag {(d.Held ? "held" : "free")} {d.From.X:R} {d.From.Y:R} {d.To.X:R} {d.To.Y:R} {d.Ship.X:R} {d.Ship.Y:R} {d.Ship.Z:R} {(d.KeysSteer ? "keys" : "pointer")}\n");
        if (Laser is { } l)
            sb.Append(c, $"laser {(l.Shown ? "shown" : "hidden")} {(l.Lit ? "lit" : "unlit")} {(l.Armed ? "armed" : "disarmed")} {l.Advance:R} {(l.Melt ? "melt" : "no-melt")} {(l.Hit ? "hit" : "no-hit")}\n");
        foreach (var (name, start) in Countdowns) sb.Append(c, $"countdown {name} {start:R}\n");
        foreach (var p in Pooled) sb.Append(c, $"pooled {p.Template} {p.Copies} {p.Index} {p.VX:R} {p.VY:R} {p.Spin:R}\n");
        if (PointerTaken is var (tHeld, tx, ty)) sb.Append(c, $"pointer-taken {(tHeld ? "down" : "up")} {tx:R} {ty:R}\n");
        foreach (var (qDown, qx, qy) in Queued) sb.Append(c, $"queued {(qDown ? "down" : "up")} {qx:R} {qy:R}\n");
        if (Selected is not null) sb.Append(c, $"selected {Selected}\n");
        if (Focused is not null) sb.Append(c, $"focused {Focused}\n");
        if (ShipOff) sb.Append("ship off\n");
        if (Camera is { } cam) sb.Append(c, $"camera {cam.At.X:R} {cam.At.Y:R} {cam.At.Z:R} {cam.Velocity.X:R} {cam.Velocity.Y:R} {cam.Timer:R} {cam.Amount:R}\n");
        if (WinElapsed is { } elapsed) sb.Append(c, $"win-elapsed {elapsed:R}\n");
        if (VisualAt is var (visualFrame, visual)) sb.Append(c, $"random-visual-at {visualFrame} {Hex(visual)}\n");
        foreach (var e in Emitters)
        {
            sb.Append(c, $"emitter {e.Index} {(e.Playing ? "on" : "off")} {e.PlayTime:R} {e.Carry:R} {e.Particles.Count}");
            foreach (var (age, life) in e.Particles) sb.Append(c, $" {age:R} {life:R}");
            sb.Append('\n');
        }
        foreach (var (gun, p) in Guns) sb.Append(c, $"gun {gun} {p.Slot} {p.Index} {p.Elapsed:R} {p.WaitTime:R}\n");
        foreach (var (template, copies) in PoolSizes) sb.Append(c, $"pool {template} {copies}\n");
        foreach (var b in Bullets) sb.Append(c, $"bullets {b.Template} {b.Copies}{BulletOrder.Runs(b.Waiting)}\n");
    }

    private static string Hex(GameRandom.Position p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.S0:x16} {p.S1:x16} {p.S2:x16} {p.S3:x16}");
}

/// <summary>The ship's power-up countdowns by their names in the header (one per row of <see cref="TimedPowerUps"/>): each is running or not, and began at a game time.</summary>
public static class ShipCountdowns
{
    public static readonly string[] Names = TimedPowerUps.All.Select(r => r.Key).ToArray();

    /// <summary>The countdowns running on <paramref name="ship"/>, by name, with the time each began.</summary>
    public static List<(string Name, float Start)> Running(PlaneController ship)
    {
        var list = new List<(string, float)>();
        foreach (var row in TimedPowerUps.All)
            if (ship.Countdowns[(int)row.Kind] is { Running: true } c) list.Add((row.Key, c.Begin));
        return list;
    }

    /// <summary>Sets one countdown running on <paramref name="ship"/> from <paramref name="start"/>.</summary>
    public static void Run(PlaneController ship, string name, float start)
    {
        foreach (var row in TimedPowerUps.All)
            if (row.Key == name)
            {
                var c = ship.Countdowns[(int)row.Kind];
                (c.Running, c.Begin) = (true, start);
            }
    }
}

/// <summary>The touch mode's drag on the ship: where the pointer went down and last was, where the ship was, and whether keys steer.</summary>
public readonly record struct ShipDrag(bool Held, System.Numerics.Vector2 From, System.Numerics.Vector2 To, System.Numerics.Vector3 Ship, bool KeysSteer)
{
    /// <summary>The ship's drag, or null when none is held and the keys do not steer.</summary>
    public static ShipDrag? Of(PlaneController ship)
    {
        bool keys = ship.KeysSteer;
        return ship.isClick || keys ? new ShipDrag(ship.isClick, ship.tPos1, ship.tPos2, ship.playerPosBeforeClicked, keys) : null;
    }

    public void SetOn(PlaneController ship)
    {
        (ship.isClick, ship.tPos1, ship.tPos2, ship.playerPosBeforeClicked) = (Held, From, To, Ship);
        ship.KeysSteer = KeysSteer;
    }
}

/// <summary>
/// The ship's beam as earlier runs of the session left it, which a fresh game's beam is not: once
/// lit it stays lit, so the next laser power-up lights it at once, with no firing animation; a ship
/// lost with the beam out keeps it shown, with the effects it had made, until the next run shows
/// the ship again. Whether it is shown, lit and armed, its line's advance, and whether its melt and
/// hit effects are there.
/// </summary>
public readonly record struct ShipLaser(bool Shown, bool Lit, bool Armed, float Advance, bool Melt, bool Hit)
{
    /// <summary>The beam of a ship that has never had the laser.</summary>
    public static readonly ShipLaser Fresh = new(false, false, true, 0f, false, false);

    /// <summary>The ship's beam, or null when it has none or it is as a fresh game has it.</summary>
    public static ShipLaser? Of(PlaneController ship)
    {
        if (ship.laser is not { } go || go.GetComponent<LaserBeam>() is not { } beam) return null;
        var laser = new ShipLaser(go.activeSelf, beam.laserOn, beam.canFire, beam.currentLerpTime, beam.meltParticle is not null, beam.hitParticle is not null);
        return laser == Fresh ? null : laser;
    }

    /// <summary>Sets a fresh game's beam (never shown yet) to this: its effects made under it, then shown if it was.</summary>
    public void SetOn(PlaneController ship)
    {
        if (ship.laser is not { } go || go.GetComponent<LaserBeam>() is not { } beam) return;
        (beam.laserOn, beam.canFire, beam.currentLerpTime) = (Lit, Armed, Advance);
        var world = ship.World;
        var at = go.transform.position;
        if (Melt && beam.meltParticle is null && beam.laserMeltEmitter is { } melt) beam.meltParticle = world.Instantiate(melt, at, Vector3.Zero, go);
        if (Hit && beam.hitParticle is null && beam.laserHitEmitter is { } hit) beam.hitParticle = world.Instantiate(hit, at, Vector3.Zero, go);
        go.SetActive(Shown);
    }
}

/// <summary>
/// The order a bullet template's released copies wait in: the template's name, how many copies
/// the pool holds, and the copies from the last to be handed out to the next, each by its place
/// in the order they were made. Written as runs: <c>4-9</c> for 4 to 9, <c>9-4</c> for 9 down to 4.
/// </summary>
public sealed record BulletOrder(string Template, int Copies, IReadOnlyList<int> Waiting)
{
    internal static string Runs(IReadOnlyList<int> places)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < places.Count;)
        {
            int j = i;
            int step = i + 1 < places.Count && Math.Abs(places[i + 1] - places[i]) == 1 ? places[i + 1] - places[i] : 0;
            while (step != 0 && j + 1 < places.Count && places[j + 1] - places[j] == step) j++;
            sb.Append(' ').Append(places[i].ToString(CultureInfo.InvariantCulture));
            if (j > i) sb.Append('-').Append(places[j].ToString(CultureInfo.InvariantCulture));
            i = j + 1;
        }
        return sb.ToString();
    }
}

/// <summary>One pooled copy put away moving: its template, the pool's size, its place there, its velocity and spin.</summary>
public readonly record struct PooledMotion(string Template, int Copies, int Index, float VX, float VY, float Spin);

/// <summary>The pattern clock's state between frames.</summary>
public readonly record struct PatternClockState(double LastTime, float Delta, float Frames, bool Pausing);

/// <summary>The camera as the ship's shakes leave it: where it is, its easing back's velocity, and the shake's time and size left.</summary>
public readonly record struct CameraShake(System.Numerics.Vector3 At, System.Numerics.Vector2 Velocity, float Timer, float Amount)
{
    /// <summary>The ship's camera shake, or null when the camera rests and nothing shakes it.</summary>
    public static CameraShake? Of(ShakeCamera? shake)
    {
        if (shake?.cam is not { } cam) return null;
        var k = new CameraShake(cam.transform.position, shake.velocity, shake.shakeTimer, shake.shakeAmount);
        return k.At.X == 0f && k.At.Y == 0f && k.Velocity == default && k.Timer < 0f ? null : k;
    }

    public void SetOn(ShakeCamera shake)
    {
        (shake.velocity, shake.shakeTimer, shake.shakeAmount) = (Velocity, Timer, Amount);
        if (shake.cam is { } cam) cam.transform.position = At;
    }
}

/// <summary>One of the ship's effects: its place among them, whether it plays, its emission time and carry, each live particle's age and life.</summary>
public sealed record ShipEmitter(int Index, bool Playing, float PlayTime, float Carry, IReadOnlyList<(float Age, float Life)> Particles)
{
    /// <summary>The ship's effects that play or hold particles, by their place among its effects.</summary>
    public static List<ShipEmitter> Of(GameObject ship)
    {
        var list = new List<ShipEmitter>();
        var systems = ship.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var (playing, time, carry) = ps.Emission;
            if (!playing && ps.count == 0) continue;
            var particles = new List<(float, float)>(ps.count);
            for (int p = 0; p < ps.count; p++) particles.Add((ps.particles[p].Age, ps.particles[p].Life));
            list.Add(new ShipEmitter(i, playing, time, carry, particles));
        }
        return list;
    }

    /// <summary>Sets the ship's effects to <paramref name="emitters"/>; the others neither play nor hold particles.</summary>
    public static void SetOn(GameObject ship, IReadOnlyList<ShipEmitter> emitters)
    {
        var systems = ship.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var e = emitters.FirstOrDefault(x => x.Index == i);
            ps.Emission = e is null ? (false, 0f, 0f) : (e.Playing, e.PlayTime, e.Carry);
            ps.count = 0;
            if (e is null) continue;
            foreach (var (age, life) in e.Particles)
                if (ps.count < ps.particles.Length) ps.particles[ps.count++] = new ParticleSystem.Particle { Age = age, Life = life, Size = 1f };
        }
    }
}
