using System.Globalization;
using System.Text;

namespace Sideways.Engine.Host;

/// <summary>
/// The command line as a table: each option is one row (name, value, help, what it sets), so a layer
/// adds its own options without touching anyone's parser, and the usage text is made from the rows.
/// </summary>
public sealed class OptionTable
{
    private readonly List<Row> rows = new();

    private sealed record Row(string Name, string? Value, string Help, Action<string> Apply);

    /// <summary>An option without a value.</summary>
    public OptionTable Flag(string name, string help, Action set)
    {
        rows.Add(new Row(name, null, help, _ => set()));
        return this;
    }

    /// <summary>An option followed by one value, shown as <paramref name="value"/> in the usage.</summary>
    public OptionTable Value(string name, string value, string help, Action<string> set)
    {
        rows.Add(new Row(name, value, help, set));
        return this;
    }

    /// <summary>Applies every option in order; throws <see cref="OptionException"/> naming the bad one.</summary>
    public void Parse(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var row = rows.Find(r => r.Name == a) ?? throw new OptionException($"unknown option '{a}'");
            if (row.Value is null)
            {
                row.Apply(string.Empty);
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new OptionException($"option {a} needs a value");
            }

            row.Apply(args[++i]);
        }
    }

    /// <summary>One line per option, in the order they were added.</summary>
    public string Usage
    {
        get
        {
            var text = new StringBuilder("Options:\n");
            foreach (var r in rows)
            {
                var left = r.Value is null ? r.Name : $"{r.Name} {r.Value}";
                text.Append(CultureInfo.InvariantCulture, $"  {left,-21} {r.Help}\n");
            }

            return text.ToString();
        }
    }

    /// <summary>A number of at least 0, for an option's value.</summary>
    public static double NonNegativeNumber(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
        {
            throw new OptionException($"option {option} needs a number, not '{text}'");
        }

        return v;
    }

    /// <summary>A number above 0, for an option's value.</summary>
    public static double PositiveNumber(string option, string text)
    {
        var v = NonNegativeNumber(option, text);
        if (v <= 0)
        {
            throw new OptionException($"option {option} needs a number above 0, not '{text}'");
        }

        return v;
    }
}

/// <summary>A malformed option or input line: the program prints it and exits with code 2.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message)
        : base(message)
    {
    }

    public OptionException()
    {
    }

    public OptionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
