/*
 * Covers what the player reads before it starts a game: command-line options through
 * PlayerOptions.Parse and the package's scene list through PackageInfo.Read. Both return a result
 * together with an error text, and the tests expect bad input to come back as that text, not as an
 * exception.
 */
namespace Orrery.Player.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Parse_AllOptions_AreRead()
    {
        var (o, error) = PlayerOptions.Parse(["--headless", "--frames", "300", "--package", "pkg", "--data-dir", "data", "--size", "800x600", "--screenshot", "12:a.png"]);
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal("pkg", o.PackagePath);
        Assert.Equal("data", o.DataPath);
        Assert.Equal((800, 600), (o.Width, o.Height));
        // Screenshots are looked up by the number before the colon, so "12:a.png" is found under
        // 12.
        Assert.Equal("a.png", o.Screenshots[12]);
        Assert.Null(o.ScriptsPath);

        (o, error) = PlayerOptions.Parse(["--verbose", "--version"]);
        Assert.Null(error);
        Assert.True(o.Verbose && o.Version);

        (o, error) = PlayerOptions.Parse(["--scripts", Path.GetTempPath()]);
        Assert.Null(error);
        Assert.Equal(Path.GetTempPath(), o.ScriptsPath);
    }

    /// <summary>
    /// An empty value here stands for an option given last with nothing after it, not for an empty
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "800")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--bogus", "")]
    [InlineData("--scripts", "/no/such/orrery-scripts")]
    [InlineData("--scripts", "")]
    public void Parse_BadValues_GiveAnError(string option, string value)
    {
        var (_, error) = PlayerOptions.Parse(value.Length == 0 ? [option] : [option, value]);
        Assert.NotNull(error);
    }

    [Fact]
    public void PackageInfo_MissingOrEmptyFolder_SaysWhatToDo()
    {
        var (info, error) = PackageInfo.Read(Path.Combine(Path.GetTempPath(), "no-such-orrery-package"));
        Assert.Null(info);
        Assert.Contains("--package", error, StringComparison.Ordinal);

        // The folder exists this time, so the message must name the file missing from it instead
        // of the --package option.
        var empty = Directory.CreateTempSubdirectory("orrery-empty-package-").FullName;
        (info, error) = PackageInfo.Read(empty);
        Assert.Null(info);
        Assert.Contains("buildlist.json", error, StringComparison.Ordinal);
        Directory.Delete(empty, true);
    }

    /// <summary>
    /// The expectation has three forms: names mean the list is read, an empty string means it is
    /// readable but has no scenes, and null means it is refused. A JSON null counts as an empty
    /// list, while one element that is not a string refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("[\"menu\",\"island\"]", "menu,island")]
    [InlineData("[]", "")]
    [InlineData("null", "")]
    [InlineData("{\"scenes\":[]}", null)]
    [InlineData("[\"menu\",3]", null)]
    [InlineData("[\"menu\"", null)]
    public void PackageInfo_SceneList_ReadOrRefused(string json, string? scenes)
    {
        var folder = Directory.CreateTempSubdirectory("orrery-scene-list-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllText(Path.Combine(folder, "scenes", "buildlist.json"), json);

            var (info, error) = PackageInfo.Read(folder);

            if (scenes is null)
            {
                Assert.Null(info);
                Assert.Contains("buildlist.json is unreadable", error, StringComparison.Ordinal);
            }
            else if (scenes.Length == 0)
            {
                Assert.Contains("lists no scenes", error, StringComparison.Ordinal);
            }
            else
            {
                // The first scene listed is the one to start with: "menu" of menu and island.
                Assert.Equal(scenes.Split(',')[0], info!.BootstrapScene);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
