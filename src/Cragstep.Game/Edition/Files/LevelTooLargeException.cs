namespace Cragstep.Edition.Files;

/// <summary>A level the map reader would refuse to open again, so it is not written.</summary>
public sealed class LevelTooLargeException(string message) : InvalidOperationException(message);
