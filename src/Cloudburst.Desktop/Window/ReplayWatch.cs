using System.Text;
using Cloudburst.Game.Harness;
using Cloudburst.Game.Replays;
using Raylib_cs;

namespace Cloudburst.Desktop.Window;

/// <summary>
/// A replay watched in the window: the frames before its watch point run unseen (a chunk per
/// display frame, so the window stays responsive), then it plays at normal speed. Space pauses,
/// Right steps one frame while paused, F toggles four times the speed, Escape stops watching, and
/// T or the pad's Y takes over: the player plays on from that frame, as practice. Until then the
/// player's devices never reach the game; its preferences stay in memory.
/// </summary>
internal sealed class ReplayWatch : IDisposable
{
    private const int CatchUpPerFrame = 600;
    private int _stepsAsked;
    private string _title = "";
    private bool _reported;
    private const int LabelSize = 20;
    private byte[] _label = [0];
    private int _labelWidth;

    public ReplayPlayer Player { get; }
    public HeadlessGame Game => Player.Game;
    public bool Paused { get; private set; }
    public bool Fast { get; private set; }
    public bool Stopped { get; private set; }
    /// <summary>The player asked to take over (T or the pad's Y) since the last display frame.</summary>
    public bool TakeOverAsked { get; private set; }
    public bool Over => Stopped || Player.Finished;

    public ReplayWatch(ReplayPlayer player) => Player = player;

    public void ReadKeys(RealInput input)
    {
        if (input.TakeKey(KeyboardKey.Space)) Paused = !Paused;
        if (input.TakeKey(KeyboardKey.F)) Fast = !Fast;
        while (input.TakeKey(KeyboardKey.Right)) _stepsAsked++;
        if (input.TakeKey(KeyboardKey.Escape)) Stopped = true;
        TakeOverAsked = input.TakeKey(KeyboardKey.T) | input.TakeTakeOverButton();
        input.Discard();
    }

    /// <summary>Runs the frames this display frame owes (<paramref name="steps"/> at normal speed).</summary>
    public void Advance(int steps)
    {
        if (Player.Frame < Player.Replay.Watch)
        {
            Player.RunTo(Math.Min(Player.Replay.Watch, Player.Frame + CatchUpPerFrame));
            return;
        }
        int n = Paused ? _stepsAsked : steps * (Fast ? 4 : 1);
        _stepsAsked = 0;
        for (int i = 0; i < n && Player.Step(); i++) { }
        Report();
    }

    /// <summary>The window title and the label over the picture: where the replay is, its speed and whether it is paused.</summary>
    public void ShowInTitle()
    {
        int shown = Math.Max(0, Player.Frame - Player.Replay.Watch) / 60, total = Math.Max(0, Player.Replay.End - Player.Replay.Watch) / 60;
        string title = Player.Frame < Player.Replay.Watch
            ? "Cloudburst - replay (catching up)"
            : $"Cloudburst - replay {shown / 60}:{shown % 60:00} / {total / 60}:{total % 60:00}{(Fast ? " x4" : "")}{(Paused ? " (paused)" : "")}";
        if (title == _title) return;
        _title = title;
        Raylib.SetWindowTitle(title);
        // Kept as the C string Raylib draws, so that drawing the label each frame allocates nothing.
        string label = "REPLAY" + title["Cloudburst - replay".Length..].ToUpperInvariant();
        _label = new byte[Encoding.ASCII.GetByteCount(label) + 1];
        Encoding.ASCII.GetBytes(label, _label);
        _labelWidth = Raylib.MeasureText(label, LabelSize);
    }

    /// <summary>Draws the label at the window's bottom left (clear of the HUD), over whatever is there.</summary>
    public unsafe void DrawLabel()
    {
        if (_label.Length <= 1) return;
        int top = Raylib.GetScreenHeight() - LabelSize - 14;
        Raylib.DrawRectangle(6, top - 4, _labelWidth + 12, LabelSize + 8, new Color(0, 0, 0, 170));
        fixed (byte* text = _label) Raylib.DrawText((sbyte*)text, 12, top, LabelSize, Color.White);
    }

    // A replay that no longer matches what it recorded says so once; it goes on playing what it holds.
    private void Report()
    {
        if (_reported || Player.Verdict() is not { } verdict) return;
        _reported = true;
        Console.Error.WriteLine($"cloudburst: {verdict}");
    }

    public void Dispose() => Player.Dispose();
}
