namespace AtlasGen;

/// <summary>Seamless value noise over a square tile, and a small deterministic random source.</summary>
internal sealed class Noise(int seed, int size)
{
    private uint _state = (uint)seed * 747796405u + 2891336453u;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    public int Next(int below) => (int)(Next() * below);

    public float Hash(int x, int y, int salt)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + salt * 2147483647 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth noise in [0, 1] with <paramref name="cells"/> lattice cells across the tile, wrapping at its edges.</summary>
    public float Value(float x, float y, int cells, int salt = 0)
    {
        float fx = x / size * cells;
        float fy = y / size * cells;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = Smooth(fx - x0);
        float ty = Smooth(fy - y0);
        float a = Hash(Wrap(x0, cells), Wrap(y0, cells), salt);
        float b = Hash(Wrap(x0 + 1, cells), Wrap(y0, cells), salt);
        float c = Hash(Wrap(x0, cells), Wrap(y0 + 1, cells), salt);
        float d = Hash(Wrap(x0 + 1, cells), Wrap(y0 + 1, cells), salt);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>Three octaves of <see cref="Value"/>, in [0, 1].</summary>
    public float Fbm(float x, float y, int cells, int salt = 0) =>
        ((Value(x, y, cells, salt) * 0.55f) + (Value(x, y, cells * 2, salt + 1) * 0.3f) + (Value(x, y, cells * 4, salt + 2) * 0.15f));

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
