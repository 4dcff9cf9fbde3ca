using System.Text;
using Orrery.Engine.Bundles;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Audio;

/// <summary>
/// A headless runtime whose package holds one bundle per sound ("Sound/name" in "prefabs/sound/name.ab", a mono
/// 16-bit WAV of the given length), with the asset loader installed over them.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    private readonly List<ManifestData> manifest = new();

    public SoundFixture(RuntimeHost? runtime = null)
    {
        Runtime = runtime ?? new RuntimeHost();
        CS.SoundManager.ResetInstance();

        // Main installs the click sound at its creation, as the app does at start.
        UIEventListener.ClickSoundPlayer = null;
        Runtime.AddMain();
        AbFolder = Path.Combine(Runtime.PackagePath, "abfile");
        Directory.CreateDirectory(AbFolder);
    }

    public RuntimeHost Runtime { get; }

    public string AbFolder { get; }

    /// <summary>Adds "Sound/<paramref name="name"/>", a clip of <paramref name="seconds"/> seconds.</summary>
    public void AddSound(string name, double seconds)
    {
        var bundle = "prefabs/sound/" + name + ".ab";
        var writer = new BundleWriter(bundle);
        writer.Add("Assets/Prefabs/Sound/" + name + ".wav", AssetKind.Audio, Wav(seconds));
        var path = Path.Combine(AbFolder, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        manifest.Add(new ManifestData { abName = bundle, ds = [], abt = AssetBundleType.File_Single, dt = DependenciesType.StreamingAssets, ver = "1.0.0" });
    }

    public void Start()
    {
        AssetBundleManager.Instance = null;
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(manifest.ToList());
        Assert.True(AssetsLoader.Initialize(null));
    }

    /// <summary>Runs frames of <paramref name="secondsPerFrame"/> for <paramref name="seconds"/> seconds of the manual clock.</summary>
    public void Run(double seconds, double secondsPerFrame = 0.05)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += secondsPerFrame)
        {
            Runtime.Host.Step(secondsPerFrame);
        }
    }

    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var samples = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * 0.2) * 8000));
        }

        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        UIEventListener.ClickSoundPlayer = null;
        CS.SoundManager.ResetInstance();
        Runtime.Dispose();
    }
}
