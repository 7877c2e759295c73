using System.Runtime.InteropServices;
using Color32 = Kiln.Rendering.Color32;
using MipChain = Kiln.Rendering.MipChain;
using Raylib_cs;
using KilnTexture = Kiln.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The GPU copies of the game's textures, uploaded on the main thread when their version changes and
/// released when nothing has used them for a while.
/// Rows go up bottom row first, so texture coordinate v = 0 is the bottom of the image, as in the game:
/// this is the one place where the two conventions meet; draw with the game's coordinates unchanged.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly Dictionary<KilnTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<KilnTexture> _expired = [];
    private byte[] _rows = [];


    public GpuTextures()
    {
        White = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Raylib's 1×1 white texture, for untextured materials.</summary>
    public Texture2D White { get; }

    public int Count => _entries.Count;

    /// <summary>The running frame's timings, where uploads and releases are counted as their own stage.</summary>
    public FrameTimings? Timings { get; set; }

    /// <summary>The uploaded texture, (re)uploading first when its pixels or sampling changed. Main thread only.</summary>
    public Texture2D Get(KilnTexture? texture, double now)
    {
        if (texture is null)
        {
            return White;
        }

        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries.Add(texture, entry);
        }

        entry.LastUsed = now;
        if (entry.Version != texture.Version || entry.MaxMipLevel != texture.MaxMipLevel || entry.Texture.Id == 0)
        {
            long start = Timings?.Now() ?? 0;
            Upload(texture, entry);
            Timings?.AddNested(FrameStage.GpuUpload, start);
        }

        if (entry.Filter != texture.FilterMode || entry.Wrap != texture.WrapMode)
        {
            ApplySampling(texture, entry);
        }

        return entry.Texture.Id == 0 ? White : entry.Texture;
    }

    /// <summary>Keeps a texture that is in use but not drawn this frame from being released.</summary>
    public void Touch(KilnTexture? texture, double now)
    {
        if (texture is not null && _entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = now;
        }
    }

    /// <summary>Unloads textures unused since <paramref name="before"/>.</summary>
    public void ReleaseUnused(double before)
    {
        long start = Timings?.Now() ?? 0;
        _expired.Clear();
        foreach (var (texture, entry) in _entries)
        {
            if (entry.LastUsed < before)
            {
                _expired.Add(texture);
            }
        }

        foreach (var texture in _expired)
        {
            Unload(_entries[texture]);
            _entries.Remove(texture);
        }

        Timings?.AddNested(FrameStage.GpuUpload, start);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Unload(entry);
        }

        _entries.Clear();
    }

    private unsafe void Upload(KilnTexture texture, Entry entry)
    {
        int width = texture.Width, height = texture.Height;
        int rowBytes = width * 4;
        var flipped = new Color32[width * height];
        var source = texture.Pixels.AsSpan();
        for (int y = 0; y < height; y++)
        {
            source.Slice(y * width, width).CopyTo(flipped.AsSpan((height - 1 - y) * width, width));
        }

        // Without a way to stop sampling below the last level, a short chain would leave the texture
        // incomplete (it samples black); the full-size picture alone is the safe choice then.
        var mips = texture.MaxMipLevel > 0 && GlParameters.CanCapMipLevels
            ? MipChain.Build(flipped, width, height, texture.MaxMipLevel)
            : [];
        int total = flipped.Length + mips.Sum(m => m.Length);
        if (_rows.Length < total * 4)
        {
            _rows = new byte[total * 4];
        }

        MemoryMarshal.AsBytes(flipped.AsSpan()).CopyTo(_rows);
        int offset = flipped.Length * 4;
        foreach (var mip in mips)
        {
            MemoryMarshal.AsBytes(mip.AsSpan()).CopyTo(_rows.AsSpan(offset));
            offset += mip.Length * 4;
        }

        entry.Version = texture.Version;
        entry.MaxMipLevel = texture.MaxMipLevel;
        int levels = 1 + mips.Count;
        if (levels == 1 && entry.Texture.Id != 0 && entry.Texture.Mipmaps == 1 && entry.Texture.Width == width && entry.Texture.Height == height)
        {
            RL.UpdateTexture(entry.Texture, (ReadOnlySpan<byte>)_rows.AsSpan(0, rowBytes * height));
            return;
        }

        Unload(entry);
        fixed (byte* data = _rows)
        {
            uint id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
            entry.Texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        if (entry.Texture.Id == 0)
        {
            Log.Warning($"Texture '{texture.Name}' ({width}x{height}) could not be uploaded; it draws white.");
            return;
        }

        if (levels > 1)
        {
            GlParameters.CapMipLevels(entry.Texture.Id, levels - 1);
        }

        entry.Filter = null;
        ApplySampling(texture, entry);
    }

    private static void ApplySampling(KilnTexture texture, Entry entry)
    {
        entry.Filter = texture.FilterMode;
        entry.Wrap = texture.WrapMode;
        if (entry.Texture.Id == 0)
        {
            return;
        }

        RL.SetTextureFilter(entry.Texture, texture.FilterMode == Kiln.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(entry.Texture, texture.WrapMode == Kiln.Rendering.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        if (entry.Texture.Mipmaps > 1)
        {
            // Near surfaces keep their crisp texels (the magnification filter above); far ones blend
            // within and between the smaller levels, which is what stops them shimmering.
            Rlgl.TextureParameters(entry.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        }
    }

    private static void Unload(Entry entry)
    {
        if (entry.Texture.Id != 0)
        {
            RL.UnloadTexture(entry.Texture);
            entry.Texture = default;
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = int.MinValue;
        public int MaxMipLevel;
        public Kiln.Rendering.FilterMode? Filter;
        public Kiln.Rendering.WrapMode? Wrap;
        public double LastUsed;
    }
}
