using System.Reflection;

namespace Hakem.Tests.Foundation;

/// <summary>
/// The layers of docs/architecture.md, checked on the built assemblies' metadata (what the
/// compiler resolved, however the source named it): the rules core and the protocol reference
/// nothing above them, the game no native library; the game's folders use only the folders below
/// them, the desktop's and the service's folders only theirs and the game's parts they may reach.
/// </summary>
public sealed class LayerTests
{
    /// <summary>A layer, the namespaces it is (its own and those under it), and the layers it may use.</summary>
    sealed record Layer(string Name, string Namespace, string[] May);

    static readonly string[] Below = ["Rules", "Protocol"];

    /// <summary>The game's folders, lowest first; each may use its own namespace, those listed, and the rules and protocol.</summary>
    static readonly Layer[] Game =
    [
        new("Platform", "Hakem.Platform", [.. Below]),
        new("Cards", "Hakem.Cards", ["Platform", .. Below]),
        new("Ai", "Hakem.Ai", ["Platform", "Cards", .. Below]),
        new("Table", "Hakem.Table", ["Platform", "Cards", "Ai", .. Below]),
        new("Online", "Hakem.Online", ["Platform", "Cards", "Ai", "Table", .. Below]),
        new("Shell", "Hakem.Shell", ["Platform", "Cards", "Ai", "Table", "Online", .. Below]),
        new("Review", "Hakem.Review", ["Platform", "Cards", "Ai", "Table", "Online", "Shell", .. Below]),
        new("View", "Hakem.View", ["Platform", "Cards", "Ai", "Table", "Online", "Shell", .. Below]),
        new("Ads", "Hakem.Ads", ["Platform", "Cards", "Ai", "Table", "Online", "Shell", .. Below]),
        new("Screens", "Hakem.Screens", ["Platform", "Cards", "Ai", "Table", "Online", "Shell", "Review", "View", "Ads", .. Below]),
    ];

    /// <summary>The pure parts of the game that a program beside it may take: never the table's flow, views or screens.</summary>
    static readonly string[] GameCore = ["Platform", "Cards", "Ai", .. Below];

    static readonly Layer[] Pure =
    [
        new("Rules", "Hakem.Rules", []),
        new("Protocol", "Hakem.Protocol", ["Rules"]),
    ];

    /// <summary>The desktop: its root is the host (with the clock and the loop's wake, which every
    /// folder may use); art draws through rendering, rendering on the services; sound and sharing
    /// stand alone. The folders reach the game only through its platform (sharing also through the
    /// shell's share panel it serves).</summary>
    static readonly Layer[] Desktop =
    [
        new("Desktop", "Hakem.Desktop", ["Desktop.Art", "Desktop.Audio", "Desktop.Rendering", "Desktop.Services", "Desktop.Share",
            .. Game.Select(g => g.Name), .. Below, "Service"]),
        new("Desktop.Services", "Hakem.Desktop.Services", ["Desktop", "Desktop.Art", "Desktop.Rendering", "Platform"]),
        new("Desktop.Rendering", "Hakem.Desktop.Rendering", ["Desktop", "Platform"]),
        new("Desktop.Art", "Hakem.Desktop.Art", ["Desktop", "Desktop.Rendering", "Platform"]),
        new("Desktop.Audio", "Hakem.Desktop.Audio", ["Desktop", "Platform"]),
        new("Desktop.Share", "Hakem.Desktop.Share", ["Desktop", "Platform", "Shell"]),
    ];

    /// <summary>The service: its root is the host with the helpers every folder shares; the store
    /// knows nothing of the game or of the other folders; the endpoints and the live tables use the
    /// store and never each other; all of it takes the game's pure parts only.</summary>
    static readonly Layer[] Service =
    [
        new("Service", "Hakem.Service", ["Service.Store", "Service.Endpoints", "Service.Live", .. GameCore]),
        new("Service.Store", "Hakem.Service.Store", ["Service"]),
        new("Service.Endpoints", "Hakem.Service.Endpoints", ["Service", "Service.Store", .. GameCore]),
        new("Service.Live", "Hakem.Service.Live", ["Service", "Service.Store", .. GameCore]),
    ];

    /// <summary>Uses against the layering that are known and being taken out on another branch;
    /// each must still be there, so that the list cannot outlive them.</summary>
    static readonly (string From, string To)[] KnownBackEdges =
    [
    ];

    static readonly Layer[] All = [.. Pure, .. Game, .. Desktop, .. Service];

    /// <summary>The layer of a namespace: the one whose namespace is the longest prefix of it; null outside Hakem.</summary>
    static Layer? LayerOf(string ns, IEnumerable<Layer> layers) =>
        layers.Where(l => ns == l.Namespace || ns.StartsWith(l.Namespace + ".", StringComparison.Ordinal)).MaxBy(l => l.Namespace.Length);

