namespace Corvel.Server.Tests;

/// <summary>A temporary content folder with files of known bytes, deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Directory.CreateTempSubdirectory("corvel-content-").FullName;
    }

    public string Root { get; }

    /// <summary>Writes a file of <paramref name="length"/> deterministic bytes at a '/'-separated relative path.</summary>
    public byte[] Add(string relative, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
