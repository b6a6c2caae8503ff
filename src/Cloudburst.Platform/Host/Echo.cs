using System.Globalization;
using System.Text;

namespace Cloudburst.Platform.Host;

/// <summary>Outside text (a script token, a line of a damaged file) made safe to put in a message.</summary>
public static class Echo
{
    /// <summary>
    /// Control characters (and the escape that starts terminal sequences) become <c>\n</c>,
    /// <c>\e</c> or <c>\u0007</c> style escapes; text longer than <paramref name="max"/> characters is
    /// cut there and ends with "… (N characters)", N being its full length.
    /// </summary>
    public static string Clip(string text, int max = 80)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        int shown = Math.Min(text.Length, max);
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\x1b': sb.Append("\\e"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > max) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }
}
