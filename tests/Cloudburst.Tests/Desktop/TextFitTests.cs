/*
 * Computes where the glyphs of the game's texts land and compares those rectangles with boxes,
 * plates and each other, without drawing anything. A ScreenGame supplies the objects, hidden
 * panels included, and Longest_texts supplies extreme values by object name. Lay turns a text into
 * its ink rectangle and fitted size, while Together decides which objects can be on screen at
 * once, so that only those are compared. The layout tests gather their faults in a list and assert
 * once at the end, so a single run reports them all.
 */
using Cloudburst.Desktop;
using Cloudburst.Desktop.Window;
using Cloudburst.Game.Enemies;
using Cloudburst.Game.Player;
using Cloudburst.Game.Shell;
using Cloudburst.Tests.Game;

namespace Cloudburst.Tests.Desktop;

/// <summary>
/// Every text the game can show, laid out in the game's own font against its box. The layout is
/// the same at every window scale (the drawer scales the font and the boxes alike), so the game
/// screen's own pixels are measured.
/// </summary>
public class TextFitTests
{
    private const int Longest = 9_999_999;

    /// <summary>The longest texts each changing text can show (by its object's name), beyond the one it holds.</summary>
    private static Dictionary<string, string[]> Longest_texts()
    {
        string score = Longest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 99 * 3600 + 59 * 60 is 99 hours and 59 minutes in seconds, which fills the row's time
        // column.
        var row = new RecordEntry(Longest, 100, 99 * 3600 + 59 * 60, 999, new DateTime(2026, 12, 25), true);
        var stats = new RunStats();
        // 7199 seconds is 1:59:59. Clock writes the text itself, so the test follows its format
        // instead of copying it.
        stats.AddSeconds(3600 + 59 * 60 + 59);
        // Keys must follow the object names: a name that matches no key is measured only with the
        // text it already holds. A plain key applies to every object of that name, wherever it
        // sits.
        var d = new Dictionary<string, string[]>
        {
            ["Score"] = new[] { score },
            ["LevelNumber"] = new[] { "100" },
            ["LevelText"] = new[] { UIManager.LevelCaption(100) },
            ["ScoreGameOver"] = new[] { score },
            ["ScoreWin"] = new[] { score },
            ["ScoreClassic"] = new[] { score },
            ["ScoreFreeStyle"] = new[] { score },
            ["LevelGameOver"] = new[] { "100" },
            ["BestScore"] = new[] { "BEST " + score },
            ["Time"] = new[] { stats.Clock() },
            ["Kills"] = new[] { "99999" },
            ["Revives"] = new[] { "999" },
            ["Level"] = new[] { "100" },
            ["Countdown"] = new[] { "30" },
            ["PickupLabel"] = PowerUps.All.Select(p => p.Name).ToArray(),
            ["Text"] = new[] { "999 FPS" },
            ["BossName"] = BossNames(),
        };
        var notices = new[]
        {
            WindowHost.AddressNotice, WindowHost.ScreenshotSavedNotice, WindowHost.ScreenshotFailedNotice,
            RunPlan.GoneNotice, RunPlan.NoneKeptNotice,
            WindowHost.StoreWebPageNotice("https://example.org/store/apps/details?id=" + new string('x', 40)),
        };
        // The parent's name is part of this key because "Text" alone already stands for the frame
        // counter.
        d["Notice/Text"] = notices;
        for (int i = 1; i <= RecordsTable.Kept; i++)
        {
            // 10 takes one digit more than the places 1 to 9, so each row is measured with it
            // whatever its own number.
            d[$"RowClassic{i}"] = new[] { DesktopShell.Row(10, row, classic: true) };
            d[$"RowFreeStyle{i}"] = new[] { DesktopShell.Row(10, row, classic: false) };
        }
        return d;
    }

    private static string[] BossNames() => HudBossBar.Names.ToArray();

