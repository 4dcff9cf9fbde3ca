using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orrery.Engine.Serialization;

namespace Quelt.Updated;

/// <summary>
/// One-time costs of the start that do not need the frame thread, paid on workers while the window opens: the
/// component-type index the first scene's load would build; the first use of the thread pool, the socket engine
/// and the HTTP stack (the start-up chain's first download otherwise pays for them, about five frames); the system
/// cryptography library (the device id's hash, the activation report's signature); and the protobuf library's
/// descriptor building (the scripts' schema load when the game starts); the JSON serializer's first use, the
/// record files' readers, and the probe of the package's start-up clip.
/// Nothing here touches the game's state: the HTTP round trip goes to a listener of its own on the loopback
/// address, through a client of its own. Any thread.
/// </summary>
public static class StartupWarmUp
{
    /// <summary>
    /// Starts the warm-up on the thread pool and returns at once; <paramref name="startupClip"/> (the package's start-up
    /// clip, when it has one) is probed too: an ffprobe run of about a tenth of a second before its first picture.
    /// </summary>
    public static void Begin(string? startupClip = null)
    {
        if (startupClip is not null)
        {
            _ = Task.Run(() => Orrery.Engine.Assets.VideoClip.ProbeAhead(startupClip));
        }

        _ = Task.Run(IndexComponentTypes);
        _ = Task.Run(WarmHttpAsync);
        _ = Task.Run(WarmCryptography);
        _ = Task.Run(WarmProtobuf);
        _ = Task.Run(WarmJsonSerializer);
        _ = Task.Run(WarmRecordReaders);
    }

    /// <summary>The record files' generated readers: configuring one the first time cost the chain's record step about 25 ms of a frame.</summary>
    private static void WarmRecordReaders()
    {
        _ = RecordFiles.ParseManifest("""[{"abName":"warm-up","ds":["a"]}]""");
        _ = RecordFiles.ParseNetworkResVersions("[{}]");
        _ = RecordFiles.ParseNetworkResLocalVersions("[{}]");
    }

    /// <summary>The serializer's shared options and its converters for the shapes the start writes (analytics records, platform answers).</summary>
    private static void WarmJsonSerializer()
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, string> { ["content"] = "warm-up" });
        _ = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
    }

    private static void WarmCryptography()
    {
        _ = SHA256.HashData("warm-up"u8);
        _ = MD5.HashData("warm-up"u8);
    }

    /// <summary>A one-message file built as the scripts' schemas are (the library's descriptor building is thread-safe).</summary>
    private static void WarmProtobuf()
    {
        var message = new DescriptorProto { Name = "WarmUp" };
        message.Field.Add(new FieldDescriptorProto
        {
            Name = "value",
            JsonName = "value",
            Number = 1,
            Type = FieldDescriptorProto.Types.Type.String,
            Label = FieldDescriptorProto.Types.Label.Optional,
        });
        var file = new FileDescriptorProto { Name = "orrery-warm-up.proto", Package = "orrery.warmup", Syntax = "proto3" };
        file.MessageType.Add(message);
        _ = FileDescriptor.BuildFromByteStrings([file.ToByteString()]);
    }

    /// <summary>A name lookup builds the index of every component type in the loaded assemblies (the runtime's among them).</summary>
    private static void IndexComponentTypes() => ComponentTypes.Find(typeof(ObbMain).FullName!);

    /// <summary>One GET answered by a listener of its own; any failure only means the first real request pays instead.</summary>
    private static async Task WarmHttpAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var serve = AnswerOnceAsync(listener, timeout.Token);
            using var handler = new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseProxy = false };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            using var response = await client.GetAsync(new Uri("http://127.0.0.1:" + port + "/"), timeout.Token).ConfigureAwait(false);
            _ = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            await serve.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            // Nothing depends on the warm-up.
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var socket = await listener.AcceptSocketAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[4096];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            read += n;
            if (buffer.AsSpan(0, read).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        await socket.SendAsync(answer, SocketFlags.None, cancel).ConfigureAwait(false);
    }
}