    /// <summary>Every use of a layer that the using layer may not make, as "user (its types) uses layer (namespace)".</summary>
    static List<string> Violations(TypeReferences refs, Layer[] layers, (string From, string To)[] allowed)
    {
        var wrong = new List<string>();
        foreach (var (userNs, uses) in refs.Uses)
        {
            if (!userNs.StartsWith("Hakem", StringComparison.Ordinal)) continue;
            if (LayerOf(userNs, layers) is not { } user) { wrong.Add($"{userNs} is in no layer"); continue; }
            foreach (var (usedNs, types) in uses)
            {
                if (!usedNs.StartsWith("Hakem", StringComparison.Ordinal)) continue;
                if (LayerOf(usedNs, layers) is not { } used) { wrong.Add($"{userNs} uses {usedNs}, which is in no layer"); continue; }
                if (used == user || user.May.Contains(used.Name) || allowed.Contains((user.Name, used.Name))) continue;
                wrong.Add($"{user.Name} ({string.Join(", ", types)}) uses {used.Name} ({usedNs})");
            }
        }
        return wrong;
    }

    static string Built(string name) => Path.Combine(AppContext.BaseDirectory, name);

    static string DesktopAssembly() =>
        typeof(LayerTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopAssembly").Value!;

    [Fact]
    public void The_rules_core_and_the_protocol_reference_nothing_above_them_and_the_game_no_native_library()
    {
        static string[] Hakems(string file) => [.. TypeReferences.Read(Built(file)).Assemblies.Where(a => !a.StartsWith("System", StringComparison.Ordinal) && a != "netstandard")];
        Assert.Empty(Hakems("Hakem.Rules.dll"));
        Assert.Equal(["Hakem.Rules"], Hakems("Hakem.Protocol.dll"));
        // The engines are the desktop's: the game references the framework, the rules and the protocol only.
        Assert.Equal(["Hakem.Protocol", "Hakem.Rules"], Hakems("Hakem.dll").Order());
        Assert.Empty(Violations(TypeReferences.Read(Built("Hakem.Protocol.dll")), Pure, []));
    }

    [Fact]
    public void Every_folder_of_the_game_uses_only_the_layers_below_it()
    {
        var refs = TypeReferences.Read(Built("Hakem.dll"));
        Assert.Empty(Violations(refs, [.. Pure, .. Game], []));
        // Every folder of the source is a layer, so a new one cannot slip past the table above.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Hakem.slnx"))) dir = dir.Parent;
        var folders = Directory.GetDirectories(Path.Combine(dir!.FullName, "src", "Hakem")).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj"));
        Assert.Equal(Game.Select(l => l.Name.ToLowerInvariant()).Order(), folders.Order());
        Assert.All(refs.Uses.Keys.Where(ns => ns.StartsWith("Hakem", StringComparison.Ordinal)), ns => Assert.NotNull(LayerOf(ns, Game)));
    }

    [Fact]
    public void The_desktops_and_the_services_folders_keep_their_layers()
    {
        var desktop = TypeReferences.Read(DesktopAssembly());
        Assert.Empty(Violations(desktop, All, KnownBackEdges));
        Assert.Empty(Violations(TypeReferences.Read(Built("Hakem.Service.dll")), All, []));
        foreach (var (from, to) in KnownBackEdges)
            Assert.True(Violations(desktop, All, []).Any(v => v.StartsWith(from + " ", StringComparison.Ordinal) && v.Contains($" uses {to} ", StringComparison.Ordinal)),
                $"{from} no longer uses {to}: take it off KnownBackEdges");
    }

    /// <summary>The check fails where it should: on types of this test assembly that reach a layer
    /// above theirs in each way the metadata can show it, each through a partial name (as a rules
    /// file in namespace Hakem.Rules would name Platform.Engine), which no text search for
    /// "Hakem.Platform" finds.</summary>
    [Fact]
    public void A_type_that_reaches_a_higher_layer_by_a_partial_name_is_found_however_it_uses_it()
    {
        Layer[] fixture =
        [
            new("Platform", "Hakem.Platform", []),
            new("Rules", "Hakem.Rules", []),
            new("Low", "Hakem.Tests.LayerFixture.Low", ["Rules"]),
            new("Tests", "Hakem.Tests", ["Platform", "Rules", "Low"]),
        ];
        var found = Violations(TypeReferences.Read(typeof(LayerTests).Assembly.Location), fixture, []).Where(v => v.StartsWith("Low ", StringComparison.Ordinal)).ToList();
        var offending = Assert.Single(found);
        Assert.EndsWith("uses Platform (Hakem.Platform)", offending);
        foreach (var name in new[] { "InABody", "InAField", "InASignature", "InALocal", "InAGenericArgument", "AsABase", "InAnAttribute" })
            Assert.Contains(name, offending);
        Assert.DoesNotContain("KeepsToItsLayer", offending);
    }
}
