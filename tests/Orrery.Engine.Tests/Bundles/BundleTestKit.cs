/*
 * Supplies bundle tests with an engine and with input data. Each instance runs a headless engine
 * over its own temporary folder and gathers engine log messages in Log while StepUntil drives
 * frames. The static payload methods need no instance: they build small PNG, WAV and OGG files in
 * memory, and EveryKindBundle packs them with JSON payloads into one archive. WriteFile puts such
 * bytes on disk for tests that open a path. Dispose comes last, as it stops the engine and removes
 * the folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Hosting;

namespace Orrery.Engine.Tests.Bundles;

/// <summary>A headless engine in a temporary folder, and sample payloads for every asset kind.</summary>
internal sealed class BundleTestKit : IDisposable
{
    public BundleTestKit()
    {
        // The GUID keeps instances apart, so tests running in parallel do not share files.
        Folder = Path.Combine(Path.GetTempPath(), "orrery-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "package"));
        Host = new HeadlessHost(new EngineOptions { PackagePath = Path.Combine(Folder, "package"), DataPath = Path.Combine(Folder, "data") });
        // Subscribed after the host is built, so messages logged during its construction are not
        // in Log.
        EngineLog.MessageLogged += (message, _, type) => Log.Add((type, message));
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public List<(LogType Type, string Message)> Log { get; } = new();

    /// <summary>Runs frames until <paramref name="condition"/> holds or five seconds of real time have passed (worker threads finish in real time).</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The condition is tested first, so one that already holds returns true without a
            // frame. The limit is looked at only between frames, so a slow Step can overrun it.
            if (watch.Elapsed > TimeSpan.FromSeconds(5))
            {
                return false;
            }

            Host.Step();
            Thread.Yield();
        }

        return true;
    }

    public static byte[] Png(int width, int height, Color32 color)
    {
        var rgba = new byte[width * height * 4];
        // Four bytes per pixel in R, G, B, A order: a 4 by 2 image takes 32 bytes.
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = color.A;
        }

        return ImageCodec.EncodePng(new DecodedImage(width, height, rgba))!;
    }

    /// <summary>16-bit mono PCM of the given length.</summary>
    public static byte[] Wav(int sampleRate, double seconds)
    {
        // The cast drops a partial sample before doubling, which keeps the byte count even. 8000
        // Hz for 0.5 seconds gives 4000 samples, so 8000 bytes.
        var dataBytes = (int)(sampleRate * seconds) * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36 header bytes, plus
        // the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        // The format chunk holds 16 bytes: PCM (1), one channel, sample rate, byte rate, block
        // size and bits per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // One mono sample takes 2 bytes, so 8000 Hz needs 16000 bytes per second.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    /// <summary>Two OGG pages: a Vorbis identification header and a last page at the given granule position.</summary>
    public static byte[] Ogg(int sampleRate, long granule)
    {
        var first = OggPage(0, [1, .. "vorbis"u8.ToArray(), 0, 0, 0, 0, 2, .. BitConverter.GetBytes(sampleRate), .. new byte[12]]);
        // The granule position of the last page counts samples, so granule divided by sample rate
        // is the length: 88200 at 44100 Hz is 2 seconds.
        var last = OggPage(granule, new byte[10]);
        return [.. first, .. last];
    }

    private static byte[] OggPage(long granule, byte[] packet)
    {
        // A page is 27 fixed bytes, a segment table with one entry, then the packet. One entry can
        // describe a packet of at most 254 bytes; the two built here have 28 and 10.
        var page = new byte[27 + 1 + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    /// <summary>A bundle with one entry of every kind.</summary>
    public static byte[] EveryKindBundle()
    {
        var writer = new BundleWriter("prefabs/test/every.ab");
        writer.AddDependency("prefabs/texture/other.ab");
        writer.Add("Assets/Prefabs/Test/Red.png", AssetKind.Texture, Png(4, 2, new Color32(255, 0, 0, 255)));
        // Both sprites lie on the one 8 by 8 image: gold starts at x 0 and gem at x 4, each 4 by
        // 4.
        writer.Add("Assets/Prefabs/Test/Icons.atlas", AssetKind.SpriteAtlas, SpriteAtlasPayload.Encode(
            [Png(8, 8, new Color32(0, 255, 0, 255))],
            [new AtlasSprite("gold", 0, new Rect(0, 0, 4, 4), new Vector4(1, 1, 1, 1), new Vector2(0.5f, 0)), new AtlasSprite("gem", 0, new Rect(4, 4, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f))]));
        writer.Add("Assets/LuaOutFile/Lua/Game/Main.lua.bytes", AssetKind.Text, "print('hi')"u8.ToArray());
        writer.Add("Assets/Prefabs/Test/Panel.template.json", AssetKind.Template, """{"format":"orrery-object/1","root":{"name":"Panel","children":[{"name":"Child"}]}}"""u8.ToArray());
        writer.Add("Assets/Prefabs/Test/Click.wav", AssetKind.Audio, Wav(8000, 0.5));
        writer.Add("Assets/Prefabs/Test/Theme.ogg", AssetKind.Audio, Ogg(44100, 88200));
        writer.Add("Assets/Prefabs/Test/Body.ttf", AssetKind.Font, FontPayload.Encode([0, 1, 0, 0, 9, 9], 2));
        writer.Add("Assets/Prefabs/Test/Glow.mat.json", AssetKind.Material, """{"shader":"UI/Glow","color":"#FF000080","floats":{"_Power":2.5},"vectors":{"_Dir":[1,2,3,4]}}"""u8.ToArray());
        // Four corners make two triangles that share the diagonal from vertex 0 to vertex 2.
        writer.Add("Assets/Prefabs/Test/Quad.mesh.json", AssetKind.Mesh, """{"positions":[0,0,0,1,0,0,1,1,0,0,1,0],"uvs":[0,0,1,0,1,1,0,1],"submeshes":[[0,1,2],[0,2,3]]}"""u8.ToArray());
        writer.Add("Assets/Prefabs/Test/Intro.video", AssetKind.Video, VideoPayload.Encode(12.5, [Png(2, 2, new Color32(1, 2, 3, 255)), Png(2, 2, new Color32(4, 5, 6, 255))]));
        return writer.ToArray();
    }

    public string WriteFile(string name, byte[] bytes)
    {
        // A file of the same name is overwritten. Any subfolder in the name must already exist.
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // The engine stops before its folder goes, because files still open can make the delete
        // fail.
        Host.Dispose();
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
