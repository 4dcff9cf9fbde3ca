namespace Orrery.Engine.Scenes;

/// <summary>A loaded scene. Objects created at run time go into the active scene.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The index in the package's build list, or -1 for scenes from elsewhere (bundles).</summary>
    public int BuildIndex { get; }

    public string? Path { get; }

    public bool IsLoaded { get; internal set; }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Where a scene's JSON comes from when it is not in the package's build list (a scene bundle, for instance).</summary>
public interface ISceneSource
{
    /// <summary>The scene file's text, or null when this source does not have the scene. May be called on a worker thread.</summary>
    string? ReadScene(string name);
}
