using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvel.Engine.Bundles;
using Corvel.Tools.Building;

namespace Corvel.Tools.Bundles;

/// <summary>Writes a bundle: a zip archive whose entries are named assets, byte for byte the same for the same input.</summary>
/// <remarks>
/// Entries keep the order in which they were added; the entry name is the asset name. A binary asset is the
/// entry's bytes, an object template the entry's JSON text in UTF-8 without a byte-order mark.
/// </remarks>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry: the earliest time a zip entry can record.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<KeyValuePair<string, byte[]>> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private bool _signed;

    /// <summary>The asset names added so far, in order.</summary>
    public IEnumerable<string> Names => _entries.Select(e => e.Key);

    /// <summary>Adds a binary asset; throws <see cref="ContentToolException"/> for a bad or repeated name.</summary>
    public void Add(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (_signed)
        {
            throw new InvalidOperationException("A signed bundle takes no more assets.");
        }
        ContentName.Check(name, "The asset name");
        if (name == BundleSignature.AssetName)
        {
            throw new ContentToolException($"The asset name \"{name}\" is kept for the publisher's signature.");
        }
        if (!_names.Add(name))
        {
            throw new ContentToolException($"The asset name \"{name}\" occurs twice.");
        }
        _entries.Add(new(name, bytes));
    }

    /// <summary>Adds an object template; the text must be one JSON value.</summary>
    public void AddTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ContentToolException($"The template \"{name}\" is not valid JSON: {e.Message}", e);
        }
        Add(name, Utf8.GetBytes(json));
    }

    /// <summary>Signs every asset added so far, templates included, in the order added, and appends the signature.</summary>
    /// <remarks>A loader that checks signatures refuses a bundle holding any asset the signature does not cover, so nothing can be
    /// added afterwards. ECDSA signatures are randomised: signing again gives other bytes that verify as well.</remarks>
    public void Sign(ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (_signed)
        {
            throw new InvalidOperationException("The bundle is signed already.");
        }
        _entries.Add(new(BundleSignature.AssetName, BundleSignature.Sign([.. _entries], privateKey)));
        _names.Add(BundleSignature.AssetName);
        _signed = true;
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    /// <summary>Writes the bundle to a stream, which stays open.</summary>
    public void WriteTo(Stream output) => WriteEntries(output, _entries);

    /// <summary>Writes <paramref name="entries"/> as a bundle in the order given; <paramref name="output"/> stays open.</summary>
    /// <remarks>
    /// Names are not checked, so tests can make bundles the tool refuses to. Every entry carries <see cref="EntryTime"/>
    /// and no file attributes, so the bytes depend on the entries and their order alone, not on the machine or the hour.
    /// </remarks>
    public static void WriteEntries(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(entries);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Utf8);
        foreach (var (name, bytes) in entries)
        {
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            entry.ExternalAttributes = 0;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    /// <summary>Writes the bundle to a file through a temporary file beside it, replacing any earlier file whole.</summary>
    public void WriteFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            throw new ContentToolException($"The folder of \"{path}\" does not exist.");
        }
        if (Directory.Exists(full))
        {
            throw new ContentToolException($"The output \"{path}\" is a folder.");
        }
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temp, ToArray());
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary name is ours, not the user's: the message names the path they gave.
            throw ContentToolException.WriteFailed(path, e, temp, path);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
