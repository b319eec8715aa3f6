using Corvel.Engine.Logging;
using Corvel.Engine.Threading;

namespace Corvel.Tests.Shared;

/// <summary>Collects the engine's log messages while alive.</summary>
/// <remarks>
/// Binds the creating thread as the main thread unless asked not to, so messages are delivered at once.
/// A <paramref name="debugBuild"/> given sets the log's debug-build flag until dispose.
/// </remarks>
public sealed class LogCapture : IDisposable
{
    private readonly bool _wasDebug;
    private readonly List<(LogType Type, string Text)> _messages = [];

    public LogCapture(bool? debugBuild = null, bool bindMainThread = true)
    {
        if (bindMainThread)
        {
            MainThread.Bind();
        }

        _wasDebug = Log.IsDebugBuild;
        Log.IsDebugBuild = debugBuild ?? _wasDebug;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> Messages
    {
        get
        {
            lock (_messages)
            {
                return [.. _messages];
            }
        }
    }

    public IReadOnlyList<string> Errors => Of(LogType.Error);

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    public IReadOnlyList<string> Of(LogType type) => [.. Messages.Where(m => m.Type == type).Select(m => m.Text)];

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.IsDebugBuild = _wasDebug;
    }

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_messages)
        {
            _messages.Add((type, condition));
        }
    }
}
