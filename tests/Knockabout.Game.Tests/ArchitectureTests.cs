using Knockabout.Game.Data;

namespace Knockabout.Game.Tests;

/// <summary>
/// The game's folders are layers: a folder may use its own types and those of the folders it stands
/// on, never one above it. Data is the bottom; Fighter and Props stand on it (and on each other); Match
/// on those; Hud, Menus and Camera on Match (Hud and Match use each other); Content, the composition of
/// scenes, templates and content, and the scene registry at the top.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly (string Prefix, string Folder)[] s_folders =
    [
        ("Knockabout.Game.Data", "Data"),
        ("Knockabout.Game.Fighter", "Fighter"),
        ("Knockabout.Game.Props", "Props"),
        ("Knockabout.Game.Match", "Match"),
        ("Knockabout.Game.Hud", "Hud"),
        ("Knockabout.Game.Menus", "Menus"),
        ("Knockabout.Game.Cameras", "Camera"),
        ("Knockabout.Game.Content", "Content"),
        ("Knockabout.Game", "Content"),
    ];

    /// <summary>Which folders each folder may use besides itself. The one table of allowed uses.</summary>
    private static readonly Dictionary<string, string[]> s_allowed = new()
    {
        ["Data"] = [],
        ["Fighter"] = ["Data", "Props"],
        ["Props"] = ["Data", "Fighter"],
        ["Match"] = ["Data", "Fighter", "Props", "Hud"],
        ["Hud"] = ["Data", "Fighter", "Props", "Match"],
        ["Menus"] = ["Data", "Fighter", "Props", "Match"],
        ["Camera"] = ["Data", "Fighter", "Props", "Match"],
        ["Content"] = ["Data", "Fighter", "Props", "Match", "Hud", "Menus", "Camera"],
    };

    private static string? FolderOf(string typeName)
    {
        foreach (var (prefix, folder) in s_folders)
            if (typeName.StartsWith(prefix + ".", StringComparison.Ordinal)) return folder;
        return null;
    }

    private static IReadOnlyCollection<LayerReferences.Use> GameUses() =>
        LayerReferences.Read(typeof(GameData).Assembly.Location);

    [Fact]
    public void No_folder_uses_one_above_it()
    {
        var broken = new List<string>();
        foreach (var use in GameUses())
        {
            var from = FolderOf(use.From);
            var to = FolderOf(use.To);
            if (from == null || to == null || from == to) continue;
            if (!s_allowed[from].Contains(to)) broken.Add($"{from} -> {to}: {use.From} uses {use.To}");
        }
        broken.Sort(StringComparer.Ordinal);
        Assert.True(broken.Count == 0, "upward uses between the game's folders:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_fields_and_method_bodies()
    {
        var uses = GameUses();
        // A field type, a method body's call and a routine's state machine, each known to be there.
        Assert.Contains(new LayerReferences.Use("Knockabout.Game.Match.MainScript", "Knockabout.Game.Fighter.RagdollPlayer"), uses);
        Assert.Contains(new LayerReferences.Use("Knockabout.Game.Match.MainScript", "Knockabout.Game.Data.GameData"), uses);
        Assert.Contains(new LayerReferences.Use("Knockabout.Game.Fighter.RagdollPlayer", "Knockabout.Game.Props.RagdollHand"), uses);
        Assert.All(s_allowed.Keys, folder => Assert.Contains(uses, u => FolderOf(u.From) == folder));
    }
}
