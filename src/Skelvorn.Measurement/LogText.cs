using System.Text;

namespace Skelvorn.Measurement;

/// <summary>
/// Makes outside text safe for one log line: control characters (C0, DEL, C1) become visible escapes,
/// so a value cannot end the line, forge another, or send terminal commands to the console. A
/// backslash is doubled, so an escape in the log always means one was there.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c)) sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    // line and paragraph separators end a line in some viewers too
    private static bool NeedsEscape(char c) => c < 0x20 || c == '\\' || (c >= 0x7F && c <= 0x9F) || c is '\u2028' or '\u2029';
}
