using Cloudburst.Game.Game;

namespace Cloudburst.Game.Harness;

/// <summary>
/// Plays a Classic run with the <see cref="BalanceBot"/> through the game's own input, as a
/// player would, so that the run records and replays like any other: it picks the touch control
/// mode and Classic on the menu, holds the pointer and moves it by as much as the bot wants the
/// ship to move (touch mode copies the pointer's movement), and when <see cref="Levels"/> levels
/// are behind it (or the ship is down, or the run is won) goes back to the menu. Call <see cref="Step"/> before every
/// frame until <see cref="Done"/>.
/// </summary>
public sealed class BotPilot
{
    private readonly HeadlessGame _game;
    private BalanceBot? _bot;
    private int _wait;
    private Phase _phase;

    private enum Phase { Menu, Starting, Playing, Leaving, Settling, Done }

    /// <summary>Levels to clear before leaving the run.</summary>
    public int Levels { get; }
    public bool Done => _phase == Phase.Done;

    public BotPilot(HeadlessGame game, int levels)
    {
        _game = game;
        Levels = levels;
    }

    public void Step()
    {
        var ui = _game.Session.UI;
        if (ui is null || _wait-- > 0) return;
        switch (_phase)
        {
            case Phase.Menu:
                if (!_game.IsControlShown("PressedButtonClassic")) return;
                _game.Press("PressedTouchButton");
                _wait = 5;
                _phase = Phase.Starting;
                break;
            case Phase.Starting:
                _game.Press("PressedButtonClassic");
                _wait = 5;
                _phase = Phase.Playing;
                break;
            case Phase.Playing:
                Play(ui);
                break;
            case Phase.Leaving:
                if (_game.IsControlShown("PressedButtonHomePausePanel")) _game.Press("PressedButtonHomePausePanel");
                else if (_game.IsControlShown("GameOver2")) _game.Press("GameOver2");
                else if (_game.IsControlShown("PressedButtonHomeWinPanel")) _game.Press("PressedButtonHomeWinPanel");
                else return;
                _wait = 30;
                _phase = Phase.Settling;
                break;
            case Phase.Settling:
                _phase = Phase.Done;
                break;
        }
    }

    private void Play(UIManager ui)
    {
        if (ui.player is not { } ship || !ui.playPanel.activeInHierarchy)
        {
            // The run is over: lost, or won (level 100 cleared, the win panel up).
            if (ui.gameOverPanel.activeInHierarchy || ui.winPanel.activeInHierarchy) Leave();
            return;
        }
        if ((ui.genEnemy_Left?.level ?? 0) >= Levels)
        {
            Leave();
            _game.Key("P");
            return;
        }
        var camera = _game.World.MainCamera;
        if (camera is null || !ship.gameObject.activeInHierarchy) return;
        if (!_game.PointerHeld)
        {
            // Held down on the ship itself, the pointer then stands for where the ship goes.
            _bot ??= new BalanceBot(_game.World, ship, dodge: true);
            var on = ToScreen(camera, ship.transform.position.XY());
            _game.PointerDown(on.X, on.Y);
            return;
        }
        if (_bot?.Decide() is not { } goal) return;
        var at = ToScreen(camera, goal);
        _game.PointerMove(at.X, at.Y);
    }

    private void Leave()
    {
        if (_game.PointerHeld) _game.PointerUp();
        _phase = Phase.Leaving;
        _wait = 10;
    }

    private Vector2 ToScreen(Camera camera, Vector2 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(p.X, _game.World.Input.ScreenHeight - p.Y);
    }
}
