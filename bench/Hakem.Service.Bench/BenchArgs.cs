using System.Globalization;

/// <summary>
/// The command line of a bench: "--name value" pairs among the names it knows. --help (or -h)
/// prints the usage and ends with 0 before anything runs; an unknown name, a missing value or a
/// value of the wrong kind prints one line and the usage on standard error and ends with 2.
/// </summary>
internal sealed class BenchArgs
{
    private readonly Dictionary<string, string> values = [];
    private readonly string usage;

    public BenchArgs(string[] args, string usage, params string[] names)
    {
        this.usage = usage;
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(usage);
            Environment.Exit(0);
        }
        for (var i = 0; i < args.Length; i++)
        {
            if (!names.Contains(args[i])) Fail($"unknown option '{args[i]}'");
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) Fail($"{args[i]} needs a value");
            values[args[i]] = args[++i];
        }
    }

    public string? Text(string name, string? otherwise = null) => values.TryGetValue(name, out var v) ? v : otherwise;

    public double Number(string name, double otherwise, double least = double.Epsilon)
    {
        if (!values.TryGetValue(name, out var v)) return otherwise;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || x < least)
            Fail($"{name} must be a number of at least {least.ToString(CultureInfo.InvariantCulture)}, not '{v}'");
        return x;
    }

    public int Whole(string name, int otherwise, int least = 1)
    {
        if (!values.TryGetValue(name, out var v)) return otherwise;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) || x < least)
            Fail($"{name} must be a whole number of at least {least}, not '{v}'");
        return x;
    }

    public List<int> Wholes(string name, List<int> otherwise)
    {
        if (!values.TryGetValue(name, out var v)) return otherwise;
        var list = new List<int>();
        foreach (var part in v.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) || x < 1)
                Fail($"{name} must be whole numbers of at least 1 separated by commas, not '{v}'");
            list.Add(x);
        }
        return list;
    }

    public string Choice(string name, params string[] allowed)
    {
        var v = Text(name);
        if (v is not null && !allowed.Contains(v)) Fail($"{name} must be one of {string.Join(", ", allowed)}, not '{v}'");
        return v ?? "";
    }

    private void Fail(string line)
    {
        Console.Error.WriteLine(line);
        Console.Error.WriteLine(usage);
        Environment.Exit(2);
    }
}
