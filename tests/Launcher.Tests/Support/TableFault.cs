namespace Corvel.Launcher.Tests.Support;

/// <summary>A disk that refuses the version table: every write of it fails while the fault is on.</summary>
/// <remarks>
/// A folder at the table's name or its write temporary would not do: the writer removes what stands at
/// its own names. <paramref name="inner"/> still hears every call of the writer's observer, first.
/// </remarks>
internal sealed class TableFault : IDisposable
{
    private readonly Action<string, string>? _inner;
    private volatile bool _on;

    public TableFault(Action<string, string>? inner = null, bool on = true)
    {
        _inner = inner;
        _on = on;
        VersionTableWriter.Observer = Observe;
    }

    public bool IsOn => _on;

    /// <summary>The disk takes writes again.</summary>
    public void Clear() => _on = false;

    public void Dispose()
    {
        _on = false;
        VersionTableWriter.Observer = null;
    }

    private void Observe(string kind, string value)
    {
        _inner?.Invoke(kind, value);
        if (_on && kind == "table")
        {
            throw new IOException("No space left on device.");
        }
    }
}
