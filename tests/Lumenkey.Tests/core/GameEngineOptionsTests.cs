using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Tests.Core;

/// <summary>The game names itself to the engine: progress stays where it always was, and text measures with the game's faces.</summary>
[Collection("Engine")]
public class GameEngineOptionsTests
{
    [Fact]
    public void The_game_keeps_its_data_folder_variables_and_log_name()
    {
        var root = Path.Combine(Path.GetTempPath(), "lk-opts-" + Guid.NewGuid().ToString("N"));
        var vars = new[] { "LUMENKEY_DATA", "XDG_DATA_HOME", "HOME" };
        var saved = vars.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            var cases = new (string? data, string? xdg, string home, string expected)[]
            {
                (Path.Combine(root, "env"), Path.Combine(root, "xdg"), Path.Combine(root, "home"), Path.Combine(root, "env")),
                (null, Path.Combine(root, "xdg"), Path.Combine(root, "home"), Path.Combine(root, "xdg", "lumenkey")),
                (null, null, Path.Combine(root, "home"), Path.Combine(root, "home", ".local", "share", "lumenkey")),
            };
            foreach (var (data, xdg, home, expected) in cases)
            {
                Environment.SetEnvironmentVariable("LUMENKEY_DATA", data);
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
                Environment.SetEnvironmentVariable("HOME", home);
                var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { Silent = true }.ForGame());
                try
                {
                    Assert.Equal(expected, Folders.Data);
                    Assert.Equal(Path.Combine(expected, "lumenkey.log"), Log.FilePath);
                    Assert.Equal("Lumenkey", Folders.AppName);
                    Assert.Equal("LUMENKEY_SILENT", Folders.Variable("SILENT"));
                }
                finally { engine.Shutdown(); }
            }
        }
        finally
        {
            foreach (var (v, value) in saved) Environment.SetEnvironmentVariable(v, value);
            try { Directory.Delete(root, true); } catch { }
        }
    }

    [Fact]
    public void Text_measures_with_the_games_dejavu_faces()
    {
        var data = Path.Combine(Path.GetTempPath(), "lk-opts-" + Guid.NewGuid().ToString("N"));
        var engine = Lumenkey.Engine.Engine.CreateHeadless(new EngineOptions { DataFolder = data, LogFile = false, Silent = true }.ForGame());
        try
        {
            var file = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));
            Assert.Equal(file.MeasureLine("Chạm theo nhịp", 32), Font.DefaultBold.MeasureLine("Chạm theo nhịp", 32));
            var built = FontFaces.FromResource(typeof(GameEngineOptions).Assembly, "fonts/DejaVuSans.ttf");
            Assert.Equal(built.MeasureLine("Hát cùng bạn bè", 28), Font.Default.MeasureLine("Hát cùng bạn bè", 28));
            Assert.Same(Font.Default, GameEngineOptions.Fonts.Regular);
        }
        finally
        {
            engine.Shutdown();
            try { Directory.Delete(data, true); } catch { }
        }
    }
}
