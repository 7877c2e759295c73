using System.Text.Json.Serialization;

namespace Cubeweave;

/// <summary>Serialization metadata for level maps: fields, names in any letter case, integers strict.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(MapFileObject))]
[JsonSerializable(typeof(StartPositionInfo))]
[JsonSerializable(typeof(BlockEntity))]
internal sealed partial class MapJsonContext : JsonSerializerContext;
