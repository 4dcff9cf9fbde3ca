/*
 * Checks that DevServerOptions.Parse can take the record salt from a separate secrets file named
 * in the settings, and that the version option ends the program with code 0. The test rewrites the
 * secrets file between two Parse calls, so it needs each call to read from disk afresh.
 */
namespace Orrery.DevServer.Tests;

/// <summary>A game's dev server settings that name its build secrets file instead of repeating the salt.</summary>
public sealed class GameSettingsTests
{
    [Fact]
    public void Parse_SettingsNamingASecretsFile_TakeItsRecordSalt()
    {
        var folder = Directory.CreateTempSubdirectory("orrery-devserver-settings-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "local"));
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            File.WriteAllText(Path.Combine(folder, "local", "dev-secrets.json"), """{"KEY_64":"12345678","RecordSalt":"abcdefghijklmnopqrstuvwxyz012"}""");
            var settings = Path.Combine(folder, "settings", "devserver.json");
            // Both paths start with ".." and count from the settings file's folder, so a test run
            // from elsewhere still finds them.
            File.WriteAllText(settings, """{"resources":"../build/server","httpPort":0,"secrets":"../local/dev-secrets.json"}""");

            var options = DevServerOptions.Parse(["--settings", settings]);

            Assert.Equal("abcdefghijklmnopqrstuvwxyz012", options.RecordSalt);
            // Both sides go through GetFullPath, so a ".." left inside ResourcesDir doesn't fail
            // the comparison.
            Assert.Equal(Path.GetFullPath(Path.Combine(folder, "build", "server")), Path.GetFullPath(options.ResourcesDir!));

            // With the salt gone, Parse must fail and name the missing key.
            File.WriteAllText(Path.Combine(folder, "local", "dev-secrets.json"), """{"KEY_64":"12345678"}""");
            Assert.Contains("RecordSalt", Assert.Throws<UsageException>(() => DevServerOptions.Parse(["--settings", settings])).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Main_Version_PrintsItAndExitsZero()
    {
        Assert.True(DevServerOptions.Parse(["--version"]).ShowVersion);
        Assert.Equal(0, await Program.Main(["--version"]));
    }
}
