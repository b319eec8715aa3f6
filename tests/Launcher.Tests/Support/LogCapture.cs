using Corvel.Engine.Logging;
using Corvel.Engine.Threading;

namespace Corvel.Launcher.Tests.Support;

/// <summary>Collects the engine's log messages while alive; debug-build logging is on unless asked otherwise.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _wasDebug;
    private readonly List<(LogType Type, string Text)> _messages = [];

    public LogCapture(bool debugBuild = true)
    {
        // Messages written on the main thread are delivered at once; the test's thread is that thread.
        MainThread.Bind();
        _wasDebug = Log.IsDebugBuild;
        Log.IsDebugBuild = debugBuild;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> Messages => _messages;

    public IEnumerable<string> Of(LogType type) => _messages.Where(m => m.Type == type).Select(m => m.Text);

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.IsDebugBuild = _wasDebug;
    }

    private void OnMessage(string condition, string stackTrace, LogType type) => _messages.Add((type, condition));
}
