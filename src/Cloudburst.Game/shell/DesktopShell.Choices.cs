using System.Globalization;
using Cloudburst.Game.Game;

namespace Cloudburst.Game.Shell;

// The mode choice's difficulty and practice.
public sealed partial class DesktopShell
{
    public UiImage[] difficultyPlates = Array.Empty<UiImage>();
    public GameObject? practiceButton;
    public GameObject? practicePanel;
    public GameObject[] practiceStarts = Array.Empty<GameObject>();
    public UiText? practiceCaption;

    /// <summary>The difficulty the next runs start at; remembered in the desktop settings.</summary>
    public void ChooseDifficulty(Difficulty d)
    {
        if (ui.isStartEffectRunning) return;
        Session.Settings.Difficulty = d;
        ShowChoices();
    }

    private static readonly Color Dimmed = new(0.55f, 0.58f, 0.7f);

    /// <summary>Lights the chosen difficulty, and shows PRACTICE once a decade has been reached.</summary>
    public void ShowChoices()
    {
        var chosen = Session.Settings.Difficulty;
        for (int i = 0; i < difficultyPlates.Length; i++) difficultyPlates[i].color = i == (int)chosen ? Color.White : Dimmed;
        practiceButton?.SetActive(Session.Practice.HighestStart > 0);
    }

    public void PressedButtonPractice()
    {
        if (ui.isStartEffectRunning || practicePanel is null) return;
        var progress = Session.Practice;
        if (progress.HighestStart == 0) return;
        for (int i = 0; i < practiceStarts.Length; i++) practiceStarts[i].SetActive(progress.CanStartAt(DesktopScreens.PracticeStarts[i]));
        if (practiceCaption is not null)
            practiceCaption.text = "START CLASSIC AT " + DifficultyTable.Caption(Session.Settings.Difficulty);
        ui.EnterDesktopPanel(nameof(PressedButtonPractice));
    }

    public void ClosePractice()
    {
        if (ui.screen == ScreenState.Practice) ui.EnterDesktopPanel(nameof(ClosePractice));
    }

    /// <summary>Starts a practice run of Classic at <paramref name="level"/>, the first level of a decade reached.</summary>
    public void StartPractice(int level)
    {
        if (!Session.Practice.CanStartAt(level)) return;
        ClosePractice();
        ui.PressedButtonPractice(level);
    }
}
