namespace Cloudburst.Game.Game;

/// <summary>
/// What the screen flow asks of the desktop's own panels beside the design's screens: the panels
/// it shows and hides, the operations their buttons call, the menu keys and focus, and what a run
/// tells them. The desktop shell is one; it is handed to <see cref="UIManager.desktop"/> when the
/// screens are built, and a scene without it has the design's screens alone.
/// </summary>
public interface IDesktopPanels
{
    GameObject QuitPanel { get; }
    GameObject? HowToPanel { get; }
    GameObject? SettingsPanel { get; }
    GameObject? PracticePanel { get; }
    GameObject? ControlsPanel { get; }

    void PressedButtonQuit();
    void QuitCancel();
    void PressedButtonHowToPlay();
    void CloseHowToPlay();
    void PressedButtonMoreSettings();
    void CloseMoreSettings();
    void PressedButtonPractice();
    void ClosePractice();
    void PressedButtonControls();
    void CloseControls();

    /// <summary>The menu keys on a menu-side screen: back, and the focus moved and pressed.</summary>
    void MenuKeys();
    /// <summary>The focus keys on <paramref name="panel"/> (the pause panel, whose own keys the screen flow reads).</summary>
    void StepFocus(World world, GameObject panel);

    void OnRunStarted();
    void OnRunContinued();
    void OnRecordRule(int mode, int score, int level, int bestBefore, bool raised, bool win);
    void ShowRecordTables();
    /// <summary>Names a power-up just taken on screen.</summary>
    void ShowPickup(string name);
}
