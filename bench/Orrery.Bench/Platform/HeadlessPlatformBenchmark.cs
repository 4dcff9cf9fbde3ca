using System.Diagnostics;
using Orrery.Engine.Assets;
using Orrery.Engine.Raylib;
using Orrery.Engine.UI.Typography;

namespace Orrery.Bench.Platform;

/// <summary>
/// The managed pieces a headless host uses instead of the native library, against the native ones the window host
/// installs: glyph rasterising (Latin and CJK faces at 16, 24 and 48 px, the sizes a UI meshes at start-up) and
/// image decoding (a 512 x 512 PNG and a 512 x 512 JPEG). Each figure is the median of several timed rounds. The
/// growth section runs the CJK face at 24 px with 1x, 4x and 16x the glyphs (200 to 3,200 in one call, the same 200
/// repeated) and the PNG decode at 1x, 4x and 16x the pixels (512 to 2048 a side), or the one size "--scale N" asks
/// for.
/// </summary>
public sealed class HeadlessPlatformBenchmark : IOrreryBenchmark
{
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string CjkFont = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const int Rounds = 7;

    public string Name => "headless";

    public string Description => "managed glyph rasteriser and image codec (headless host) against the native ones (window host)";

    public int Run(string[] args)
    {
        // Loads the native library once and quietens its per-image log lines.
        RaylibImageCodec.Install();
        var latin = File.ReadAllBytes(LatinFont);
        var cjk = SfntFile.ExtractFace(File.ReadAllBytes(CjkFont), 0, out _)!;
        var latinText = Enumerable.Range(0x21, 0x5E).ToArray();
        var cjkText = Enumerable.Range(0x4E00, 200).ToArray();
        IGlyphRasterizer managed = new ManagedGlyphRasterizer();
        IGlyphRasterizer native = new RaylibGlyphRasterizer();

        Console.WriteLine("glyphs (µs per glyph, median of rounds)   managed   native   ratio");
        double worst = 0;
        foreach (var (face, name, text) in new[] { (latin, "latin", latinText), (cjk, "cjk", cjkText) })
        {
            foreach (var size in new[] { 16, 24, 48 })
            {
                var ours = PerItemMicroseconds(() => managed.Rasterize(face, size, text), text.Length);
                var theirs = PerItemMicroseconds(() => native.Rasterize(face, size, text), text.Length);
                worst = Math.Max(worst, ours / theirs);
                Console.WriteLine($"  {name,-6} {size,3} px                          {ours,8:0.0} {theirs,8:0.0} {ours / theirs,7:0.00}");
            }
        }

        var card = Card(512, 512);
        var png = ManagedImageCodec.EncodePng(card)!;
        var jpeg = Jpeg(card);
        Console.WriteLine("images (ms per decode, median of rounds)  managed   native   ratio");
        foreach (var (bytes, name) in new[] { (png, "png"), (jpeg, "jpeg") })
        {
            if (bytes is null)
            {
                Console.WriteLine($"  {name}: skipped (no encoder)");
                continue;
            }

            var ours = PerItemMicroseconds(() => ManagedImageCodec.Decode(bytes), 1) / 1000;
            var theirs = PerItemMicroseconds(() => RaylibImageCodec.Decode(bytes), 1) / 1000;
            Console.WriteLine($"  {name,-4} 512 x 512                          {ours,8:0.00} {theirs,8:0.00} {ours / theirs,7:0.00}");
        }

        var encodeOurs = PerItemMicroseconds(() => ManagedImageCodec.EncodePng(card), 1) / 1000;
        var encodeTheirs = PerItemMicroseconds(() => RaylibImageCodec.EncodePng(card), 1) / 1000;
        Console.WriteLine($"  png encode 512 x 512                    {encodeOurs,8:0.00} {encodeTheirs,8:0.00} {encodeOurs / encodeTheirs,7:0.00}");
        Growth(args, cjk, managed, native);
        Console.WriteLine($"headless: glyph rasterising at most {worst:0.00} x the native time");
        return 0;
    }

    /// <summary>Per-item costs as the work grows: a cost per glyph or per pixel that rises with the count is a bug.</summary>
    private static void Growth(string[] args, byte[] cjk, IGlyphRasterizer managed, IGlyphRasterizer native)
    {
        var scales = BenchArgs.Scales(args);
        var glyphs = new List<(int Scale, double Value)>();
        var decodes = new List<(int Scale, double Value)>();
        Console.WriteLine("growth                                     managed   native   ratio");
        foreach (var scale in scales)
        {
            // The same 200 glyphs over again: glyphs further along the block have more strokes, which is not growth.
            var text = Enumerable.Repeat(Enumerable.Range(0x4E00, 200), scale).SelectMany(g => g).ToArray();
            var ours = PerItemMicroseconds(() => managed.Rasterize(cjk, 24, text), text.Length);
            var theirs = PerItemMicroseconds(() => native.Rasterize(cjk, 24, text), text.Length);
            glyphs.Add((scale, ours * text.Length / 1000));
            Console.WriteLine($"  {scale,2}x cjk 24 px, {text.Length,5} glyphs (µs/glyph) {ours,8:0.0} {theirs,8:0.0} {ours / theirs,7:0.00}");
        }

        foreach (var scale in scales)
        {
            var side = (int)(512 * Math.Sqrt(scale));
            var png = ManagedImageCodec.EncodePng(Card(side, side))!;
            var ours = PerItemMicroseconds(() => ManagedImageCodec.Decode(png), 1) / 1000;
            var theirs = PerItemMicroseconds(() => RaylibImageCodec.Decode(png), 1) / 1000;
            decodes.Add((scale, ours));
            Console.WriteLine($"  {scale,2}x png decode {side,4} x {side,-4} (ms)            {ours,8:0.00} {theirs,8:0.00} {ours / theirs,7:0.00}");
        }

        Console.WriteLine($"growth, managed glyphs: {BenchArgs.Growth(glyphs, "ms")}");
        Console.WriteLine($"growth, managed png decode: {BenchArgs.Growth(decodes, "ms")}");
    }

    private static double PerItemMicroseconds(Func<object?> work, int items)
    {
        // Long enough for the JIT to reach its optimised code before the timed rounds.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalMilliseconds < 200)
        {
            work();
        }

        var times = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            var repeats = 0;
            do
            {
                work();
                repeats++;
            }
            while (watch.Elapsed.TotalMilliseconds < 50);
            times.Add(watch.Elapsed.TotalMilliseconds * 1000 / repeats / items);
        }

        times.Sort();
        return times[times.Count / 2];
    }

    private static DecodedImage Card(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = (byte)((x * y) >> 8);
                rgba[i + 3] = 255;
            }
        }

        return new DecodedImage(width, height, rgba);
    }

    private static byte[]? Jpeg(DecodedImage card)
    {
        var folder = Directory.CreateTempSubdirectory("orrery-bench-jpeg-").FullName;
        try
        {
            var png = Path.Combine(folder, "card.png");
            var jpeg = Path.Combine(folder, "card.jpg");
            File.WriteAllBytes(png, ManagedImageCodec.EncodePng(card)!);
            var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-i", png, "-q:v", "3", jpeg })
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info)!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? File.ReadAllBytes(jpeg) : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
