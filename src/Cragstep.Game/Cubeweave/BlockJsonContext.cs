using System.Text.Json.Serialization;

namespace Cubeweave;

/// <summary>Serialization metadata for the block dictionary file.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, Converters = [typeof(JsonStringEnumConverter<ChunkType>)])]
[JsonSerializable(typeof(BlockDictionary))]
internal sealed partial class BlockJsonContext : JsonSerializerContext;
