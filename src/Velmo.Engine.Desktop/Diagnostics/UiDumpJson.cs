using System.Text.Json.Serialization;

namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// The dump's serializer, made at build time: the reflection-based one spends about 0.1 s setting itself up on the
/// first write, which lands in the game's first frame.
/// </summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(UiDumpDocument))]
internal sealed partial class UiDumpJson : JsonSerializerContext;
