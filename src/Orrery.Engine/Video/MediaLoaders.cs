using Orrery.Engine.Assets;

namespace Orrery.Engine.Video;

/// <summary>Registers the built-in resource loaders for sounds (".wav", ".ogg") and video files (".mp4", ".webm", ".mkv", ".mov", ".m4v").</summary>
public static class MediaLoaders
{
    private static readonly string[] SoundExtensions = [".wav", ".ogg"];
    private static readonly string[] VideoExtensions = [".mp4", ".webm", ".mkv", ".mov", ".m4v"];

    public static void Register(BuiltinResources builtin)
    {
        ArgumentNullException.ThrowIfNull(builtin);
        foreach (var extension in SoundExtensions)
        {
            builtin.RegisterLoader(extension, LoadSound);
        }

        foreach (var extension in VideoExtensions)
        {
            builtin.RegisterLoader(extension, LoadVideo);
        }
    }

    private static EngineObject? LoadSound(string path, string name, Type type)
    {
        if (!type.IsAssignableFrom(typeof(AudioClip)))
        {
            return null;
        }

        var clip = AudioClip.FromFile(path);
        if (clip is not null)
        {
            clip.Name = Path.GetFileName(name);
        }

        return clip;
    }

    // The file is read by ffmpeg when the clip plays; nothing is loaded here.
    private static EngineObject? LoadVideo(string path, string name, Type type) =>
        type.IsAssignableFrom(typeof(VideoClip)) ? VideoClip.FromFile(path, Path.GetFileName(name)) : null;
}
