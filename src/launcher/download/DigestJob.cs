namespace CorvelMain;

/// <summary>The MD5 digest of one file, taken on a pool thread so that a large file does not hold up a frame.</summary>
internal sealed class DigestJob
{
    private readonly string _path;
    private string? _digest;
    private volatile bool _isDone;

    private DigestJob(string path) => _path = path;

    /// <summary>True once <see cref="Digest"/> holds the result.</summary>
    public bool IsDone => _isDone;

    /// <summary>The file's digest as <see cref="EncryptUtil.GetFileMD5"/> gives it; absent when it could not be read.</summary>
    public string? Digest => _isDone ? _digest : throw new InvalidOperationException("The digest is not ready.");

    public static DigestJob Start(string path)
    {
        var job = new DigestJob(path);
        ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), job, preferLocal: false);
        return job;
    }

    private void Run()
    {
        _digest = EncryptUtil.GetFileMD5(_path);
        _isDone = true;
    }
}
