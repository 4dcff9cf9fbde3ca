using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quelt.Updated;

/// <summary>
/// The record files' readers, generated at build time with the options of <see cref="RecordFiles"/>: the start-up
/// chain reads a manifest in its first frames, and building the same readers by reflection at that moment costs
/// tens of milliseconds of the frame thread.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(List<ManifestData>))]
[JsonSerializable(typeof(List<NetworkResVersionData>))]
[JsonSerializable(typeof(List<NetworkResLocalVersionData>))]
internal sealed partial class RecordJson : JsonSerializerContext
{
}
