using System.Text.RegularExpressions;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnitV3;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;
using RegexMatch = System.Text.RegularExpressions.Match;

namespace Mazelight.Tests.Architecture;

/// <summary>
/// The arrows between the game library's folders, as src/Mazelight.Game/README.md draws them, read from the
/// compiled assemblies: a type may use the types of the folders below its own, never of one above. A folder is
/// its namespace (Mazelight.Match covers Mazelight.Match.Board and the rest under it).
/// Constants are copied into their users by the compiler and leave no trace there, so the sources are read
/// too: no file names a folder above its own, and each file's namespace is its folder.
/// </summary>
public sealed class FolderArrowTests
{
    static readonly Assembly GameAssembly = typeof(GameController).Assembly;
    static readonly Assembly EngineAssembly = typeof(Mazelight.Engine.World).Assembly;

    static readonly ArchUnitNET.Domain.Architecture Loaded =
        new ArchLoader().LoadAssemblies(GameAssembly, EngineAssembly).Build();

    /// <summary>Each folder with the folders it may use, lowest first; the same table as the README's.</summary>
    public static readonly TheoryData<string, string[]> Arrows = new()
    {
        { "Platform", [] },
        { "Core", ["Platform"] },
        { "Presentation", ["Core", "Platform"] },
        { "Store", ["Core", "Platform", "Presentation"] },
        { "Match", ["Core", "Platform", "Presentation", "Store"] },
        { "Online", ["Core", "Platform", "Presentation", "Store"] },
        { "Menus", ["Core", "Platform", "Presentation", "Store", "Match", "Online"] },
        { "Scenes", ["Core", "Platform", "Presentation", "Store", "Match", "Online", "Menus"] },
    };

    static IEnumerable<string> Folders => Arrows.Select(row => (string)row.Data.Item1);

    [Theory]
    [MemberData(nameof(Arrows))]
    public void A_folder_uses_only_the_folders_below_it(string folder, string[] allowed)
    {
        var forbidden = Folders.Where(f => f != folder && !allowed.Contains(f)).ToArray();
        if (forbidden.Length == 0) return;
        var higher = Types().That().ResideInNamespaceOrBelow("Mazelight." + forbidden[0]);
        foreach (var f in forbidden.Skip(1)) higher = higher.Or().ResideInNamespaceOrBelow("Mazelight." + f);

        IArchRule rule = Types().That().ResideInNamespaceOrBelow("Mazelight." + folder)
            .Should().NotDependOnAny(higher.As("types of the folders above " + folder));
        rule.Check(Loaded);
    }

    [Fact]
    public void Every_folder_of_the_table_holds_types_and_every_game_type_lies_in_one()
    {
        // A rule over a namespace nobody uses would pass for ever; a type outside the table is checked by none.
        var namespaces = Loaded.Types.Where(t => t.Assembly.FullName == GameAssembly.FullName)
            .Select(t => t.Namespace.FullName).Where(n => n.StartsWith("Mazelight", StringComparison.Ordinal)).Distinct().ToList();
        foreach (var folder in Folders)
            Assert.Contains(namespaces, n => n == "Mazelight." + folder || n.StartsWith("Mazelight." + folder + ".", StringComparison.Ordinal));
        var outside = namespaces.Where(n => !Folders.Any(f => n == "Mazelight." + f || n.StartsWith("Mazelight." + f + ".", StringComparison.Ordinal)))
            .ToList();
        Assert.Empty(outside);
    }

    [Fact]
    public void Neither_the_game_nor_the_engine_knows_Raylib_and_the_engine_knows_no_game_type()
    {
        foreach (var assembly in new[] { GameAssembly, EngineAssembly })
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(EngineAssembly.GetReferencedAssemblies(), a => a.Name == GameAssembly.GetName().Name);

        IArchRule noRaylib = Types().That().ResideInAssembly(GameAssembly).Or().ResideInAssembly(EngineAssembly)
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceOrBelow("Raylib_cs");
        noRaylib.Check(Loaded);
        IArchRule engineAlone = Types().That().ResideInAssembly(EngineAssembly)
            .Should().NotDependOnAny(Types().That().ResideInAssembly(GameAssembly));
        engineAlone.Check(Loaded);
    }

    static string GameSources()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Mazelight.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Mazelight.Game");
    }

    static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(d => d is "obj" or "bin"));

    [Fact]
    public void Each_source_file_declares_the_namespace_of_its_folder_so_no_class_has_parts_in_two()
    {
        // The parts of a partial class share its namespace; one namespace per folder keeps them in one folder.
        var sources = GameSources();
        var wrong = new List<string>();
        foreach (var file in SourceFiles(sources))
        {
            var folder = Path.GetDirectoryName(Path.GetRelativePath(sources, file))!;
            var expected = "Mazelight." + folder.Replace(Path.DirectorySeparatorChar, '.');
            foreach (RegexMatch m in Regex.Matches(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline))
                if (!string.Equals(m.Groups[1].Value, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{Path.GetRelativePath(sources, file)}: {m.Groups[1].Value}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void No_source_file_names_a_folder_above_its_own()
    {
        // The compiled check cannot see constants; a using or a qualified name in the source still shows them.
        var sources = GameSources();
        var table = Arrows.ToDictionary(row => (string)row.Data.Item1, row => (string[])row.Data.Item2, StringComparer.OrdinalIgnoreCase);
        var names = new Regex(@"\bMazelight\.(" + string.Join("|", Folders) + @")\b");
        var wrong = new List<string>();
        foreach (var file in SourceFiles(sources))
        {
            var folder = Path.GetRelativePath(sources, file).Split(Path.DirectorySeparatorChar)[0];
            if (!table.TryGetValue(folder, out var allowed)) continue;
            foreach (var used in names.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).Distinct())
                if (!used.Equals(folder, StringComparison.OrdinalIgnoreCase) && !allowed.Contains(used))
                    wrong.Add($"{Path.GetRelativePath(sources, file)} names Mazelight.{used}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void No_new_feature_hangs_on_an_optional_partial_void_hook()
    {
        // A part that is left out switches such a hook off without a word. These classes still have some.
        string[] stillHooked = ["TileManager", "PlayerManager"];
        var sources = GameSources();
        var hooked = SourceFiles(sources)
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bpartial\s+void\b"))
            .Select(f => Path.GetFileNameWithoutExtension(f).Split('.')[0])
            .Where(type => !stillHooked.Contains(type))
            .ToList();
        Assert.Empty(hooked);
    }
}
