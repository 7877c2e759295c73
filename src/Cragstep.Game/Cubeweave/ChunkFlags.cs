namespace Cubeweave;

/// <summary>A chunk's flags that its mesh workers read and write from their own threads.</summary>
internal sealed class ChunkFlags
{
    private volatile bool _visible;
    private volatile bool _dirty;

    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    public bool Dirty
    {
        get => _dirty;
        set => _dirty = value;
    }
}
