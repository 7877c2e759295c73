using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.Raylib;

/// <summary>
/// The one texture setting raylib does not pass on: the last mip level a texture may be sampled from.
/// Called straight from the system's OpenGL library, on the main thread like every GL call.
/// </summary>
internal static unsafe class GlParameters
{
    private const int Texture2D = 0x0DE1;
    private const int TextureMaxLevel = 0x813D;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = Find();

    public static bool CanCapMipLevels => TexParameteri is not null;

    /// <summary>Lets the texture be sampled from levels 0 to <paramref name="maxLevel"/> only.</summary>
    public static void CapMipLevels(uint textureId, int maxLevel)
    {
        if (TexParameteri is null)
        {
            return;
        }

        Rlgl.EnableTexture(textureId);
        TexParameteri(Texture2D, TextureMaxLevel, maxLevel);
        Rlgl.DisableTexture();
    }

    private static delegate* unmanaged<int, int, int, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var export))
            {
                return (delegate* unmanaged<int, int, int, void>)export;
            }
        }

        Log.Warning("glTexParameteri was not found; textures are drawn without mipmaps.");
        return null;
    }
}
