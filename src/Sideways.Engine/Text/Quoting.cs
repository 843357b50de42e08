using System.Globalization;
using System.Text;

namespace Sideways.Engine.Text;

/// <summary>
/// Text from outside (a file's line, an address, a path) quoted for a message on a terminal: at most
/// about 80 characters, and control characters written as escapes, so a binary line cannot flood the
/// screen or send the terminal its own commands.
/// </summary>
public static class Quoting
{
    public const int MaxShown = 80;

    public static string Quote(ReadOnlySpan<char> text, int maxShown = MaxShown)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxShown) + 16);
        sb.Append('"');
        var shown = 0;
        var i = 0;
        for (; i < text.Length && shown < maxShown; i++, shown++)
        {
            var c = text[i];
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                    {
                        sb.Append(c <= 0xFF ? FormattableString.Invariant($"\\x{(int)c:X2}") : FormattableString.Invariant($"\\u{(int)c:X4}"));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
        if (i < text.Length)
        {
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters in all)");
        }

        return sb.ToString();
    }
}
