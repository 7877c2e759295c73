using System.Text.Json.Serialization;
using Cubeweave;

namespace Cragstep.BuildingGame;

/// <summary>Serialization metadata for level descriptors: fields in declaration order, written indented.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(MyLevelInfo))]
[JsonSerializable(typeof(StartPositionInfo))]
internal sealed partial class MyLevelJsonContext : JsonSerializerContext;
