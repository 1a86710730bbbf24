using Veltrano.Game.core;

namespace Veltrano.Game.Tests.architecture;

/// <summary>
/// The game's folders form layers and every reference points down (or sideways without a loop):
/// platform at the bottom, then core, then content, localisation and theme, then the systems (ads,
/// driving, garage, menu), then the scene builders, and the composition root at the top.
/// </summary>
public class FolderLayerTests
{
    private const string Root = "Veltrano.Game";

    /// <summary>Folder to layer; a folder may use folders of its own layer or below, never above.</summary>
    internal static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["platform"] = 0,
        ["core"] = 1,
        ["content"] = 2, ["localisation"] = 2, ["theme"] = 2,
        ["ads"] = 3, ["driving"] = 3, ["garage"] = 3, ["menu"] = 3,
        ["scenes"] = 4,
        [""] = 5,
    };

    private static Dictionary<string, Dictionary<string, List<string>>> Graph() =>
        FolderReferences.Of(typeof(SaveKeys).Assembly, Root);

    private static string Name(string folder) => folder.Length == 0 ? "(root)" : folder;

    [Fact]
    public void Every_folder_has_a_layer()
    {
        var unknown = Graph().Keys.Where(f => !Layers.ContainsKey(f)).Select(Name).ToList();
        Assert.True(unknown.Count == 0, "folders without a layer: " + string.Join(", ", unknown));
    }

    [Fact]
    public void No_folder_uses_one_above_it()
    {
        var upward = new List<string>();
        foreach (var (from, edges) in Graph())
            foreach (var (to, uses) in edges)
                if (Layers.TryGetValue(from, out int a) && Layers.TryGetValue(to, out int b) && b > a)
                    upward.Add($"{Name(from)} -> {Name(to)} ({uses[0]})");
        Assert.True(upward.Count == 0, "uses that point up:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void The_folders_use_each_other_without_a_loop()
    {
        var cycle = FolderReferences.FindCycle(Graph());
        Assert.True(cycle == null, "folders in a loop: " + string.Join(" -> ", cycle?.Select(Name) ?? []));
    }

    [Fact]
    public void The_reader_sees_uses_written_in_method_bodies_and_signatures()
    {
        // a fixture assembly is not at hand, so check the reader on uses the game is known to make:
        // the composition root registers the scenes inside a method body, the scenes theme their panels
        var graph = Graph();
        Assert.Contains("scenes", graph[""].Keys);
        Assert.Contains("theme", graph["scenes"].Keys);
        Assert.Contains("core", graph["garage"].Keys);
        Assert.Equal("menu", FolderReferences.FolderOf(typeof(Veltrano.Game.menu.MenuScript), Root));
        Assert.Equal("", FolderReferences.FolderOf(typeof(VeltranoGame), Root));
        Assert.Null(FolderReferences.FolderOf(typeof(string), Root));
    }

    [Fact]
    public void A_loop_is_found_and_a_ladder_is_not()
    {
        static Dictionary<string, Dictionary<string, List<string>>> Of(params (string, string)[] edges)
        {
            var g = new Dictionary<string, Dictionary<string, List<string>>>();
            foreach (var (a, b) in edges)
            {
                if (!g.TryGetValue(a, out var e)) g[a] = e = new();
                e[b] = new List<string> { a + " uses " + b };
            }
            return g;
        }
        Assert.Null(FolderReferences.FindCycle(Of(("scenes", "menu"), ("menu", "core"), ("scenes", "core"))));
        Assert.Equal(new[] { "garage", "menu", "garage" }, FolderReferences.FindCycle(Of(("menu", "garage"), ("garage", "menu"))));
        Assert.NotNull(FolderReferences.FindCycle(Of(("a", "b"), ("b", "c"), ("c", "a"))));
    }
}
