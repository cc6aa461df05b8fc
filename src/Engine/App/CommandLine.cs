using System.Globalization;

namespace Vornak.Engine;

/// <summary>
/// Command-line options: "--name" switches and "--name value" options, each declared with a handler.
/// Unknown options and missing values are errors, reported with the usage text.
/// </summary>
public sealed class CommandLine
{
    private sealed record Option(string Name, string? ValueName, string Help, Action<string> Handler);

    private readonly Dictionary<string, Option> options = new(StringComparer.Ordinal);
    private readonly List<Option> order = new();

    /// <summary>A switch without value.</summary>
    public CommandLine Switch(string name, string help, Action handler)
    {
        Add(new Option(name, null, help, _ => handler()));
        return this;
    }

    /// <summary>An option with one value.</summary>
    public CommandLine Value(string name, string valueName, string help, Action<string> handler)
    {
        Add(new Option(name, valueName, help, handler));
        return this;
    }

    private void Add(Option o)
    {
        if (!o.Name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("Options start with --", nameof(o));
        options.Add(o.Name, o);
        order.Add(o);
    }

    /// <summary>Runs the handlers in argument order; false with a message on the first bad argument.</summary>
    public bool Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            if (!options.TryGetValue(a, out var o)) { error = $"Unknown option {args[i]}"; return false; }
            string value = "";
            if (o.ValueName is not null)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else { error = $"{o.Name} needs a value ({o.ValueName})"; return false; }
            }
            else if (inline is not null) { error = $"{o.Name} takes no value"; return false; }
            try { o.Handler(value); }
            catch (FormatException e) { error = $"{o.Name}: {e.Message}"; return false; }
        }
        return true;
    }

    /// <summary>A whole number of at least <paramref name="min"/>, or a FormatException with a clear message.</summary>
    public static int ParseInt(string text, int min = int.MinValue)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new FormatException($"\"{text}\" is not a whole number of at least {min}");
        return v;
    }

    public string Usage(string program)
    {
        var sb = new System.Text.StringBuilder($"Usage: {program} [options]\n");
        foreach (var o in order)
            sb.Append("  ").Append((o.Name + (o.ValueName is null ? "" : " " + o.ValueName)).PadRight(26)).Append(o.Help).Append('\n');
        return sb.ToString();
    }
}