    /// <summary>
    /// One rectangle type serves for both glyphs and boxes, in canvas units, so the two can be
    /// compared directly.
    /// </summary>
    private readonly record struct Ink(float MinX, float MinY, float MaxX, float MaxY)
    {
        /// <summary>
        /// Half a pixel of slack keeps rounding in the layout from counting as an overrun.
        /// </summary>
        public bool Inside(Ink box, float slack = 0.5f) =>
            MinX >= box.MinX - slack && MaxX <= box.MaxX + slack && MinY >= box.MinY - slack && MaxY <= box.MaxY + slack;
        /// <summary>
        /// Strict comparisons, so rectangles that only touch do not overlap: 0 to 10 and 10 to 20
        /// stand apart.
        /// </summary>
        public bool Overlaps(Ink o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public override string ToString() => $"({MinX:0},{MinY:0})-({MaxX:0},{MaxY:0})";
    }

    private static Ink RectOf(UiElement e)
    {
        e.GetCanvasRect(out var min, out var max);
        return new Ink(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Where the glyphs of <paramref name="text"/> land, and at what size.</summary>
    private static (Ink ink, float size) Lay(GlyphFont font, UiText t, string text)
    {
        var box = RectOf(t);
        float w = box.MaxX - box.MinX, h = box.MaxY - box.MinY;
        // FitSize may return less than the text's own size when the box is too small. Everything
        // below uses the fitted size, and callers compare it with fontSize to notice the
        // shrinking.
        float size = font.FitSize(text, t.fontSize, w, h);
        var lines = text.Split('\n');
        float widest = lines.Max(l => font.MeasureLine(l, size));
        float scale = size / font.EmHeight;
        // Line gaps stand only between lines, so one line has none. With an em height of 10 the
        // gap is 3, and two lines take 23 before scaling.
        float block = lines.Length * font.EmHeight * scale + (lines.Length - 1) * Math.Max(1, (font.EmHeight + 2) / 4) * scale;
        // The widest line places the whole block, so the result bounds all the lines rather than
        // tracing each one.
        float x0 = t.alignment switch
        {
            TextAlign.Left => box.MinX,
            TextAlign.Right => box.MaxX - widest,
            _ => (box.MinX + box.MaxX - widest) * 0.5f,
        };
        float cy = (box.MinY + box.MaxY) * 0.5f;
        return (new Ink(x0, cy - block * 0.5f, x0 + widest, cy + block * 0.5f), size);
    }

    /// <summary>
    /// The 540 by 960 game screen with its origin in the middle, matching the canvas rectangles
    /// that RectOf returns.
    /// </summary>
    private static readonly Ink Screen = new(-270, -480, 270, 480);

    /// <summary>The plate a text sits on: the smallest box, plate or button of its panel under its centre (else the screen).</summary>
    private static Ink Plate(UiText t, IEnumerable<UiImage> images)
    {
        // Only the text's centre decides which plate it belongs to. Testing the whole box would
        // lose the plate in just the case the check is for, a text that runs over its edge.
        var r = RectOf(t);
        float cx = (r.MinX + r.MaxX) * 0.5f, cy = (r.MinY + r.MaxY) * 0.5f;
        var best = Screen;
        float area = float.MaxValue;
        foreach (var img in images)
        {
            // A plate is known by its object name, by carrying a button or by its sprite. An image
            // without a sprite can still qualify through the first two.
            bool plate = img.gameObject.Name is "Box" or "Plate" or "Band" || img.GetComponent<UiButton>() is not null
                || img.sprite?.Name is "ui_panel" or "ui_button" or "ui_banner";
            if (!plate) continue;
            var b = RectOf(img);
            if (cx < b.MinX || cx > b.MaxX || cy < b.MinY || cy > b.MaxY) continue;
            float a = (b.MaxX - b.MinX) * (b.MaxY - b.MinY);
            // The smallest area wins, so a button on a panel is chosen before the panel. The area
            // starts at the largest float, so the first plate found replaces the screen.
            if (a < area) { area = a; best = b; }
        }
        return best;
    }

    private static string PathOf(GameObject go) => go.Parent is null ? go.Name : PathOf(go.Parent) + "/" + go.Name;

    [Fact]
    public void Every_text_fits_its_box_and_plate_at_a_readable_size_with_the_longest_values()
    {
        using var s = new ScreenGame();
        var world = s.World;
        var hud = world.FindObjectOfType<HudBossBar>()!;
        // Moves the boss bar to its shown position, since texts are measured where their objects
        // stand now.
        hud.transform.localPosition = hud.shownAt;
        var font = GlyphFont.FromSprites(world.Assets.Sprites) ?? throw new InvalidOperationException("the art has no font");
        var texts = world.FindObjectsOfType<UiText>(includeInactive: true);
        var images = world.FindObjectsOfType<UiImage>(includeInactive: true);
        var longest = Longest_texts();
        var faults = new List<string>();
        foreach (var t in texts)
        {
            var panelRoot = RootUnderCanvas(t.gameObject);
            var group = Together(t.gameObject);
            // Plates come only from the text's own group; otherwise a smaller box of another panel
            // at the same spot could be taken.
            var plate = Plate(t, images.Where(i => Together(i.gameObject) == group));
            var shown = new List<string> { t.text };
            string key = t.gameObject.Parent is { } p ? p.Name + "/" + t.gameObject.Name : t.gameObject.Name;
            // The key with the parent is tried first and the bare name only if that fails, so the
            // notice gets its own texts and not the frame counter's.
            if (longest.TryGetValue(key, out var more) || longest.TryGetValue(t.gameObject.Name, out more)) shown.AddRange(more);
            foreach (var text in shown.Where(x => x.Length > 0))
            {
                var (ink, size) = Lay(font, t, text);
                string where = $"{PathOf(t.gameObject)} \"{text.Replace("\n", "\\n")}\"";
                // A text designed smaller than the readable minimum may not shrink at all, while a
                // larger one may shrink down to that minimum. The 0.01 absorbs float error.
                if (size < Math.Min(t.fontSize, GlyphFont.MinReadable) - 0.01f)
                    faults.Add($"{where}: shrinks to {size:0.0} px to fit its {RectOf(t)} box (below {GlyphFont.MinReadable})");
                // The plate is tested only when the text stays on the screen, so one overrun is
                // not reported twice.
                if (!ink.Inside(Screen)) faults.Add($"{where}: {ink} leaves the screen");
                else if (!ink.Inside(plate)) faults.Add($"{where}: {ink} runs out of its plate {plate}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_text_covers_another_on_the_same_screen_and_labels_stand_apart_from_their_numbers()
    {
        using var s = new ScreenGame();
        var world = s.World;
        var hud = world.FindObjectOfType<HudBossBar>()!;
        hud.transform.localPosition = hud.shownAt;
        var font = GlyphFont.FromSprites(world.Assets.Sprites)!;
        var longest = Longest_texts();
        var faults = new List<string>();
        // The panels as they are shown together: each panel root with its texts at their longest.
        var groups = world.FindObjectsOfType<UiText>(includeInactive: true)
            .Where(t => t.gameObject.Name != "PickupLabel")
            .GroupBy(t => Together(t.gameObject));
        foreach (var g in groups)
        {
            var inks = g.Select(t =>
            {
                // Each object enters with one text here, the one with the most characters, because
                // its alternatives never show together and must not be compared with each other.
                string text = longest.TryGetValue(t.gameObject.Name, out var more) ? more.OrderByDescending(x => x.Length).First() : t.text;
                return (t, ink: Lay(font, t, text).ink, text);
            }).Where(x => x.text.Length > 0).ToList();
            // Starting j after i visits each pair once and never sets a text against itself.
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                {
                    var a = inks[i].ink;
                    var b = inks[j].ink;
                    // A gap of at least 6 px between a label and its number on one row.
                    var grown = new Ink(a.MinX - 6, a.MinY, a.MaxX + 6, a.MaxY);
                    // Widening one of the two is enough, as the gap is the same from either side.
                    // If a ends at 100, b starting at 105 is a fault and b starting at 106 is not.
                    if (grown.Overlaps(b))
                        faults.Add($"{PathOf(inks[i].t.gameObject)} \"{inks[i].text}\" {a} and {PathOf(inks[j].t.gameObject)} \"{inks[j].text}\" {b}");
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_badge_or_label_covers_a_controls_own_text()
    {
        using var s = new ScreenGame();
        var world = s.World;
        var font = GlyphFont.FromSprites(world.Assets.Sprites)!;
        var elements = world.FindObjectsOfType<UiElement>(includeInactive: true);
        var faults = new List<string>();
        foreach (var button in world.FindObjectsOfType<UiButton>(includeInactive: true))
        {
            if (button.gameObject.FindChild("Label")?.GetComponent<UiText>() is not { } label || label.text.Length == 0) continue;
            var ink = Lay(font, label, label.text).ink;
            var own = RectOf(button);
            var group = Together(button.gameObject);
            foreach (var e in elements)
            {
                if (Together(e.gameObject) != group || e.gameObject == button.gameObject || e == label) continue;
                // A button's own icon belongs to its face, so it is exempt, but only as a direct
                // child.
                if (e.gameObject.Name == "Icon" && e.gameObject.Parent == button.gameObject) continue;
                var r = RectOf(e);
                // What lies wholly behind the control (its panel, a shade) does not cover its text.
                if (r.MinX <= own.MinX && r.MaxX >= own.MaxX && r.MinY <= own.MinY && r.MaxY >= own.MaxY) continue;
                // Another text counts by its glyphs, not its box, since a wide box may reach over
                // the label while its letters stay clear.
                var covers = e is UiText t ? Lay(font, t, t.text).ink : r;
                if (e is UiText { text.Length: 0 }) continue;
                if (covers.Overlaps(ink)) faults.Add($"{PathOf(e.gameObject)} {covers} covers {PathOf(label.gameObject)} \"{label.text}\" {ink}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Texts that can be on screen at one time: those of one panel, the win panel's beat and card apart.</summary>
    private static GameObject Together(GameObject go)
    {
        var root = RootUnderCanvas(go);
        // The "or" belongs to the name pattern, so both names count only directly under the root.
        // Anything else, the root included, falls through to the root itself.
        for (var t = go; t is not null && t != root; t = t.Parent)
            if (t.Parent == root && t.Name is "Beat" or "Card") return t;
        return root;
    }

    private static GameObject RootUnderCanvas(GameObject go)
    {
        // Stops at the child of the nearest canvas above, which is the panel's root. With no
        // canvas above, it ends at the topmost object.
        var t = go;
        while (t.Parent is { } p && p.GetComponent<UiCanvas>() is null) t = p;
        return t;
    }

    [Fact]
    public void A_records_tables_rows_are_never_shrunk_so_their_columns_stay_under_the_heads()
    {
        // A row shrunk to fit its box would be drawn at its own size, and its columns would drift
        // from the head's and the other rows' (a practice run with an assist is the longest row).
        using var s = new ScreenGame();
        var font = GlyphFont.FromSprites(s.World.Assets.Sprites)!;
        var longest = new RecordEntry(Longest, 100, 99 * 3600 + 59 * 60, 999, new DateTime(2026, 12, 25), true)
            { Practice = true, Difficulty = Difficulty.Hard };
        var shortest = new RecordEntry(0, 1, 0, 0, new DateTime(2026, 12, 25), false);
        var faults = new List<string>();
        var tables = s.World.FindObjectsOfType<UiText>(includeInactive: true)
            .Where(t => RootUnderCanvas(t.gameObject).Name == "HighScorePanel")
            .Where(t => t.gameObject.Name.StartsWith("Row", StringComparison.Ordinal) || t.gameObject.Name.StartsWith("Head", StringComparison.Ordinal))
            .ToList();
        // Two tables, each with its kept rows and one head. Without this count, renamed objects
        // would leave the list empty and the loop would pass without measuring anything.
        Assert.Equal(2 * (RecordsTable.Kept + 1), tables.Count);
        foreach (var t in tables)
        {
            bool classic = t.gameObject.Name.Contains("Classic", StringComparison.Ordinal);
            // Heads and rows are all tried with the three texts, because they must share one size
            // for the columns to line up.
            foreach (var text in new[] { DesktopShell.TableHead, DesktopShell.Row(10, longest, classic), DesktopShell.Row(1, shortest, classic) })
            {
                var (_, size) = Lay(font, t, text);
                // An exact comparison, since any shrinking at all shifts the columns, even where
                // the text stays readable.
                if (size != t.fontSize) faults.Add($"{PathOf(t.gameObject)} \"{text}\": drawn at {size:0.00} px, not {t.fontSize}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Records_show_dates_in_the_iso_form()
    {
        // The time of day is set on purpose: the row must end with the date and the difficulty
        // letter and leave the hour out.
        var row = DesktopShell.Row(1, new RecordEntry(100, 3, 70, 0, new DateTime(2026, 12, 25, 17, 40, 5), false), classic: true);
        // The date, then the run's difficulty.
        Assert.EndsWith("2026-12-25 N", row);
        Assert.EndsWith("DATE       D", DesktopShell.TableHead.TrimEnd());
    }
}
