namespace Cloudburst.Game.Game;

/// <summary>Which screen is up. Exactly one at a time; the screen controller's operations move between them.</summary>
public enum ScreenState
{
    MainMenu, StartEffect, Playing, Paused, GameOver, VideoBreak, Won,
    HighScores, Settings, MoreSettings, HowToPlay, QuitQuestion,
    Practice, Controls,
}

/// <summary>The panels the screen table names (resolved to the scene's objects by <see cref="ScreenFlow.PanelOf"/>).</summary>
public enum PanelId { None, Main, Scores, Options, MoreSettings, HowTo, Quit, Hud, Pause, GameOver, Win, VideoBreak, Practice, Controls }

/// <summary>
/// The screen flow as data: what each screen shows, which panel's controls take input, the time
/// scale and the spawners it sets, and, for every operation, the screen it leads to and the trace
/// line it writes. The operations of <see cref="UIManager"/> keep their steps and read their panels,
/// time scale, spawners and trace line from here; a control outside the current screen's input
/// panel never takes input, whatever is drawn.
/// </summary>
public static class ScreenFlow
{
    /// <summary>One screen: the menu-side and play-side panel it shows, the panel taking input, the time scale (null: left as it is) and the spawners (null: left as they are).</summary>
    public readonly record struct Row(ScreenState State, PanelId Menu, PanelId Play, PanelId Input, float? TimeScale, bool? Spawners);

    /// <summary>One operation: the screen it leads to (null: stays) and the trace line it writes (null: none).</summary>
    public readonly record struct Move(string Operation, ScreenState? To, string? Trace);

    public static readonly Row[] Screens =
    {
        //     screen                     menu side            play side          takes input            time  spawners
        new(ScreenState.MainMenu,     PanelId.Main,         PanelId.None,     PanelId.Main,         1f,   false),
        new(ScreenState.StartEffect,  PanelId.Main,         PanelId.None,     PanelId.None,         1f,   false),
        new(ScreenState.Playing,      PanelId.None,         PanelId.Hud,      PanelId.Hud,          1f,   true),
        new(ScreenState.Paused,       PanelId.None,         PanelId.Pause,    PanelId.Pause,        0f,   true),
        new(ScreenState.GameOver,     PanelId.None,         PanelId.GameOver, PanelId.GameOver,     0f,   null),
        new(ScreenState.VideoBreak,   PanelId.None,         PanelId.GameOver, PanelId.VideoBreak,   0f,   null),
        new(ScreenState.Won,          PanelId.None,         PanelId.Win,      PanelId.Win,          null, false),
        new(ScreenState.HighScores,   PanelId.Scores,       PanelId.None,     PanelId.Scores,       null, null),
        new(ScreenState.Settings,     PanelId.Options,      PanelId.None,     PanelId.Options,      null, null),
        new(ScreenState.MoreSettings, PanelId.MoreSettings, PanelId.None,     PanelId.MoreSettings, null, null),
        new(ScreenState.HowToPlay,    PanelId.HowTo,        PanelId.None,     PanelId.HowTo,        null, null),
        new(ScreenState.QuitQuestion, PanelId.Main,         PanelId.None,     PanelId.Quit,         null, null),
        new(ScreenState.Practice,     PanelId.Main,         PanelId.None,     PanelId.Practice,     null, null),
        new(ScreenState.Controls,     PanelId.Controls,     PanelId.None,     PanelId.Controls,     null, null),
    };

