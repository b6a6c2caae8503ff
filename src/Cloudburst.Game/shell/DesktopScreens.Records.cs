using Cloudburst.Game.Game;
using static Cloudburst.Game.Game.UiBuild;

namespace Cloudburst.Game.Shell;

// The records panel's two tables, and NEW BEST with the best score on the result panels.
public static partial class DesktopScreens
{
    private const float TableRowStep = 24;
    // The longest row (40 characters: a practice run with an assist) fits the row's box at this size, so
    // every row is drawn at one size and the columns line up under their heads.
    private const float TableFont = 12;
    private const float TableLeft = -240;
    /// <summary>The small Watch control at the right end of each row.</summary>
    private const float WatchX = 213, WatchW = 44, WatchH = 22;

    private static void BuildRecords(UIManager ui, DesktopShell shell)
    {
        var p = ui.highScorePanel;
        (shell.classicRows, shell.classicWatch) = Table(p, "Classic", 300, shell, classic: true);
        (shell.freestyleRows, shell.freestyleWatch) = Table(p, "FreeStyle", -48, shell, classic: false);
        Text(p, "AssistKey", 0, -356, 470, "A: PLAYED WITH AN ASSIST ON", 12, TextDim);

        (shell.newBestGameOver, shell.bestGameOver) = NewBest(ui.gameOverPanel, 186, 112);
        // On the win panel they belong to the card that comes in after the ending beat.
        (shell.newBestWin, shell.bestWin) = NewBest(ui.winPanel.FindChild("Card") ?? ui.winPanel, 108, 36);
    }

    private static (UiText[] rows, GameObject[] watch) Table(GameObject p, string name, float top, DesktopShell shell, bool classic)
    {
        Row(p, "Head" + name, top, DesktopShell.TableHead, TextSky);
        var rows = new UiText[RecordsTable.Kept];
        var watch = new GameObject[RecordsTable.Kept];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = top - 26 - i * TableRowStep;
            rows[i] = Row(p, $"Row{name}{i + 1}", y, "", TextWhite);
            int place = i;
            watch[i] = WatchButton(p, $"Watch{name}{i + 1}", y, () => shell.WatchRow(classic, place));
        }
        return (rows, watch);
    }

    // A play mark on a small gold plate, drawn at one art pixel per screen pixel to fit a table row.
    private static GameObject WatchButton(GameObject p, string name, float y, Action onClick)
    {
        var go = Node(p, name, WatchX, y);
        var plate = AddImage(go, WatchW, WatchH, "ui_button", slice: 6, color: Secondary);
        plate.slicePixelScale = 1f;
        var b = go.AddComponent<UiButton>();
        b.size = new Vector2(WatchW, WatchH);
        b.onClick = onClick;
        Image(go, "Icon", 1, 0, 16, 16, "icon_play", color: Ink);
        go.SetActive(false);
        return go;
    }

    private static UiText Row(GameObject p, string name, float y, string text, Color color)
    {
        var t = Text(p, name, TableLeft, y, 430, text, TableFont, color, TextAlign.Left);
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
        var best = Text(panel, "BestScore", 0, bestY, 300, "", 16, TextDim);
        return (badge, best);
    }
}
