using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

/// <summary>
/// The desktop's shell around the menus: the quit item and its confirmation, the panels of our
/// own (how to play, the desktop settings), short notices on screen, and the menu keys (Escape
/// goes back; the arrows, the d-pad and Enter work the focus). None of it writes a trace line or a
/// stored preference, so the screen flow's trace stays as it was.
/// </summary>
public sealed partial class DesktopShell : Component, IDesktopPanels
{
    /// <summary>This world's game session: its settings, run state and published controllers.</summary>
    private GameSession Session => GameSession.Of(World);
    /// <summary>The desktop's part of the session: the records table.</summary>
    private DesktopSession Desktop => DesktopSession.Of(World);

    public UIManager ui = null!;
    public GameObject quitPanel = null!;
    public GameObject? howToPanel;
    public GameObject? settingsPanel;
    public GameObject noticeObj = null!;
    public UiText notice = null!;

    /// <summary>Set by the quit confirmation; the host ends the run when it sees it.</summary>
    public bool quitRequested;
    /// <summary>Shows the settings' present values on their panel (they may have changed elsewhere, F11 for one).</summary>
    public Action? refreshSettings;

    public GameObject frameCounterObj = null!;
    public UiText frameCounter = null!;

    public MenuFocus Focus { get; } = new();
    private float _noticeLeft;
    private int _shownRate = -1;

    /// <summary>The host's frames per second, shown in a corner while the frame counter setting is on.</summary>
    public void SetFrameRate(int perSecond)
    {
        if (perSecond == _shownRate) return;
        _shownRate = perSecond;
        frameCounter.text = perSecond.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
    }

    public override void Awake() => Desktop.Publish(this);

    GameObject IDesktopPanels.QuitPanel => quitPanel;
    GameObject? IDesktopPanels.HowToPanel => howToPanel;
    GameObject? IDesktopPanels.SettingsPanel => settingsPanel;
    GameObject? IDesktopPanels.PracticePanel => practicePanel;
    GameObject? IDesktopPanels.ControlsPanel => controlsPanel;
    void IDesktopPanels.StepFocus(World world, GameObject panel) => Focus.Step(world, panel);

    public override void OnDestroy() => Desktop.Withdraw(this);

    // ------------------------------------------------------------------ quit

    public void PressedButtonQuit() => ui.EnterDesktopPanel(nameof(PressedButtonQuit));
    public void QuitConfirm() => quitRequested = true;
    public void QuitCancel() => ui.EnterDesktopPanel(nameof(QuitCancel));

    // ------------------------------------------------------------------ our own panels

    public void PressedButtonHowToPlay()
    {
        if (howToPanel is not null) DesktopScreens.ShowControlNames(howToPanel, Session.Settings.Controls);
        ui.EnterDesktopPanel(nameof(PressedButtonHowToPlay));
    }
    public void CloseHowToPlay() => ui.EnterDesktopPanel(nameof(CloseHowToPlay));
    public void PressedButtonMoreSettings()
    {
        refreshSettings?.Invoke();
        ui.EnterDesktopPanel(nameof(PressedButtonMoreSettings));
    }
    public void CloseMoreSettings() => ui.EnterDesktopPanel(nameof(CloseMoreSettings));

    // ------------------------------------------------------------------ notices

    /// <summary>Shows a short message on screen for <paramref name="seconds"/> of real time.</summary>
    public void ShowNotice(string text, float seconds)
    {
        notice.text = text;
        noticeObj.SetActive(true);
        _noticeLeft = seconds;
    }

    public override void Update()
    {
        CountPlayTime();
        PickupStep();
        // PRACTICE shows on the main menu once a decade has been reached.
        if (practiceButton is not null && ui.mainPanel.activeSelf && practiceButton.activeSelf != Session.Practice.HighestStart > 0) ShowChoices();
        bool counter = Session.Settings.FrameCounter && _shownRate >= 0;
        if (frameCounterObj.activeSelf != counter) frameCounterObj.SetActive(counter);
        if (_noticeLeft <= 0f) return;
        _noticeLeft -= Time.unscaledDeltaTime;
        if (_noticeLeft <= 0f) noticeObj.SetActive(false);
    }

    // ------------------------------------------------------------------ menu keys

    /// <summary>The panel the keys work on: the current screen's input panel (null during the start effect).</summary>
    public GameObject? MenuPanel() => ui.InputPanel is { activeInHierarchy: true } p ? p : null;

    /// <summary>
    /// Escape goes back one step: the quit question closes, our panels return to where they were
    /// opened from, the records and settings panels go home as their back control does, and the
    /// main menu asks whether to quit. The result panels and the pause panel keep their own keys.
    /// </summary>
    public void Back()
    {
        switch (ui.screen)
        {
            case ScreenState.QuitQuestion: QuitCancel(); break;
            case ScreenState.HowToPlay: CloseHowToPlay(); break;
            case ScreenState.MoreSettings: CloseMoreSettings(); break;
            case ScreenState.HighScores or ScreenState.Settings: ui.PressedButtonBack(); break;
            case ScreenState.MainMenu: PressedButtonQuit(); break;
            case ScreenState.Practice: ClosePractice(); break;
            case ScreenState.Controls: CloseControls(); break;
        }
    }

    /// <summary>The menu keys of one frame (called by the screen controller while no run is being played).</summary>
    public void MenuKeys()
    {
        // Waiting for a key to bind, every key is for the binding: none goes back or moves the focus.
        if (_rebinding is not null && ui.screen == ScreenState.Controls)
        {
            RebindStep();
            return;
        }
        if (Session.Settings.Controls.Pressed(World.Input, ControlAction.Back))
        {
            // A panel opened by a key shows its focus at once.
            World.UI.FocusVisible = true;
            Back();
            return;
        }
        Focus.Step(World, MenuPanel());
    }
}
