using System.Collections;

namespace Cloudburst.Game.Patterns;

/// <summary>
/// A picture read from paint text: one line per row, "*" a bullet and anything else a gap,
/// lines starting with "#" skipped and empty lines dropped.
/// </summary>
public sealed class KestoPaintData
{
    /// <summary>Widest row accepted: more cells than this cannot be a readable picture.</summary>
    public const int MaxRowWidth = 256;
    /// <summary>Longest text accepted, in characters.</summary>
    public const int MaxTextLength = 64 * 1024;
    /// <summary>Most rows accepted.</summary>
    public const int MaxRows = 1024;

    /// <summary>The rows in the order of the text (the last one is fired first).</summary>
    public IReadOnlyList<string> Rows { get; }
    public int BulletCount { get; }

    private KestoPaintData(List<string> rows, int bullets)
    {
        Rows = rows;
        BulletCount = bullets;
    }

    /// <summary>Reads a paint text; on failure <paramref name="error"/> names what is wrong and the result is null.</summary>
    public static KestoPaintData? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = KestoMessages.PaintEmpty;
            return null;
        }
        if (text.Length > MaxTextLength)
        {
            error = $"Cannot load paint data because PaintDataText is too large to be a picture ({text.Length} characters, at most {MaxTextLength}).";
            return null;
        }
        var rows = new List<string>();
        int bullets = 0;
        int lineNumber = 0;
        int pos = 0;
        while (pos <= text.Length)
        {
            int end = text.IndexOfAny(LineBreaks, pos);
            if (end < 0) end = text.Length;
            string line = text.Substring(pos, end - pos);
            lineNumber++;
            if (end < text.Length && text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n') end++;
            pos = end + 1;

            if (line.Length == 0 || line[0] == '#') continue;
            if (line.Length > MaxRowWidth)
            {
                error = $"Cannot load paint data because line {lineNumber} of PaintDataText is {line.Length} cells wide (at most {MaxRowWidth}).";
                return null;
            }
            if (rows.Count >= MaxRows)
            {
                error = $"Cannot load paint data because PaintDataText has more than {MaxRows} rows.";
                return null;
            }
            for (int i = 0; i < line.Length; i++) if (line[i] == '*') bullets++;
            rows.Add(line);
        }
        if (rows.Count == 0)
        {
            error = KestoMessages.PaintEmpty;
            return null;
        }
        if (bullets == 0)
        {
            error = "Cannot load paint data because PaintDataText has no bullet cell (\"*\").";
            return null;
        }
        return new KestoPaintData(rows, bullets);
    }

    private static readonly char[] LineBreaks = { '\r', '\n' };

    /// <summary>
    /// Angle of cell 0 of every row, from the width of the first row fired: centred for an odd
    /// width; for an even width (w + 1) ÷ 2 steps below the centre.
    /// </summary>
    public static float FirstAngle(int width, float centerAngle, float betweenAngle)
    {
        if (width % 2 != 0) return centerAngle - betweenAngle * MathF.Floor(width / 2f);
        return centerAngle - betweenAngle * (width / 2f + 0.5f);
    }
}

/// <summary>Fires a picture row by row, the last line of the text first.</summary>
public class KestoPaintShot : KestoBaseShot
{
    public string? _PaintDataText;
    public float _PaintCenterAngle = 180f;
    public float _BetweenAngle = 3f;
    public float _NextLineDelay = 0.1f;

    private string? _parsedText;
    private KestoPaintData? _parsed;

    public override void Shot()
    {
        if (_BulletSpeed <= 0f || _PaintDataText is null)
        {
            World.Log.Warning(KestoMessages.NoPaintData);
            return;
        }
        if (_Shooting) return;
        var data = Load();
        if (data is null) return;
        _firing = data;
        StartFiringSteps();
    }

    // The picture is read while the scene is readied, so the first firing parses nothing. A text
    // that does not read is left to the first firing, which says so as it always has.
    public override void ReadyForPlay()
    {
        base.ReadyForPlay();
        if (_PaintDataText is null || (_parsed is not null && ReferenceEquals(_parsedText, _PaintDataText))) return;
        var data = KestoPaintData.Parse(_PaintDataText, out _);
        if (data is null) return;
        _parsedText = _PaintDataText;
        _parsed = data;
    }

    private KestoPaintData? Load()
    {
        if (_parsed is not null && ReferenceEquals(_parsedText, _PaintDataText)) return _parsed;
        var data = KestoPaintData.Parse(_PaintDataText, out var error);
        if (data is null)
        {
            World.Log.Warning(error!);
            return null;
        }
        _parsedText = _PaintDataText;
        _parsed = data;
        return data;
    }

    // The picture being fired and its first column's angle; a firing is one step a row, the
    // last line of the text first, with the line delay between rows (the shot's own routine
    // object, so firing allocates nothing).
    private KestoPaintData? _firing;
    private float _firstAngle;

    protected override int StepCount => _firing?.Rows.Count ?? 0;

    protected override float FireStep(int step)
    {
        var rows = _firing!.Rows;
        if (step == 0) _firstAngle = KestoPaintData.FirstAngle(rows[rows.Count - 1].Length, _PaintCenterAngle, _BetweenAngle);
        string row = rows[rows.Count - 1 - step];
        for (int k = 0; k < row.Length; k++)
        {
            if (row[k] != '*') continue;
            if (!Fire(_BulletSpeed, _firstAngle + k * _BetweenAngle)) return -1f;
        }
        return _NextLineDelay > 0f ? _NextLineDelay : 0f;
    }
}
