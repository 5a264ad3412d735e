/*
 * Creates engines under different application names to check that the name, upper-cased with its
 * hyphen kept, starts the environment variables and, lower-cased, names the log file, while an
 * unfit name makes creation throw.
 */
namespace Lumenkey.Engine.Tests.Core;

public class AppNameTests : EngineTestBase
{
    [Fact]
    public void The_application_name_names_the_data_folder_variables_and_log_and_a_name_unfit_for_a_path_is_refused()
    {
        // The variable belongs to the whole process, so the finally block puts its earlier value
        // back.
        var saved = Environment.GetEnvironmentVariable("TUNE-BOX_DATA");
        try
        {
            var data = Path.Combine(Root, "from-variable");
            Environment.SetEnvironmentVariable("TUNE-BOX_DATA", data);
            // No DataFolder is given, so the variable decides the path.
            Engine = Engine.CreateHeadless(new EngineOptions { AppName = "Tune-Box", Fonts = TestFonts.Faces });
            Assert.Equal(data, Folders.Data);
            Assert.Equal(Path.Combine(data, "tune-box.log"), Log.FilePath);
            Assert.Equal("TUNE-BOX_ASSETS", Folders.Variable("ASSETS"));
        }
        finally { Environment.SetEnvironmentVariable("TUNE-BOX_DATA", saved); }

        foreach (var bad in new[] { "", " ", "../up", "a/b", "two words", new string('x', 65) })
            Assert.Throws<ArgumentException>(() => Engine.CreateHeadless(new EngineOptions { AppName = bad, DataFolder = DataDir, LogFile = false }));
        Engine = NewEngine();
    }
}
