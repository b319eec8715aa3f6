using Corvel.Engine.Logging;
using Corvel.Engine.Threading;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvel.Engine.Desktop.Tests;

/// <summary>A fact that needs a display; skipped with a reason when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is unset (CI runs the tests under xvfb-run)";
        }
    }
}

/// <summary>A fact that needs a font file; skipped with a reason when the file is missing.</summary>
public sealed class FontFileFactAttribute : FactAttribute
{
    public FontFileFactAttribute(string path)
    {
        if (!File.Exists(path))
        {
            Skip = $"needs the font file {path} (CI installs fonts-noto-cjk)";
        }
    }
}

/// <summary>Collects the engine log's messages while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogCallback _callback;

    public LogCapture()
    {
        // Messages reach subscribers at once only on the main thread; the test thread plays that part.
        MainThread.Bind();
        _callback = (condition, _, type) => Messages.Add((type, condition));
        Log.MessageReceived += _callback;
    }

    public List<(LogType Type, string Text)> Messages { get; } = [];

    public List<string> Warnings => [.. Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text)];

    public void Dispose() => Log.MessageReceived -= _callback;
}

/// <summary>A temporary folder removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("corvel-desktop-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
