/*
 * Creates the records and result widgets and hands them to the DesktopShell through its fields.
 * BuildRecords calls Table once per mode and NewBest once per result panel. Rows and score texts
 * start empty and the badges inactive, so nothing but headings and the key shows until they are
 * filled.
 */
using System.Numerics;
using Cloudburst.Platform;
using static Cloudburst.Game.UiBuild;

namespace Cloudburst.Game;

// The records panel's two tables, and NEW BEST with the best score on the result panels.
public static partial class DesktopScreens
{
    private const float TableRowStep = 24;

    private static void BuildRecords(UIManager ui, DesktopShell shell)
    {
        var p = ui.highScorePanel;
        shell.classicRows = Table(p, "Classic", 300);
        shell.freestyleRows = Table(p, "FreeStyle", -48);
        Text(p, "AssistKey", 0, -356, 470, "A: PLAYED WITH AN ASSIST ON", 12, TextDim);

        (shell.newBestGameOver, shell.bestGameOver) = NewBest(ui.gameOverPanel, 186, 112);
        // On the win panel they belong to the card that comes in after the ending beat.
        (shell.newBestWin, shell.bestWin) = NewBest(ui.winPanel.FindChild("Card") ?? ui.winPanel, 108, 36);
    }

    private static UiText[] Table(GameObject p, string name, float top)
    {
        Row(p, "Head" + name, top, DesktopShell.TableHead, TextSky);
        var rows = new UiText[RecordsTable.Kept];
        // Rows run downward from the heading: with top 300 the first stands at 274, the second at
        // 250. A larger Kept pushes Classic's rows towards the FreeStyle heading at -48.
        for (int i = 0; i < rows.Length; i++) rows[i] = Row(p, $"Row{name}{i + 1}", top - 26 - i * TableRowStep, "", TextWhite);
        return rows;
    }

    private static UiText Row(GameObject p, string name, float y, string text, Color color)
    {
        var t = Text(p, name, -234, y, 470, text, 16, color, TextAlign.Left);
        // The left-edge pivot makes -234 the row's start, so its 470 width ends at 236.
        t.pivot = new Vector2(0f, 0.5f);
        return t;
    }

    private static (GameObject badge, UiText best) NewBest(GameObject panel, float captionY, float bestY)
    {
        var badge = Node(panel, "NewBest", 136, captionY);
        Image(badge, "Plate", 0, 0, 136, 34, "ui_button", slice: 6, color: new Color(1f, 0.62f, 0.4f, 1f));
        var t = Text(badge, "Text", 0, 2, 128, "NEW BEST", 16, Ink);
        t.outline = false;
        badge.SetActive(false);
        // Parented to the panel, not the badge, so the score can show while the badge is hidden.
        var best = Text(panel, "BestScore", 0, bestY, 300, "", 16, TextDim);
        return (badge, best);
    }
}
