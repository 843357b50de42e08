using System.Globalization;
using System.Text;
using Sideways.Engine.Input;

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

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"cannot read input file '{path}': {e.Message}");
        }

        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "input")
    {
        var list = new List<InputEvent>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            list.Add(ParseLine(line, n + 1, source));
        }

        // Stable: events at the same time keep their file order.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(sorted);
    }

    private static InputEvent ParseLine(string line, int n, string source)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        OptionException Bad(string why) => new($"{source}:{n}: {why} in \"{line}\"");
        if (parts.Length < 2)
        {
            throw Bad("expected '<seconds> <verb> <args>'");
        }

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
        {
            throw Bad($"'{parts[0]}' is not a time in seconds");
        }

        var verb = parts[1];
        switch (verb)
        {
            case "down":
            case "up":
                if (parts.Length != 3)
                {
                    throw Bad($"'{verb}' takes one key name");
                }

                if (!TryParseKey(parts[2], out var key))
                {
                    throw Bad($"unknown key '{parts[2]}'");
                }

                return new InputEvent(t, verb == "down" ? InputVerb.Down : InputVerb.Up, key, parts[2], 0, n);
            case "axis":
            case "set":
                if (parts.Length < 4)
                {
                    throw Bad($"'{verb}' takes a name and a value");
                }

                var name = string.Join(' ', parts, 2, parts.Length - 3);
                if (!float.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    throw Bad($"'{parts[^1]}' is not a number");
                }

                if (verb == "axis" && !InputState.IsAxisName(name))
                {
                    throw Bad($"unknown axis '{name}'");
                }

                return new InputEvent(t, verb == "axis" ? InputVerb.Axis : InputVerb.Set, Key.None, name, value, n);
            case "press":
            case "release":
            case "click":
                if (parts.Length < 3)
                {
                    throw Bad($"'{verb}' takes a control name");
                }

                var control = string.Join(' ', parts, 2, parts.Length - 2);
                var v = verb switch { "press" => InputVerb.Press, "release" => InputVerb.Release, _ => InputVerb.Click };
                return new InputEvent(t, v, Key.None, control, 0, n);
            default:
                throw Bad($"unknown verb '{verb}'");
        }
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
                throw new OptionException($"input line {e.Line}: no active control named '{e.Name}' in scene '{engine.CurrentSceneName}' at {now:0.00} s");
            }
        }
    }
}

/// <summary>Writes live input in the script format, so a played-back run repeats it.</summary>
public sealed class InputRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly bool[] last = new bool[(int)Key.Count];

    public InputRecorder(string path)
    {
        writer = new StreamWriter(path, false, new UTF8Encoding(false));
        writer.WriteLine("# recorded by Sideways: <seconds> <verb> <args>");
    }

    /// <summary>Called once a frame with the keys as fed; writes the changes.</summary>
    public void Capture(InputState input, double now)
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

    public void Control(double now, string verb, string name, float? value = null)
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
    }

    public void Dispose() => writer.Dispose();
}
