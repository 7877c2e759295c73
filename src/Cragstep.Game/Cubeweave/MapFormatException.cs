namespace Cubeweave;

/// <summary>A map text that cannot become blocks; the message says why.</summary>
public sealed class MapFormatException(string message, Exception? inner = null) : Exception(message, inner);
