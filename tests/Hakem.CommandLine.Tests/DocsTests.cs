using System.Text.RegularExpressions;

namespace Hakem.CommandLine.Tests;

/// <summary>The READMEs name files and packages a reader will look for: each named file exists,
/// and the package lists say the same as the scripts and packages that install them.</summary>
public sealed partial class DocsTests
{
    static readonly string[] Readmes =
    [
        "README.md", "src/Hakem.Desktop/README.md", "src/Hakem.Service/README.md", "packaging/README.md", "docs/architecture.md",
    ];

    static readonly string[] Extensions = [".cs", ".md", ".sh", ".json", ".csproj", ".props", ".slnx", ".xml", ".service", ".desktop", ".pubxml", ".txt"];

    /// <summary>Every file of the repository (not what builds leave), by path from the root.</summary>
    static readonly string[] Files = Directory.EnumerateFiles(Programs.Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Programs.Root, f).Replace('\\', '/'))
        .Where(f => !Regex.IsMatch(f, @"(^|/)(bin|obj|artifacts|TestResults|\.git)/"))
        .ToArray();

    /// <summary>The paths in backticks that name a file or folder of the repository: relative,
    /// with a folder or a known extension, and no placeholder (FILE, DIR, VERSION, ...).</summary>
    static IEnumerable<string> NamedFiles(string text) => Backticked().Matches(text).Select(m => m.Groups[1].Value)
        .Where(t => PathLike().IsMatch(t) && !t.StartsWith('/') && !t.StartsWith("http", StringComparison.Ordinal))
        .Where(t => t.Contains('/') || Extensions.Any(e => t.EndsWith(e, StringComparison.Ordinal)))
        .Where(t => !Placeholder().IsMatch(t) && !t.Contains('*'))
        // Files the programs write at run time, not files of the repository.
        .Where(t => t is not ("settings.json" or "preferences.json" or "hakem.db" or "state.txt" or "RESULTS.md" or "appsettings.json" or "artifacts/")
            && !t.StartsWith("statistics-", StringComparison.Ordinal) && !t.StartsWith("./", StringComparison.Ordinal))
        // Labels written like paths: the deal stream's domain separation string.
        .Where(t => t != "hakem/deal/v1")
        .Distinct();

    [Fact]
    public void Every_file_a_readme_names_exists()
    {
        var missing = new List<string>();
        foreach (var readme in Readmes)
        {
            string dir = Path.GetDirectoryName(readme)!.Replace('\\', '/');
            foreach (var name in NamedFiles(File.ReadAllText(Path.Combine(Programs.Root, readme))))
            {
                string n = name.TrimEnd('/');
                // A source file may be named without its extension (`platform/Redraw`).
                if (!Path.HasExtension(n) && Files.Any(f => f.EndsWith("/" + n + ".cs", StringComparison.Ordinal))) continue;
                bool found = name.Contains('/')
                    // From the root, from the README's folder, or (a folder the text is inside of) below the root.
                    ? Files.Any(f => f == n || f.StartsWith(n + "/", StringComparison.Ordinal)
                        || f == (dir.Length > 0 ? dir + "/" : "") + n || f.StartsWith((dir.Length > 0 ? dir + "/" : "") + n + "/", StringComparison.Ordinal)
                        || f.EndsWith("/" + n, StringComparison.Ordinal) || f.Contains("/" + n + "/", StringComparison.Ordinal))
                    // A bare file name: a file of that name anywhere.
                    : Files.Any(f => f == n || f.EndsWith("/" + n, StringComparison.Ordinal));
                if (!found) missing.Add($"{readme}: `{name}`");
            }
        }
        Assert.True(missing.Count == 0, "named but not in the repository:\n" + string.Join('\n', missing));
    }

    [Fact]
    public void The_package_lists_agree_with_what_installs_them()
    {
        string readme = File.ReadAllText(Path.Combine(Programs.Root, "README.md"));
        // The window tests' packages: every list the README gives is the one .ci installs.
        string deps = File.ReadAllText(Path.Combine(Programs.Root, ".ci/desktop-deps.sh"));
        var installed = Words(AptInstall().Match(deps).Groups[1].Value);
        var testLists = Backticked().Matches(readme).Select(m => m.Groups[1].Value).Where(t => t.StartsWith("xvfb ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(testLists);
        foreach (var list in testLists) Assert.Subset(installed, Words(list));
        Assert.Single(testLists.Distinct());

        // The desktop's runtime packages: each is a dependency of the game's .deb.
        var runtime = Regex.Match(readme, @"Packages a Debian desktop needs besides the \.NET 10 runtime:\s*`([^`]+)`");
        Assert.True(runtime.Success, "the README's list of the desktop's packages was not found");
        string build = File.ReadAllText(Path.Combine(Programs.Root, "packaging/build"));
        var depends = Words(Regex.Match(build, @"^Depends: (.*)$", RegexOptions.Multiline).Groups[1].Value.Replace(",", " ").Replace("|", " "));
        Assert.Subset(depends, Words(runtime.Groups[1].Value));
    }

    static HashSet<string> Words(string s) => [.. Regex.Replace(s, @"\([^)]*\)", " ").Split([' ', '\\', '\n'], StringSplitOptions.RemoveEmptyEntries).Where(w => !w.StartsWith('-'))];

    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex Backticked();

    [GeneratedRegex(@"^[A-Za-z0-9_.\-/]+$")]
    private static partial Regex PathLike();

    [GeneratedRegex(@"(^|[/.\-])(FILE|DIR|VERSION|CODE|NAME|KEY|N|X|ID|PID)([/.\-]|$)")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"apt-get install -y -qq ([^>]*?)(?:>|\n)", RegexOptions.Singleline)]
    private static partial Regex AptInstall();
}
