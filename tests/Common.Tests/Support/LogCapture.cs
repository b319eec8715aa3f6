/*
 * Subscribes to the engine log on creation and keeps messages until Dispose unsubscribes.
 */
using Corvel.Engine.Logging;
using Corvel.Engine.Threading;

namespace Corvel.Common.Tests.Support;

/// <summary>Collects the engine's log messages while alive.</summary>
/// <remarks>Binds the creating thread as the main thread so messages are delivered at once.</remarks>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> _messages = new();

    /// <summary>
    /// Pass false when the main thread is already bound, as EngineHost does after starting its
    /// loop.
    /// </summary>
    public LogCapture(bool bindMainThread = true)
    {
        if (bindMainThread)
        {
            MainThread.Bind();
        }

        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Messages
    {
        get
        {
            lock (_messages)
            {
                // A copy, so callers can enumerate it while new messages arrive.
                return _messages.ToArray();
            }
        }
    }

    /// <summary>
    /// Leaves out LogType.Exception entries, which appear only in Messages.
    /// </summary>
    public IReadOnlyList<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToArray();

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_messages)
        {
            _messages.Add((condition, type));
        }
    }
}
