using System.Text.RegularExpressions;

namespace Hakem.Desktop.Tests;

/// <summary>
/// The desktop's drawing folders are layers (docs/architecture.md): Rendering (textures, text,
/// fonts, pixel memory) below Art (the pictures painted in code) below Services (the pictures
/// service among them). A folder names its own namespace and those below it, never one above.
/// </summary>
public sealed partial class DesktopLayerTests
{
    static readonly (string folder, string[] may)[] Layers =
    [
        ("Rendering", []),
        ("Art", ["Rendering"]),
        ("Services", ["Rendering", "Art"]),
    ];

    [GeneratedRegex(@"\bHakem\.Desktop\.(Rendering|Art|Services)\b|(?<![\w.])(Rendering|Art|Services)\.[A-Z]")]
    private static partial Regex Reference();

    [Fact]
    public void Rendering_art_and_services_name_only_the_layers_below_them()
    {
        var root = Path.Combine(WindowTests.RepoRoot(), "src", "Hakem.Desktop");
        var wrong = new List<string>();
        foreach (var (folder, may) in Layers)
            foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var code = string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
                foreach (Match m in Reference().Matches(code))
                {
                    var used = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    if (used != folder && !may.Contains(used)) wrong.Add($"{Path.GetRelativePath(root, file)} uses {used}");
                }
            }
        Assert.Empty(wrong.Distinct());
    }
}
