using System.Globalization;
using System.Text;
using Sideways.Engine.Input;
using Sideways.Engine.Storage;
using Sideways.Engine.Text;

namespace Sideways.Engine.Host;

public enum InputVerb
{
    Down,
    Up,
    Axis,
    Press,
    Release,
    Click,
    Set,
}

/// <summary>One line of an input file: at a time (unscaled seconds since start), do something.</summary>
public readonly record struct InputEvent(double Time, InputVerb Verb, Key Key, string Name, float Value, int Line);

/// <summary>
/// Recorded input, one event a line: "&lt;seconds&gt; &lt;verb&gt; &lt;args&gt;", '#' starts a comment.
/// The whole file is checked before anything is played, so nothing is half-applied.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputEvent> events;
    private int next;

    /// <summary>The name scripts click to press a full-screen advert's close button.</summary>
    public const string AdvertCloseName = "Advert Close";

    private InputScript(List<InputEvent> events) => this.events = events;

    public IReadOnlyList<InputEvent> Events => events;

    public bool Finished => next >= events.Count;

    /// <summary>The largest input file read; a long recorded session is a few megabytes.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The longest line; a real one is a few dozen characters.</summary>
    public const int MaxLineLength = 4096;

    public static InputScript Load(string path)
    {
        FileStream? stream;
        string? problem;
        try
        {
            stream = FileKinds.OpenRegular(path, MaxFileBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"cannot read the input file {Quoting.Quote(path)}: {e.Message}");
        }

        if (stream is null)
        {
            throw new OptionException($"cannot read the input file {Quoting.Quote(path)}: {problem}");
        }

        using (stream)
        {
            // Read line by line: only the events are kept, not the text.
            using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 1 << 16);
            return Parse(reader, path);
        }
    }

    public static InputScript Parse(string text, string source = "input")
    {
        using var reader = new StringReader(text);
        return Parse(reader, source);
    }

    public static InputScript Parse(TextReader reader, string source)
    {
        var list = new List<InputEvent>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var buffer = new char[MaxLineLength + 1];
        var sorted = true;
        for (var n = 1; ; n++)
        {
            var length = ReadLine(reader, buffer, out var ended);
            if (length < 0)
            {
                break;
            }

            if (length > MaxLineLength)
            {
                throw new OptionException($"{source}:{n}: the line is longer than {MaxLineLength} characters: {Quoting.Quote(buffer.AsSpan(0, length))}");
            }

            var line = buffer.AsSpan(0, length);
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length > 0)
            {
                var e = ParseLine(line.ToString(), n, source, names);
                sorted &= list.Count == 0 || list[^1].Time <= e.Time;
                list.Add(e);
            }

            if (ended)
            {
                break;
            }
        }

        if (!sorted)
        {
            // Stable: events at the same time keep their file order.
            list.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        }

        return new InputScript(list);
    }

    // Reads up to a '\n' (dropping a '\r' before it) into the buffer; a line that does not fit stops there
    // and reports the buffer's whole length. -1 at the end of the input.
    private static int ReadLine(TextReader reader, char[] buffer, out bool ended)
    {
        var count = 0;
        var any = false;
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
            {
                ended = true;
                return any ? count : -1;
            }

            any = true;
            if (c == '\n')
            {
                ended = false;
                if (count > 0 && buffer[count - 1] == '\r')
                {
                    count--;
                }

                return count;
            }

            if (count < buffer.Length)
            {
                buffer[count] = (char)c;
            }
            else
            {
                ended = false;
                return buffer.Length; // too long: refused by the caller, so the rest need not be read
            }

            count++;
        }
    }

    private static InputEvent ParseLine(string line, int n, string source, Dictionary<string, string> names)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        OptionException Bad(string why) => new($"{source}:{n}: {why} in {Quoting.Quote(line)}");
        if (parts.Length < 2)
        {
            throw Bad("expected '<seconds> <verb> <args>'");
        }

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
        {
            throw Bad($"{Quoting.Quote(parts[0], 24)} is not a time in seconds");
        }

        var verb = parts[1];
        switch (verb)
        {
            case "down":
            case "up":
                if (parts.Length != 3)
                {
                    throw Bad($"{Quoting.Quote(verb)} takes one key name");
                }

                if (!TryParseKey(parts[2], out var key))
                {
                    throw Bad($"unknown key {Quoting.Quote(parts[2], 24)}");
                }

                return new InputEvent(t, verb == "down" ? InputVerb.Down : InputVerb.Up, key, Intern(names, parts[2]), 0, n);
            case "axis":
            case "set":
                if (parts.Length < 4)
                {
                    throw Bad($"{Quoting.Quote(verb)} takes a name and a value");
                }

                var name = string.Join(' ', parts, 2, parts.Length - 3);
                if (!float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    throw Bad($"{Quoting.Quote(parts[^1], 24)} is not a number");
                }

                if (verb == "axis" && !InputState.IsAxisName(name))
                {
                    throw Bad($"unknown axis {Quoting.Quote(name, 24)}");
                }

                return new InputEvent(t, verb == "axis" ? InputVerb.Axis : InputVerb.Set, Key.None, Intern(names, name), value, n);
            case "press":
            case "release":
            case "click":
                if (parts.Length < 3)
                {
                    throw Bad($"{Quoting.Quote(verb)} takes a control name");
                }

                var control = string.Join(' ', parts, 2, parts.Length - 2);
                var v = verb switch { "press" => InputVerb.Press, "release" => InputVerb.Release, _ => InputVerb.Click };
                return new InputEvent(t, v, Key.None, Intern(names, control), 0, n);
            default:
                throw Bad($"unknown verb {Quoting.Quote(verb, 24)}");
        }
    }

    // A long script names the same few keys and controls again and again: one string each.
    private static string Intern(Dictionary<string, string> names, string name)
    {
        if (names.TryGetValue(name, out var known))
        {
            return known;
        }

        names[name] = name;
        return name;
    }

    public static bool TryParseKey(string text, out Key key)
    {
        if (text.Length == 1 && char.IsAsciiDigit(text[0]))
        {
            key = Key.Alpha0 + (text[0] - '0');
            return true;
        }

        switch (text.ToLowerInvariant())
        {
            case "esc":
                key = Key.Escape;
                return true;
            case "return":
                key = Key.Enter;
                return true;
            case "none":
            case "count":
                key = Key.None;
                return false;
        }

        return Enum.TryParse(text, ignoreCase: true, out key) && key is > Key.None and < Key.Count && !int.TryParse(text, out _);
    }

    /// <summary>
    /// Applies every event due by <paramref name="now"/>; a control that is not there is an error naming the line.
    /// </summary>
    public void ApplyDue(GameEngine engine, double now)
    {
        while (next < events.Count && events[next].Time <= now + 1e-9)
        {
            var e = events[next++];
            var ok = true;
            switch (e.Verb)
            {
                case InputVerb.Down:
                    engine.Input.SetKey(e.Key, true);
                    break;
                case InputVerb.Up:
                    engine.Input.SetKey(e.Key, false);
                    break;
                case InputVerb.Axis:
                    if (e.Name is "Mouse X" or "Mouse Y")
                    {
                        engine.Input.AddMouseDelta(e.Name == "Mouse X" ? e.Value * 10f : 0, e.Name == "Mouse Y" ? e.Value * 10f : 0);
                    }
                    else if (e.Name == "Mouse ScrollWheel")
                    {
                        engine.Input.AddScroll(e.Value * 10f);
                    }
                    else
                    {
                        engine.Input.SetAnalog(e.Name, e.Value);
                    }

                    break;
                case InputVerb.Press:
                    ok = engine.Ui.Press(e.Name);
                    break;
                case InputVerb.Release:
                    ok = engine.Ui.Release(e.Name);
                    break;
                case InputVerb.Click:
                    // The full-screen advert's close button is drawn by the desktop, not a scene control.
                    ok = e.Name == AdvertCloseName ? engine.Ads.CloseInterstitial() || engine.Ads.CloseRewarded() : engine.Ui.Click(e.Name);
                    break;
                case InputVerb.Set:
                    ok = engine.Ui.Set(e.Name, e.Value);
                    break;
            }

            if (!ok)
            {
                throw new OptionException($"input line {e.Line}: no active control named {Quoting.Quote(e.Name)} in scene '{engine.CurrentSceneName}' at {now:0.00} s");
            }
        }
    }
}

