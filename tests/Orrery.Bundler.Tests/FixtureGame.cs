/*
 * Gives each test its own copy of the fixture, with build output inside the same folder so that
 * disposal removes both.
 */
namespace Orrery.Bundler.Tests;

/// <summary>A copy of the tiny fixture game in a temporary folder, so builds can write next to it.</summary>
internal sealed class FixtureGame : IDisposable
{
    public FixtureGame()
    {
        // The fresh GUID keeps tests from sharing a folder.
        Folder = Path.Combine(Path.GetTempPath(), "orrery-bundler-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "Fixtures", "TinyGame");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
            // File.Copy does not create missing folders, so the target's folder has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public string ProjectPath => Path.Combine(Folder, "game.project.json");

    public string OutFolder => Path.Combine(Folder, "out");

    /// <summary>
    /// Lines reported by the builds of this instance, in order; a second build adds to them.
    /// </summary>
    public List<string> Progress { get; } = new();

    /// <summary>
    /// Throws BuildException when the source has problems; lines reported until then stay in
    /// Progress.
    /// </summary>
    public BuildReport Build(string? version = null) => Builder.Build(new BuildOptions(ProjectPath, OutFolder, version), Progress.Add);

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
