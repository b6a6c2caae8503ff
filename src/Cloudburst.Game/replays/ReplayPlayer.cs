using System.Globalization;
using Cloudburst.Game.Game;
using Cloudburst.Game.Harness;
using Cloudburst.Platform.Host;

namespace Cloudburst.Game.Replays;

/// <summary>
/// Plays a replay: a fresh game made as the recorded one was (seed, loading screen, start level,
/// per-build settings, preferences and records kept in memory so the player's own are never written), fed the recorded events
/// frame by frame, its checksum compared at every recorded check.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private int _nextEvent;
    private int _nextCheck;
    private int? _lastMatched;

    public Replay Replay { get; }
    public HeadlessGame Game { get; }
    /// <summary>The first frame found to differ from the recording (a checksum, or an event the game could not carry out), or null.</summary>
    public int? DivergedAt { get; private set; }
    private string? _verdict;
    public bool Finished => Game.Frame >= Replay.End;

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
            while (merged < replay.Merged.Count && replay.Merged[merged].Frame <= Game!.Frame) due.Add(replay.Merged[merged++].Row);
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
        GameStartOptions.For(Game.World).StartLevel = replay.StartLevel;
    }

    /// <summary>Runs one frame: the events due, the frame, then the check recorded for it. False at the end.</summary>
    public bool Step()
    {
        if (Finished) return false;
        // A run taken over from a watched replay went on as practice from that frame.
        if (Replay.TakeOver > 0 && Game.Frame == Replay.TakeOver) RunChoices.For(Game.World).BecomePractice();
        try
        {
            var events = Replay.Events;
            while (_nextEvent < events.Count && events.FrameAt(_nextEvent) <= Game.Frame)
                events.Apply(_nextEvent++, Game);
        }
        catch (InvalidOperationException e) when (DivergedAt is null)
        {
            // A recorded press of a control that is not on screen: the run has already gone another way.
            DivergedAt = Game.Frame;
            _verdict = string.Create(CultureInfo.InvariantCulture, $"the replay diverged at frame {Game.Frame}: its event there cannot be carried out ({e.Message}){VersionNote()}");
        }
        catch (InvalidOperationException) { }
        Game.Step();
        int frame = Game.Frame;
        var checks = Replay.Checks;
        while (_nextCheck < checks.Count && checks[_nextCheck].Frame <= frame)
        {
            var check = checks[_nextCheck++];
            if (check.Frame != frame || DivergedAt is not null) continue;
            ulong sum = WorldChecksum.Of(Game.World);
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

    /// <summary>Runs frames until <paramref name="frame"/> (or the end).</summary>
    public void RunTo(int frame)
    {
        while (Game.Frame < frame && Step()) { }
    }

    /// <summary>The verdict so far: null while everything matched, else what diverged and where.</summary>
    public string? Verdict() => _verdict;

    private string VersionNote() =>
        Replay.GameVersion == GameVersion.Current ? "" : $" (it was recorded by version {Echo.Clip(Replay.GameVersion, 40)}, this is {GameVersion.Current})";

    public void Dispose() => Game.Dispose();
}
