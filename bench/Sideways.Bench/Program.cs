/*
 * Runs one benchmark, picked by the first command-line word. Main maps each verb to the class
 * carrying it, calls that class's static Run by reflection with the remaining words and returns
 * its result as the exit code. Self only prepares a process that runs this same program again; the
 * caller starts it.
 */
using System.Reflection;

namespace Sideways.Bench;

/// <summary>Marks a benchmark class with a static <c>int Run(string[] args)</c>, run by its verb.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchAttribute : Attribute
{
    public BenchAttribute(string verb) => Verb = verb;

    public string Verb { get; }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Two classes with the same verb make ToDictionary throw, whichever verb was asked for.
        var benches = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchAttribute>()))
            .Where(p => p.Attr is not null)
            .ToDictionary(p => p.Attr!.Verb, p => p.Type);
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var type))
        {
            Console.Error.WriteLine($"usage: Sideways.Bench <{string.Join('|', benches.Keys.Order())}> [options]");
            return 2;
        }

        var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) })
            ?? throw new InvalidOperationException($"{type.Name} has no static Run(string[]).");
        // The verb is cut off, so a benchmark finds its own first option at index 0.
        return (int)run.Invoke(null, new object[] { args[1..] })!;
    }

    /// <summary>This bench program again with <paramref name="args"/>, in a fresh process (its output read back).</summary>
    public static System.Diagnostics.ProcessStartInfo Self(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath!;
        var start = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true };
        // Here the running executable is the dotnet host, which needs the assembly's path ahead of
        // the program's own arguments.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }
}
