/*
 * Saves the off-screen target that Render draws into as a PNG: TakeScreenshot reads it back into
 * main memory, turns it upright, has Encode compress it and only then touches the disk.
 */
using Raylib_cs;

namespace Corvel.Engine.Desktop;

/// <summary>Writes the last presented frame to a PNG file.</summary>
public sealed partial class DesktopBackend
{
    public unsafe void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfDisposed();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        byte[] png;
        try
        {
            // The target is stored bottom-up; the file has no use for alpha.
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            png = Encode(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // GetFullPath gives a bare name such as shot.png its current directory; only a root path
        // has no folder here.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, png);
    }

    private static unsafe byte[] Encode(Image image)
    {
        int size = 0;
        // The native call takes a C string, hence the closing 0.
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        byte* data = (byte*)Raylib.ExportImageToMemory(image, type, &size);
        if (data == null || size <= 0)
        {
            throw new InvalidOperationException("The window library could not encode the screenshot as PNG.");
        }

        // The encoded bytes lie in native memory, so they are copied to a managed array before
        // MemFree.
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
