using System.Collections;
using System.Globalization;
using Cloudburst.Game.Harness;

namespace Cloudburst.Game.Replays;

/// <summary>
/// A replay's input events, kept compactly (about 32 bytes an event, names shared), so a long
/// replay takes about as much memory as its file; read as script events, and applied to a game
/// straight from the compact form.
/// </summary>
public sealed class ReplayInputs : IReadOnlyList<ScriptEvent>
{
    private enum Kind : byte { Press, Down, Move, Up, Key, KeyDown, KeyUp, Pad, PadButton, FocusLost }

    private static readonly string[] KindNames = { "press", "down", "move", "up", "key", "keydown", "keyup", "pad", "padbutton", "focuslost" };

    private struct Entry
    {
        public int Frame, Line;
        public float X, Y;
        public string? Name;
        public Kind Kind;
        public bool Down;
    }

    private Entry[] _items;
    private int _count;
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public ReplayInputs(int capacity = 16) => _items = new Entry[Math.Max(16, capacity)];

    public int Count => _count;

    /// <summary>Keeps one event of a replay (screenshots are not input and are refused by the reader before this).</summary>
    public void Add(in ScriptEvent e)
    {
        var item = new Entry { Frame = e.Frame, Line = e.Line, Kind = (Kind)Array.IndexOf(KindNames, e.Kind) };
        switch (item.Kind)
        {
            case Kind.Press or Kind.Key or Kind.KeyDown or Kind.KeyUp: item.Name = Shared(e.Args[0]); break;
            case Kind.PadButton:
                item.Name = Shared(e.Args[0]);
                item.Down = e.Args[1] == "down";
                break;
            case Kind.Down or Kind.Move or Kind.Pad:
                item.X = float.Parse(e.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture);
                item.Y = float.Parse(e.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case Kind.Up or Kind.FocusLost: break;
            default: throw new ArgumentException($"'{e.Kind}' is not an input event", nameof(e));
        }
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    private string Shared(string name)
    {
        if (_names.TryGetValue(name, out var kept)) return kept;
        _names[name] = name;
        return name;
    }

    /// <summary>The frame event <paramref name="index"/> is due at.</summary>
    public int FrameAt(int index) => _items[index].Frame;

    /// <summary>Applies event <paramref name="index"/> to the game, as the script runner would; a press of a control not shown throws <see cref="ControlRefusedException"/>.</summary>
    public void Apply(int index, HeadlessGame game)
    {
        ref readonly var e = ref _items[index];
        switch (e.Kind)
        {
            case Kind.Press: game.Press(e.Name!); break;
            case Kind.Key: game.Key(e.Name!); break;
            case Kind.KeyDown: game.KeyDown(e.Name!); break;
            case Kind.KeyUp: game.KeyUp(e.Name!); break;
            case Kind.Pad: game.PadAxis(e.X, e.Y); break;
            case Kind.PadButton: game.PadButton(e.Name!, e.Down); break;
            case Kind.Up: game.PointerUp(); break;
            case Kind.FocusLost: game.Apply(InputEvent.FocusLost()); break;
            case Kind.Down: game.PointerDown(e.X, e.Y); break;
            case Kind.Move: game.PointerMove(e.X, e.Y); break;
        }
    }

    public ScriptEvent this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            var e = _items[index];
            var c = CultureInfo.InvariantCulture;
            string[] args = e.Kind switch
            {
                Kind.Press or Kind.Key or Kind.KeyDown or Kind.KeyUp => new[] { e.Name! },
                Kind.PadButton => new[] { e.Name!, e.Down ? "down" : "up" },
                Kind.Down or Kind.Move or Kind.Pad => new[] { e.X.ToString("R", c), e.Y.ToString("R", c) },
                _ => Array.Empty<string>(),
            };
            return new ScriptEvent(e.Frame, KindNames[(int)e.Kind], args, e.Line);
        }
    }

    public IEnumerator<ScriptEvent> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