/// <summary>
/// Writes live input in the script format, so a played-back run repeats it. A write that fails is said
/// once and recording stops; the game goes on and the program exits non-zero at the end.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly string file;
    private readonly Action<string>? report;
    private readonly bool[] last = new bool[(int)Key.Count];

    public InputRecorder(string path, Action<string>? report = null)
        : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path, report)
    {
    }

    /// <summary>Input into a stream (tests give one that fails).</summary>
    public InputRecorder(Stream stream, string name, Action<string>? report = null)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(false));
        file = name;
        this.report = report;
        Guard(() => writer.WriteLine("# recorded by Sideways: <seconds> <verb> <args>"));
    }

    /// <summary>True once a write failed; nothing more is recorded.</summary>
    public bool Failed { get; private set; }

    /// <summary>Called once a frame with the keys as fed; writes the changes.</summary>
    public void Capture(InputState input, double now)
    {
        if (Failed)
        {
            return;
        }

        try
        {
            for (var k = 1; k < (int)Key.Count; k++)
            {
                var down = input.IsFed((Key)k);
                if (down != last[k])
                {
                    last[k] = down;
                    writer.Write(now.ToString("0.000", CultureInfo.InvariantCulture));
                    writer.Write(down ? " down " : " up ");
                    writer.WriteLine(((Key)k).ToString());
                }
            }
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    public void Control(double now, string verb, string name, float? value = null) => Guard(() =>
    {
        writer.Write(now.ToString("0.000", CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(verb);
        writer.Write(' ');
        writer.Write(name);
        if (value is { } v)
        {
            writer.Write(' ');
            writer.Write(v.ToString(CultureInfo.InvariantCulture));
        }

        writer.WriteLine();
    });

    public void Dispose()
    {
        Guard(writer.Flush);
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Already said.
        }
    }

    private void Guard(Action write)
    {
        if (Failed)
        {
            return;
        }

        try
        {
            write();
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    private void Fail(IOException e)
    {
        Failed = true;
        report?.Invoke($"could not write the recorded input to {Quoting.Quote(file)} ({e.Message.TrimEnd('.')}); the game goes on without recording");
    }
}
