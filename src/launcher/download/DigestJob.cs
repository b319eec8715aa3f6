namespace CorvelMain;

/// <summary>The MD5 digest of one file, taken on a pool thread so that a large file does not hold up a frame.</summary>
internal sealed class DigestJob
{
    private readonly string _path;
    private string? _digest;
    private Exception? _error;
    private volatile bool _isDone;

    private DigestJob(string path) => _path = path;

    /// <summary>True once <see cref="Digest"/> holds the result.</summary>
    public bool IsDone => _isDone;

    /// <summary>The file's digest as <see cref="EncryptUtil.GetFileMD5"/> gives it; absent when it could not be read.</summary>
    /// <remarks>An unexpected failure of the digest is raised here, on the polling thread, not on the pool thread.</remarks>
    public string? Digest
    {
        get
        {
            if (!_isDone)
            {
                throw new InvalidOperationException("The digest is not ready.");
            }

            if (_error != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_error);
            }

            return _digest;
        }
    }

    public static DigestJob Start(string path)
    {
        var job = new DigestJob(path);
        ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), job, preferLocal: false);
        return job;
    }

    private void Run()
    {
        try
        {
            _digest = EncryptUtil.GetFileMD5(_path);
        }
        catch (Exception ex)
        {
            // Handed to the poll, which runs on the main thread where the loop reports it; thrown here it would end the process.
            _error = ex;
        }

        _isDone = true;
    }
}
