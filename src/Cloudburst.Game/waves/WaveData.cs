using System.Globalization;
using System.Text;

namespace Cloudburst.Game.Waves;

/// <summary>Wave data that cannot be played: the message names the file, the row, the field, its value and what is allowed.</summary>
public sealed class WaveDataException(string message) : Exception(message);

/// <summary>The wave rows read from a data file, with the line each row came from.</summary>
public sealed class WaveFile(string source, Data data, int[] lines)
{
    public string Source { get; } = source;
    public Data Data { get; } = data;
    /// <summary>1-based line of each row in the file.</summary>
    public int[] Lines { get; } = lines;
}

/// <summary>What the wave rows are checked against: the sides' template counts and the path sets.</summary>
public sealed class WaveRules(int leftTemplates, int rightTemplates, int[] pathLengths, int formationRow = 4,
    float screenWidth = WaveRules.DefaultWidth, float screenHeight = WaveRules.DefaultHeight)
{
    /// <summary>The play field the game is laid out for, in world units.</summary>
    public const float DefaultWidth = 5.625f, DefaultHeight = 10f;

    /// <summary>
    /// Seconds a formation must stand complete before its first enemy dives: the last enemy of
    /// the level reaches its slot at least this long before the first one leaves.
    /// </summary>
    public const float FormationHold = 0.5f;

    /// <summary>Seconds an enemy holds its slot before diving (the formation's fixed pause).</summary>
    public const float SlotHold = 2.5f;

    public int LeftTemplates { get; } = leftTemplates;
    public int RightTemplates { get; } = rightTemplates;
    /// <summary>Point count of each waypoint set, by index.</summary>
    public int[] PathLengths { get; } = pathLengths;
    /// <summary>The formation's spacing divisor (the enemies' <c>row</c>).</summary>
    public int FormationRow { get; } = formationRow;
    public float ScreenWidth { get; } = screenWidth;
    public float ScreenHeight { get; } = screenHeight;

    public int TemplatesOf(WaveSide side) => side == WaveSide.Left ? LeftTemplates : RightTemplates;
}

/// <summary>
/// The wave asset: the text format of data/waves.txt, its loader under the resource name "data",
/// and the checks every row must pass before a run may start.
///
/// Format: one row per line, seven fields separated by blanks, in the record's order:
/// idEnemy count isQueue timeDelay speedMove typePath path. isQueue is 0 or 1 (true/false also
/// read); numbers use a dot for decimals. Everything after '#' is a comment; blank lines are skipped.
/// </summary>
public static class WaveData
{
    public const string ResourceName = "data";
    public const string EmbeddedFile = "data/waves.txt";
    private const int MaxFileChars = 1 << 20;

    private static readonly string[] FieldNames = { "idEnemy", "count", "isQueue", "timeDelay", "speedMove", "typePath", "path" };

    /// <summary>Registers the embedded wave file as the resource "data" unless a loader is already there.</summary>
    public static void Register(Cloudburst.Platform.Host.Resources resources)
    {
        if (resources.Load<Data>(ResourceName) is not null) return;
        resources.Register(ResourceName, () => LoadEmbedded().Data);
    }

