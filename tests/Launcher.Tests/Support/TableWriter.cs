using System.IO.Compression;
using System.Text;
using CorvelMain;

namespace Corvel.Launcher.Tests.Support;

/// <summary>Writes binary version tables from the file layout, independent of the launcher's stream code.</summary>
internal static class TableWriter
{
    /// <summary>The inflated table: count (records plus one), version, then each record.</summary>
    public static byte[] Raw(string version, params VersionFileEntity[] records)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(records.Length + 1);
            WriteString(w, version);
            foreach (var r in records)
            {
                WriteString(w, r.AssetBundleName ?? "");
                WriteString(w, r.MD5 ?? "");
                w.Write(r.Size);
                w.Write((byte)(r.IsFirstData ? 1 : 0));
                w.Write((byte)(r.IsEncrypt ? 1 : 0));
            }
        }

        return ms.ToArray();
    }

    /// <summary>The table file: one zlib stream over the inflated table.</summary>
    public static byte[] Table(string version, params VersionFileEntity[] records) => Deflate(Raw(version, records));

    public static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        return ms.ToArray();
    }

    public static VersionFileEntity Record(string name, string md5, ulong size = 1, bool first = false) =>
        new() { AssetBundleName = name, MD5 = md5, Size = size, IsFirstData = first };

    private static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}
