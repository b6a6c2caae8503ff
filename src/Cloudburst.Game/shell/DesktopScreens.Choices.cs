using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

// The mode choice's own choices: the difficulty row and PRACTICE, with the panel of the decades reached.
public static partial class DesktopScreens
{
    /// <summary>The names of the difficulty buttons, EASY first.</summary>
    public static readonly string[] DifficultyButtons = { "PressedButtonEasy", "PressedButtonNormal", "PressedButtonHard" };

    /// <summary>The first levels a practice run can start at, one per decade after the first.</summary>
    public static readonly int[] PracticeStarts = { 11, 21, 31, 41, 51, 61, 71, 81, 91 };

    public static string PracticeButton(int level) => "PracticeAt" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void BuildChoices(GameObject canvas, UIManager ui, DesktopShell shell)
    {
        // Under the menu's other buttons, so the start effect carries the row away with them.
        var row = Node(ui.trnBtnOther.gameObject, "Choices", 0, 30);
        // The chosen difficulty's plate is lit, the others dimmed. The three sit left of the ship's
        // flame trail (shown during the start effect), PRACTICE right of it.
        var plates = new UiImage[DifficultyButtons.Length];
        // EASY stays right of the SCORES button below it, so the focus never jumps up to it going left.
        float[] x = { -214, -128, -46 }, w = { 72, 92, 66 };
        for (int i = 0; i < DifficultyButtons.Length; i++)
        {
            var d = (Difficulty)i;
            var b = Button(row, DifficultyButtons[i], x[i], 0, w[i], 44, DifficultyTable.Caption(d), () => shell.ChooseDifficulty(d), fontSize: 16);
            plates[i] = b.gameObject.GetComponent<UiImage>()!;
        }
        shell.difficultyPlates = plates;
        shell.practiceButton = Button(row, "PressedButtonPractice", 141, 0, 150, 44, "PRACTICE", shell.PressedButtonPractice,
            fontSize: 16, tint: TextSky).gameObject;

        var p = Node(canvas, "PracticePanel");
        var shade = Image(p, "Shade", 0, 0, 540, 960, null, color: new Color(0.02f, 0.03f, 0.08f, 0.7f));
        shade.raycastTarget = true;
        Box(p, "Box", 0, 0, 500, 520);
        Text(p, "Title", 0, 210, 400, "PRACTICE", 40, TextGold);
        shell.practiceCaption = Text(p, "What", 0, 160, 420, "", 16, TextDim);
        var starts = new GameObject[PracticeStarts.Length];
        for (int i = 0; i < PracticeStarts.Length; i++)
        {
            int level = PracticeStarts[i];
            starts[i] = Button(p, PracticeButton(level), -150 + 150 * (i % 3), 90 - 80 * (i / 3), 142, 64, "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => shell.StartPractice(level), fontSize: 16).gameObject;
        }
        shell.practiceStarts = starts;
        Text(p, "Rule", 0, -160, 420, "FULL HEALTH, SHOT LEVEL 1\nNOT KEPT AS A BEST SCORE", 12, TextDim).size = new System.Numerics.Vector2(420, 36);
        Button(p, "ClosePractice", 0, -212, 220, 56, "BACK", shell.ClosePractice, icon: "icon_back", fontSize: 24, tint: Secondary);
        p.SetActive(false);
        shell.practicePanel = p;
        shell.ShowChoices();
    }
}