    /// <summary>Reads and parses the wave file built into the game.</summary>
    public static WaveFile LoadEmbedded()
    {
        using var stream = typeof(WaveData).Assembly.GetManifestResourceStream(EmbeddedFile)
            ?? throw new WaveDataException($"{EmbeddedFile}: the wave file is missing from the game's content");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd(), EmbeddedFile);
    }

    /// <summary>Parses wave rows from text; a malformed line throws, naming the file, line and field.</summary>
    public static WaveFile Parse(string text, string source)
    {
        if (text.Length > MaxFileChars)
            throw new WaveDataException($"{source}: {text.Length} characters is too large for a wave file (at most {MaxFileChars})");
        var data = new Data();
        var lines = new List<int>();
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0) continue;
            if (fields.Length != FieldNames.Length)
                throw new WaveDataException(
                    $"{source} line {lineNo}: {fields.Length} fields, expected {FieldNames.Length} ({string.Join(" ", FieldNames)})");
            data.list.Add(new EnemyInfo(
                Int(fields, 0, source, lineNo),
                Int(fields, 1, source, lineNo),
                Bool(fields, 2, source, lineNo),
                Float(fields, 3, source, lineNo),
                Float(fields, 4, source, lineNo),
                Int(fields, 5, source, lineNo),
                Int(fields, 6, source, lineNo)));
            lines.Add(lineNo);
        }
        return new WaveFile(source, data, lines.ToArray());
    }

    private static int Int(string[] f, int i, string source, int line) =>
        int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw FieldError(f, i, source, line, "a whole number");

    private static float Float(string[] f, int i, string source, int line) =>
        float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw FieldError(f, i, source, line, "a number such as 1.5");

    private static bool Bool(string[] f, int i, string source, int line) => f[i] switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => throw FieldError(f, i, source, line, "0 or 1"),
    };

    private static WaveDataException FieldError(string[] f, int i, string source, int line, string allowed) =>
        new($"{source} line {line}: {FieldNames[i]} = '{f[i]}' is not {allowed}");

    /// <summary>
    /// Checks the rows a run will play (the first 200) against the sides' templates, the path sets
    /// and the formation rule; throws one exception listing every broken row.
    /// </summary>
    public static void Validate(IReadOnlyList<EnemyInfo> rows, WaveRules rules, string source, IReadOnlyList<int>? lines = null)
    {
        var faults = new List<string>();
        if (rows.Count < WaveLayout.RowsRequired)
            faults.Add($"{source}: {rows.Count} rows; at least {WaveLayout.RowsRequired} are needed (right rows 0-49 and 100-149, left rows 50-99 and 150-199)");
        if (rules.LeftTemplates < 2) faults.Add($"{source}: the left spawner has {rules.LeftTemplates} enemy templates; at least 2 are needed");
        if (rules.RightTemplates < 2) faults.Add($"{source}: the right spawner has {rules.RightTemplates} enemy templates; at least 2 are needed");

        int n = Math.Min(rows.Count, WaveLayout.RowsRequired);
        int lastPath = rules.PathLengths.Length - 1;
        for (int r = 0; r < n; r++)
        {
            var row = rows[r];
            var (side, level) = WaveLayout.LevelOf(r);
            string where = lines is not null && r < lines.Count
                ? $"{source}: row {r} (line {lines[r]}, {side.ToString().ToLowerInvariant()} side, level {level + 1})"
                : $"{source}: row {r} ({side.ToString().ToLowerInvariant()} side, level {level + 1})";
            void Fault(string field, object value, string allowed) =>
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {field} = {value}; allowed: {allowed}"));

            int templates = rules.TemplatesOf(side);
            if (row.idEnemy < 0 || row.idEnemy >= templates)
                Fault("idEnemy", row.idEnemy, $"0..{templates - 1} (the {side.ToString().ToLowerInvariant()} spawner's templates)");
            if (row.count < 0)
                Fault("count", row.count, "0 or more");
            if (!(row.timeDelay > 0f) || !float.IsFinite(row.timeDelay))
                Fault("timeDelay", row.timeDelay, "seconds greater than 0");
            if (!(row.speedMove > 0f) || !float.IsFinite(row.speedMove))
                Fault("speedMove", row.speedMove, "seconds greater than 0");

            if (row.typePath < 0 || row.typePath > 5)
                Fault("typePath", row.typePath, "0..5");
            else if (row.typePath == 0)
            {
                if (row.path != -1 && (row.path < 0 || row.path > lastPath))
                    Fault("path", row.path, $"-1 (no path) or 0..{lastPath}");
            }
            else if (row.path < 0 || row.path > lastPath)
                Fault("path", row.path, $"0..{lastPath} (typePath {row.typePath} places a path)");
            else if (row.typePath == 5 && rules.PathLengths[row.path] < 1)
                Fault("path", row.path, "a set with at least one point (typePath 5 reads its first point)");

            if (row.isQueue && row.count > 0 && !FormationFits(row.count, rules))
                Fault("count", row.count, $"{FittingCounts(rules)} on a formation row (the slots must fill the screen's width and stay above its middle)");
        }

        CheckAssembly(rows, n, rules, source, lines, faults);

        if (faults.Count == 0) return;
        const int shown = 20;
        var message = new StringBuilder();
        message.Append("the wave data cannot be played:");
        for (int i = 0; i < faults.Count && i < shown; i++) message.Append('\n').Append(faults[i]);
        if (faults.Count > shown) message.Append('\n').Append(faults.Count - shown).Append(" more faults");
        throw new WaveDataException(message.ToString());
    }

    /// <summary>
    /// Where formation slot <paramref name="index"/> lies when each side releases
    /// <paramref name="count"/> enemies: rows of four columns spread over (2 × count) div row − 1
    /// gaps from 0.5 inside the left edge, the first row 1 unit below the top edge.
    /// </summary>
    public static Vector2 FormationSlot(int index, int count, WaveRules rules)
    {
        float gaps = 2 * count / rules.FormationRow - 1;
        float w = rules.ScreenWidth, h = rules.ScreenHeight;
        return new Vector2(index % 4 * ((w - 1f) / gaps) + 0.5f - 0.5f * w, 0.5f * h - (index / 4 + 1));
    }

    /// <summary>
    /// Whether a formation of <paramref name="count"/> per side fits: every slot on the screen at
    /// least 0.5 inside its sides, the four columns reaching from the left margin to the right one
    /// (no empty strip) and every row above the middle of the screen.
    /// </summary>
    public static bool FormationFits(int count, WaveRules rules)
    {
        if (2 * count / rules.FormationRow < 2) return false;
        float margin = rules.ScreenWidth / 2f - 0.5f;
        const float slack = 0.01f;
        float right = float.MinValue;
        for (int i = 0; i < 2 * count; i++)
        {
            var p = FormationSlot(i, count, rules);
            if (!float.IsFinite(p.X) || MathF.Abs(p.X) > margin + slack || p.Y <= 0f || p.Y > rules.ScreenHeight / 2f) return false;
            right = MathF.Max(right, p.X);
        }
        return right >= margin - slack;
    }

    private static string FittingCounts(WaveRules rules)
    {
        var fits = new List<int>();
        for (int c = 1; c <= 64; c++)
            if (FormationFits(c, rules)) fits.Add(c);
        return fits.Count == 0 ? "no count fits this screen" : string.Join(" or ", fits);
    }

    // A formation must stand complete for a moment before it breaks: both sides' last enemies
    // reach their slots (released every timeDelay, a flight of speedMove, a one-second move into
    // the slot) before the first enemy's hold ends.
    private static void CheckAssembly(IReadOnlyList<EnemyInfo> rows, int n, WaveRules rules, string source,
        IReadOnlyList<int>? lines, List<string> faults)
    {
        for (int level = 0; level < WaveLayout.LevelsPerSide; level++)
        {
            int r = WaveLayout.RowOf(WaveSide.Right, level), l = WaveLayout.RowOf(WaveSide.Left, level);
            if (r >= n || l >= n) continue;
            float lastArrival = float.MinValue, firstBreak = float.MaxValue;
            int worst = -1;
            foreach (int i in new[] { r, l })
            {
                var row = rows[i];
                if (!row.isQueue || row.count <= 0) continue;
                float arrive = (row.count - 1) * row.timeDelay + row.speedMove + 1f;
                if (arrive > lastArrival) { lastArrival = arrive; worst = i; }
                firstBreak = MathF.Min(firstBreak, row.speedMove + 1f + WaveRules.SlotHold);
            }
            if (worst < 0 || lastArrival + WaveRules.FormationHold <= firstBreak + 1e-4f) continue;
            var w = rows[worst];
            string at = lines is not null && worst < lines.Count ? $"row {worst} (line {lines[worst]}, level {level + 1})" : $"row {worst} (level {level + 1})";
            faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"{source}: {at}: the formation's last enemy reaches its slot {lastArrival:0.00} s into the level, but the first dives at {firstBreak:0.00} s; release faster (timeDelay {w.timeDelay} for {w.count} enemies) so it stands {WaveRules.FormationHold} s complete"));
        }
    }

    /// <summary>Validates a parsed file, naming its lines in the message.</summary>
    public static void Validate(WaveFile file, WaveRules rules) => Validate(file.Data.list, rules, file.Source, file.Lines);
}
