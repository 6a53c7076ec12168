using System.Text.RegularExpressions;

namespace Hakem.Tests.Foundation;

/// <summary>
/// The game's folders are layers (docs/architecture.md): a folder may name the namespaces of the
/// folders below it and no others. An upward need goes through an interface of the lower layer.
/// </summary>
public partial class LayerTests
{
    /// <summary>Each folder of src/Hakem with its namespace and the namespaces it may use besides its own.</summary>
    static readonly (string folder, string ns, string[] may)[] Layers =
    [
        ("platform", "Platform", []),
        ("rules", "Rules", []),
        ("cards", "Cards", ["Platform", "Rules"]),
        ("ai", "Ai", ["Platform", "Rules", "Cards"]),
        ("table", "Table", ["Platform", "Rules", "Cards", "Ai"]),
        ("online", "Online", ["Platform", "Rules", "Cards", "Ai", "Table"]),
        ("shell", "Shell", ["Platform", "Rules", "Cards", "Ai", "Table", "Online"]),
        ("review", "Review", ["Platform", "Rules", "Cards", "Ai", "Table", "Online", "Shell"]),
        ("view", "View", ["Platform", "Rules", "Cards", "Ai", "Table", "Online", "Shell"]),
        ("ads", "Ads", ["Platform", "Rules", "Cards", "Ai", "Table", "Online", "Shell"]),
        ("screens", "Screens", ["Platform", "Rules", "Cards", "Ai", "Table", "Online", "Shell", "View", "Ads"]),
    ];

    [GeneratedRegex(@"\bHakem\.(Platform|Rules|Cards|Ai|Table|Online|Shell|View|Ads|Screens)\b")]
    private static partial Regex Reference();

    static string GameFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root above the tests"), "src", "Hakem");
    }

    [Fact]
    public void Every_folder_names_only_the_layers_below_it()
    {
        var root = GameFolder();
        var known = Layers.Select(l => l.folder).ToHashSet();
        var wrong = new List<string>();
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            if (!known.Contains(name)) wrong.Add($"{name}/ is no known layer");
        }
        foreach (var (folder, ns, may) in Layers)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) { wrong.Add($"{folder}/ is missing"); continue; }
            foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                // Comments may mention any layer; code may not.
                var code = string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
                foreach (Match m in Reference().Matches(code))
                {
                    var used = m.Groups[1].Value;
                    if (used != ns && !may.Contains(used))
                        wrong.Add($"{Path.GetRelativePath(root, file)} uses Hakem.{used}");
                }
            }
        }
        Assert.Empty(wrong.Distinct());
    }
}
