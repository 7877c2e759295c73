namespace Kiln.Rendering;

/// <summary>How a mesh is drawn: a texture, a tint, and whether texels below half alpha are cut out or blended.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";

    public Texture2D? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Discard texels whose alpha is below 0.5 (leaves, glass frames).</summary>
    public bool AlphaCutout { get; set; }

    /// <summary>
    /// Blended over what is behind it by the alpha of texture × <see cref="Color"/>. Translucent meshes are drawn
    /// after every opaque one, farthest first, and do not hide what is drawn after them.
    /// </summary>
    public bool Translucent { get; set; }

    /// <summary>Lit by the sun (true) or drawn at full brightness.</summary>
    public bool Lit { get; set; } = true;
}
