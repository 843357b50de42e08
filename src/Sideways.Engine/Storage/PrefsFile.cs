/*
 * Converts between a dictionary of preference entries and the bytes of the preference file; it
 * does no disk work itself. Write emits the header, one line per entry and a trailer computed from
 * the bytes already written. Parse goes the other way but checks the outer frame first (header,
 * final newline, trailer, hash) and reads entries only once the hash matches. WriteKey and
 * UnescapeKey must stay exact inverses, or keys would change between a save and the next load.
 */
using System.Buffers;
using System.Globalization;
using System.Text;

namespace Sideways.Engine.Storage;

/// <summary>
/// The preference file, UTF-8 text a person can read:
/// <code>
/// sideways-prefs 1
/// i 25 Money
/// f 0.75 Game Music
/// end 2 9f3c01d2
/// </code>
/// One entry a line: type ('i' or 'f'), value, and the key as the rest of the line (blanks kept;
/// backslashes and control characters escaped as \\ and \uXXXX). The last line counts the entries and
/// carries an FNV-1a hash of every byte before it, so a cut-off or scribbled file is never half-read.
/// </summary>
internal static class PrefsFile
{
    /// <summary>
    /// The newline is part of the header, so a prefix test compares the whole first line:
    /// "sideways-prefs 12" does not match.
    /// </summary>
    internal static ReadOnlySpan<byte> Header => "sideways-prefs 1\n"u8;

    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would put U+FFFD in their place and silently
    /// alter a key.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The output must be empty on entry, because the hash covers everything written to it;
    /// PreferenceStore.Serialize resets it first.
    /// </summary>
    public static void Write(Dictionary<string, PreferenceStore.Entry> entries, ArrayBufferWriter<byte> output)
    {
        Header.CopyTo(output.GetSpan(Header.Length));
        output.Advance(Header.Length);
        foreach (var pair in entries)
        {
            var e = pair.Value;
            WriteAscii(output, e.IsFloat ? "f " : "i ");
            var span = output.GetSpan(32);
            int n;
            var ok = e.IsFloat
                ? e.Float.TryFormat(span, out n, default, CultureInfo.InvariantCulture) // shortest text that reads back the same float
                : e.Int.TryFormat(span, out n, default, CultureInfo.InvariantCulture);
            if (!ok)
            {
                throw new InvalidOperationException("A number did not fit in 32 bytes.");
            }

            output.Advance(n);
            WriteAscii(output, " ");
            WriteKey(output, pair.Key);
            WriteAscii(output, "\n");
        }

        // Taken before "end " is written, since Parse hashes only the bytes ahead of the trailer.
        var hash = Fnv1a(output.WrittenSpan);
        WriteAscii(output, "end ");
        var tail = output.GetSpan(32);
        entries.Count.TryFormat(tail, out var c, default, CultureInfo.InvariantCulture);
        tail[c++] = (byte)' ';
        // x8 pads with zeros (1f becomes 0000001f), because Parse insists on eight digits. Count,
        // blank, hash and newline need at most 20 of the 32 bytes.
        hash.TryFormat(tail[c..], out var h, "x8", CultureInfo.InvariantCulture);
        c += h;
        tail[c++] = (byte)'\n';
        output.Advance(c);
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns null, or what is wrong in plain words.</summary>
    public static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceStore.Entry> into)
    {
        // The target dictionary must start empty, as its final size is compared with the trailer's
        // count. On an error it may already hold the entries before the bad line, so callers
        // discard it.
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }

        if (!bytes.StartsWith(Header))
        {
            return "it is not a settings file of this game";
        }

        if (bytes[^1] != (byte)'\n')
        {
            return "the file is cut off";
        }

        // The trailer is the last line; everything before it is hashed.
        var endStart = bytes[..^1].LastIndexOf((byte)'\n') + 1;
        var trailer = bytes[endStart..^1];
        if (!trailer.StartsWith("end "u8))
        {
            return "the file is cut off";
        }

