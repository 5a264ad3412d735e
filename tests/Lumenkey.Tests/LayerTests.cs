/*
 * Checks the layering of the game by searching its source text, without loading or compiling it.
 * Files finds the source folder from the test's own output folder and yields each file with its
 * room, the first folder of its path. Crossings turns every mention of a higher room into a "file
 * -> room" line, and the first test compares those lines with Known in both directions. The second
 * test searches the same files for words that may not appear at all.
 */
using System.Text.RegularExpressions;

namespace Lumenkey.Tests;

/// <summary>
/// The layers of docs/architecture.md, read from the sources: a room of the game names only the rooms
/// below it (platform, core, services, gameplay, menus, scenes, testing), and Raylib
/// is called only by the engine. The crossings that stand today are listed here by file; a new one
/// fails this test, and so does a listed one that is gone (so the list, and the page that quotes it,
/// stay true).
/// </summary>
public class LayerTests
{
    /// <summary>
    /// Every namespace in the Named pattern needs an entry here, and every room here a rank below;
    /// a missing one makes the lookup in Crossings throw.
    /// </summary>
    static readonly Dictionary<string, string> RoomOfNamespace = new()
    {
        ["Platform"] = "platform", ["Core"] = "core", ["Services"] = "services", ["Menus"] = "menus",
        ["Gameplay"] = "gameplay", ["SceneBuilders"] = "scenes", ["Testing"] = "testing",
    };

    /// <summary>
    /// A higher number may name a lower one, not the reverse. Files in a folder without a rank are
    /// skipped by Crossings, so a new room must be added here to be checked.
    /// </summary>
    static readonly Dictionary<string, int> Rank = new()
    {
        ["platform"] = 0, ["core"] = 1, ["services"] = 2, ["gameplay"] = 3, ["menus"] = 4, ["scenes"] = 5, ["testing"] = 6,
    };

    /// <summary>Today's crossings: "file (relative to src/Lumenkey) -> room it names".</summary>
    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "core/CoreServices.cs -> gameplay",
        "core/CoreServices.cs -> menus",
        "core/CoreServices.cs -> services",
        "core/DebugList.cs -> gameplay",
        "core/GameConfig.cs -> menus",
        "core/GameStatic.Songs.cs -> menus",
        "core/GameStatic.cs -> gameplay",
        "core/GameStatic.cs -> menus",
        "core/SceneController.cs -> gameplay",
        "core/SceneController.cs -> menus",
        "core/SceneController.cs -> services",
        "gameplay/BoostItem.cs -> menus",
        "gameplay/GameController.Stage.cs -> menus",
        "gameplay/LevelController.cs -> menus",
        "gameplay/MusicController.cs -> menus",
        "gameplay/MusicPlayer.cs -> menus",
        "gameplay/ReplayGame.cs -> menus",
        "gameplay/ResultPanel.cs -> menus",
        "gameplay/RunServices.cs -> menus",
        "gameplay/RunStage.cs -> menus",
        "gameplay/TextGameController.cs -> menus",
        "gameplay/datacheck/SongDataUnitTest.cs -> menus",
        "gameplay/rhythm/RhythmDataConverter.cs -> menus",
        "gameplay/tutorial/TutorialController.cs -> menus",
        "platform/AdNetwork.cs -> core",
        "platform/AdNetwork.cs -> services",
        "platform/DebugConsole.cs -> core",
        "platform/PackClient.cs -> core",
        "platform/PackDelivery.cs -> core",
        "platform/PackDelivery.cs -> menus",
        "platform/PackFiles.cs -> core",
        "scenes/GameScene.cs -> testing",
        "scenes/HomeScene.cs -> testing",
        "services/AssetDeliveryDownload.cs -> menus",
        "services/RemoteConfig.cs -> gameplay",
        "services/ads/BannerAds.cs -> gameplay",
        "services/ads/RewardFullAutoShow.cs -> menus",
        "services/backend/FrcUpdt.cs -> menus",
        "services/events/EventController.cs -> gameplay",
        "services/events/EventController.cs -> menus",
        "services/events/WeekEventItem.cs -> gameplay",
        "services/events/WeekEventItem.cs -> menus",
        "services/stages/AllModLoader.cs -> gameplay",
        "services/stages/DataEventHandler.cs -> gameplay",
        "services/stages/EventHandler.cs -> gameplay",
    };

    static string GameSources()
    {
        // Climbs from the output folder to the one that holds the solution file. If the root is
        // passed without finding it, dir is null and the assertion stops the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumenkey.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Lumenkey");
    }

    static IEnumerable<(string file, string room, string text)> Files()
    {
        var root = GameSources();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every system, so that the paths match the entries in Known.
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Build output under the source folder is no part of the game's own text.
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = rel.IndexOf('/');
            // A file directly in the source folder gets an empty room.
            yield return (rel, slash < 0 ? "" : rel[..slash], File.ReadAllText(path));
        }
    }

    /// <summary>
    /// Matches plain text, so a using line, a qualified name and a comment all count. The closing
    /// word boundary keeps a longer name such as Lumenkey.CoreTools from counting as Core.
    /// </summary>
    static readonly Regex Named = new(@"\bLumenkey\.(Platform|Core|Services|Menus|Gameplay|SceneBuilders|Testing)\b", RegexOptions.Compiled);

    static SortedSet<string> Crossings()
    {
        // A set, so a file that names the same room many times gives one line; the sorting keeps
        // failure messages in a stable order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (file, room, text) in Files())
        {
            if (!Rank.TryGetValue(room, out int mine)) continue;   // Program.cs sits above every room
            foreach (Match m in Named.Matches(text))
            {
                var other = RoomOfNamespace[m.Groups[1].Value];
                // For instance, a core file (1) that names Menus (4) is recorded, while a menus
                // file that names Core is not. A room may name itself freely.
                if (other != room && Rank[other] >= mine) found.Add(file + " -> " + other);
            }
        }
        return found;
    }

    [Fact]
    public void No_room_names_a_room_above_it_beyond_the_known_crossings()
    {
        var found = Crossings();
        var added = found.Where(c => !Known.Contains(c)).ToList();
        var gone = Known.Where(c => !found.Contains(c)).ToList();
        // New crossings are asserted first, so stale entries are reported only once there are no
        // new ones.
        Assert.True(added.Count == 0, "new crossings (see docs/architecture.md):\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "crossings no longer there; take them off the list:\n" + string.Join("\n", gone));
    }

    [Fact]
    public void Only_the_engine_calls_raylib_and_no_file_leans_on_global_usings()
    {
        // Takes in every file, also those outside the ranked rooms. The search is textual, so even
        // a comment with either phrase fails the test.
        foreach (var (file, _, text) in Files())
        {
            Assert.DoesNotContain("Raylib", text);
            Assert.DoesNotContain("global using", text);
        }
    }
}
