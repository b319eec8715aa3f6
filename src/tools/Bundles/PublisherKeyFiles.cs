using System.Security.Cryptography;
using Corvel.Engine.Bundles;
using Corvel.Tools.Building;

namespace Corvel.Tools.Bundles;

/// <summary>The publisher's key pair as PEM files: a PKCS#8 private key readable by its owner only, and the public key.</summary>
public static class PublisherKeyFiles
{
    /// <summary>Makes a new key pair and writes both files; an existing file is never replaced.</summary>
    /// <exception cref="ContentToolException">A file exists already or cannot be written; nothing is left behind.</exception>
    public static void Create(string privatePath, string publicPath)
    {
        ArgumentNullException.ThrowIfNull(privatePath);
        ArgumentNullException.ThrowIfNull(publicPath);
        if (Path.GetFullPath(privatePath) == Path.GetFullPath(publicPath))
        {
            throw new ContentToolException("The private and the public key need two files.");
        }
        foreach (var path in new[] { privatePath, publicPath })
        {
            // Every client built with an existing key would refuse bundles signed by its replacement.
            if (File.Exists(path) || Directory.Exists(path))
            {
                throw new ContentToolException($"\"{path}\" exists already; a key is never replaced.");
            }
        }

        using var key = BundleSignature.CreateKey();
        var wrotePrivate = false;
        try
        {
            WriteNew(privatePath, key.ExportPkcs8PrivateKeyPem(), secret: true);
            wrotePrivate = true;
            WriteNew(publicPath, key.ExportSubjectPublicKeyInfoPem(), secret: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (wrotePrivate)
            {
                File.Delete(privatePath);
            }
            throw new ContentToolException($"Writing the key files failed: {e.Message}", e);
        }
    }

    /// <summary>Reads the private key that bundles are signed with.</summary>
    /// <exception cref="ContentToolException">The file cannot be read or holds no unencrypted P-256 private key.</exception>
    public static ECDsa ReadPrivate(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return BundleSignature.ReadPrivateKey(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentToolException($"The signing key \"{path}\" cannot be read: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new ContentToolException($"The signing key \"{path}\" cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Writes the public half of <paramref name="key"/> as PEM, replacing the file.</summary>
    public static void WritePublic(string path, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(key);
        File.WriteAllText(path, key.ExportSubjectPublicKeyInfoPem() + Environment.NewLine);
    }

    private static void WriteNew(string path, string pem, bool secret)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using var writer = new StreamWriter(path, options);
        writer.WriteLine(pem);
    }
}