    public static readonly Move[] Moves =
    {
        new(nameof(UIManager.EffectChangeScene),           ScreenState.StartEffect,  null),
        new(nameof(UIManager.DefaultMain),                 null,                     "=> 01"),
        new(nameof(UIManager.Start1),                      ScreenState.Playing,      "=> 02"),
        new(nameof(UIManager.OnContinueGame),              ScreenState.Playing,      "=> 03"),
        new(nameof(UIManager.OnPauseGame),                 ScreenState.Paused,       "=> 04"),
        new(nameof(UIManager.OnResumeGame),                ScreenState.Playing,      "=> 05"),
        new(nameof(UIManager.GameOver2),                   null,                     "=> 06"),
        new(nameof(UIManager.OnWinGame),                   ScreenState.Won,          "=> 07"),
        new(nameof(UIManager.PressedButtonHighScore),      ScreenState.HighScores,   "=> 08"),
        new(nameof(UIManager.PressedButtonSetting),        ScreenState.Settings,     "=> 10"),
        new(nameof(UIManager.PressedButtonHomePausePanel), ScreenState.MainMenu,     "=> 11"),
        new(nameof(UIManager.OnGameOver),                  ScreenState.GameOver,     null),
        new(nameof(UIManager.OnVideoBreak),                ScreenState.VideoBreak,   null),
        new(nameof(UIManager.OnVideoBreakOver),            ScreenState.GameOver,     null),
        new(nameof(IDesktopPanels.PressedButtonQuit),      ScreenState.QuitQuestion, null),
        new(nameof(IDesktopPanels.QuitCancel),             ScreenState.MainMenu,     null),
        new(nameof(IDesktopPanels.PressedButtonHowToPlay), ScreenState.HowToPlay,    null),
        new(nameof(IDesktopPanels.CloseHowToPlay),         ScreenState.MainMenu,     null),
        new(nameof(IDesktopPanels.PressedButtonMoreSettings), ScreenState.MoreSettings, null),
        new(nameof(IDesktopPanels.CloseMoreSettings),      ScreenState.Settings,     null),
        new(nameof(IDesktopPanels.PressedButtonPractice),  ScreenState.Practice,     null),
        new(nameof(IDesktopPanels.ClosePractice),          ScreenState.MainMenu,     null),
        new(nameof(IDesktopPanels.PressedButtonControls),  ScreenState.Controls,     null),
        new(nameof(IDesktopPanels.CloseControls),          ScreenState.Settings,     null),
    };

    public static Row RowOf(ScreenState s) => Screens[(int)s];

    public static Move MoveOf(string operation)
    {
        for (int i = 0; i < Moves.Length; i++) if (Moves[i].Operation == operation) return Moves[i];
        throw new ArgumentException($"no move for the operation '{operation}'", nameof(operation));
    }

    /// <summary>The menu-side panels (one shown at a time, with the quit question over the main menu) and the play-side ones.</summary>
    public static readonly PanelId[] MenuSide = { PanelId.Main, PanelId.Scores, PanelId.Options, PanelId.MoreSettings, PanelId.HowTo, PanelId.Quit, PanelId.Practice, PanelId.Controls };
    public static readonly PanelId[] PlaySide = { PanelId.Hud, PanelId.GameOver, PanelId.Win, PanelId.Pause };

    /// <summary>The scene object of a panel, or null when the scene has none.</summary>
    public static GameObject? PanelOf(UIManager ui, PanelId id)
    {
        var shell = ui.desktop;
        return id switch
        {
            PanelId.Main => ui.mainPanel,
            PanelId.Scores => ui.highScorePanel,
            PanelId.Options => ui.optionPanel,
            PanelId.MoreSettings => shell?.SettingsPanel,
            PanelId.HowTo => shell?.HowToPanel,
            PanelId.Quit => shell?.QuitPanel,
            PanelId.Hud => ui.playPanel,
            PanelId.Pause => ui.pausePanel,
            PanelId.GameOver => ui.gameOverPanel,
            PanelId.Win => ui.winPanel,
            PanelId.VideoBreak => ui.videoBreakPanel,
            PanelId.Practice => shell?.PracticePanel,
            PanelId.Controls => shell?.ControlsPanel,
            _ => null,
        };
    }

    /// <summary>Whether <paramref name="e"/> lies under <paramref name="root"/>.</summary>
    public static bool Under(UiElement e, GameObject? root)
    {
        if (root is null) return false;
        for (var t = e.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, root)) return true;
        return false;
    }
}
