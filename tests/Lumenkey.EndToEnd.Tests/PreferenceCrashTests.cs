using System.Text;
using System.Text.Json;

namespace Lumenkey.EndToEnd.Tests;

public class PreferenceCrashTests : IDisposable
{
    private readonly GameProcess _game = new();

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_a_damaged_store()
    {
        // A script that adds a large value and saves the store every 15 ms for three seconds, so the
        // store grows and each save takes a while; the process is killed at different moments.
        var sb = new StringBuilder();
        var blob = new string('x', 50_000);
        for (int i = 1; i <= 200; i++)
        {
            double t = i * 0.015;
            sb.AppendLine($"at {t:0.000} pref int counter {i}");
            sb.AppendLine($"at {t:0.000} pref string blob{i} {blob}{i}");
            sb.AppendLine($"at {t:0.000} save");
        }
        var script = _game.WriteScript("saves.txt", sb.ToString());
        var data = _game.NewDataDir();
        var prefs = Path.Combine(data, "prefs.json");
        int seenSaved = 0;
        var rng = new Random(7);
        var kills = Enumerable.Range(0, 12).Select(_ => rng.Next(600, 2600)).ToArray();
        int last = 0;
        foreach (var ms in kills)
        {
            var run = _game.Run(TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(ms), "--headless", "--script", script, "--data", data);
            if (!File.Exists(prefs)) continue;
            var text = File.ReadAllText(prefs);
            Assert.False(string.IsNullOrWhiteSpace(text), $"empty store after a kill at {ms} ms");
            using var doc = JsonDocument.Parse(text);   // throws on a damaged store
            int counter = doc.RootElement.GetProperty("int").GetProperty("counter").GetInt32();
            var strings = doc.RootElement.GetProperty("string");
            for (int j = 1; j <= counter; j++)          // every value of that save, never half of one
                Assert.Equal(blob + j, strings.GetProperty("blob" + j).GetString());
            Assert.True(counter >= 1);
            last = counter;
            seenSaved++;
            Assert.DoesNotContain("was damaged", run.AllText);
        }
        Assert.True(seenSaved >= 3, "the game was killed before it saved anything in most runs");
        Assert.True(last > 0);
    }

    public void Dispose() => _game.Dispose();
}