        // For "end 2 9f3c01d2" this leaves "2 9f3c01d2": the blank is at 1, and 10 - 1 - 1 gives
        // the eight hash digits required.
        var fields = trailer[4..];
        var space = fields.IndexOf((byte)' ');
        if (space < 0
            || !int.TryParse(fields[..space], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || !uint.TryParse(fields[(space + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash)
            || fields.Length - space - 1 != 8)
        {
            return "its last line is damaged";
        }

        var body = bytes[..endStart];
        if (Fnv1a(body) != hash)
        {
            return "its contents do not match their checksum";
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(body[Header.Length..]);
        }
        catch (DecoderFallbackException)
        {
            return "it holds text that is not UTF-8";
        }

        var lineNumber = 1;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan(range);
            lineNumber++;
            if (range.Start.Value == text.Length)
            {
                break; // after the final newline
            }

            // The shortest entry has four characters, such as "i 5 ", whose key is the empty
            // string.
            if (line.Length < 4 || (line[0] != 'i' && line[0] != 'f') || line[1] != ' ')
            {
                return $"line {lineNumber} is not a setting";
            }

            var rest = line[2..];
            // A value holds no blank, so the first one ends it and later ones belong to the key:
            // "0.75 Game Music" splits at 4 into 0.75 and "Game Music".
            var gap = rest.IndexOf(' ');
            if (gap <= 0)
            {
                return $"line {lineNumber} has no name";
            }

            var key = UnescapeKey(rest[(gap + 1)..]);
            if (key is null)
            {
                return $"line {lineNumber} has a damaged name";
            }

            PreferenceStore.Entry entry;
            if (line[0] == 'i')
            {
                if (!int.TryParse(rest[..gap], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    return $"line {lineNumber} has a damaged whole number";
                }

                entry = PreferenceStore.Entry.OfInt(i);
            }
            else
            {
                // TryParse also accepts NaN and infinity, which SetFloat never stores, hence the
                // finite test.
                if (!float.TryParse(rest[..gap], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    return $"line {lineNumber} has a damaged number";
                }

                entry = PreferenceStore.Entry.OfFloat(f);
            }

            if (!into.TryAdd(key, entry))
            {
                return $"line {lineNumber} repeats the setting \"{key}\"";
            }
        }

        return into.Count == count ? null : "the number of settings does not match its last line";
    }

    private static void WriteKey(ArrayBufferWriter<byte> output, string key)
    {
        var plainStart = 0;
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++; // a proper pair is ordinary UTF-8
                continue;
            }

            // Unpaired surrogates would turn into U+FFFD on the way to UTF-8; escaping keeps the key exact.
            var escape = c == '\\' || c < ' ' || c == '\u007f' || char.IsSurrogate(c);
            if (!escape)
            {
                continue;
            }

            // Flushes the run before the escaped character, then starts the next one after it. For
            // a\b this writes "a", then two backslashes, and the call after the loop writes "b".
            WriteUtf8(output, key.AsSpan(plainStart, i - plainStart));
            plainStart = i + 1;
            if (c == '\\')
            {
                WriteAscii(output, "\\\\");
            }
            else
            {
                var span = output.GetSpan(6);
                span[0] = (byte)'\\';
                span[1] = (byte)'u';
                ((int)c).TryFormat(span[2..], out _, "X4", CultureInfo.InvariantCulture);
                output.Advance(6);
            }
        }

        WriteUtf8(output, key.AsSpan(plainStart));
    }

    private static string? UnescapeKey(ReadOnlySpan<char> text)
    {
        if (text.IndexOf('\\') < 0)
        {
            return text.ToString();
        }

        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            // Each branch skips the rest of its escape, one or five characters, and the loop's own
            // step passes the backslash.
            if (i + 1 < text.Length && text[i + 1] == '\\')
            {
                sb.Append('\\');
                i++;
            }
            else if (i + 5 < text.Length && text[i + 1] == 'u'
                && ushort.TryParse(text.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                sb.Append((char)code);
                i += 5;
            }
            else
            {
                return null;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Narrows each char to one byte, so the text must be pure ASCII; callers pass only literals.
    /// </summary>
    private static void WriteAscii(ArrayBufferWriter<byte> output, string text)
    {
        var span = output.GetSpan(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            span[i] = (byte)text[i];
        }

        output.Advance(text.Length);
    }

    private static void WriteUtf8(ArrayBufferWriter<byte> output, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return;
        }

        // Reserves the worst case but advances by the bytes really written.
        var span = output.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length));
        output.Advance(Encoding.UTF8.GetBytes(text, span));
    }

    private static uint Fnv1a(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            // XOR comes before the multiplication, which relies on wrapping at 32 bits; changing
            // either makes existing files fail their checksum.
            hash = (hash ^ b) * 16777619u;
        }

        return hash;
    }
}
