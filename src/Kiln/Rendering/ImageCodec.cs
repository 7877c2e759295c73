/*
 * Converts between Texture2D and compressed image bytes, entirely in memory and without shared
 * state. Both encoders flatten the texture to RGBA bytes, top row first, and pass them to the Stb
 * writer; decoding runs the other way through Texture2D.FromRgbaBytes.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Kiln.Rendering;

/// <summary>Managed JPEG/PNG encoding and decoding; works without a window.</summary>
public static class ImageCodec
{
    public static byte[] EncodeJpg(Texture2D texture, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Out-of-range quality is moved to the nearest limit, not rejected: 0 becomes 1 and 250
        // becomes 100.
        quality = Math.Clamp(quality, 1, 100);
        var rgba = texture.ToRgbaBytes();
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rgba = texture.ToRgbaBytes();
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Decodes an image; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static Texture2D Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            // Four channels are requested whatever the source has, because FromRgbaBytes throws
            // unless it gets exactly width × height × 4 bytes.
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return Texture2D.FromRgbaBytes(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The bytes are not a readable image: {ex.Message}", ex);
        }
    }
}
