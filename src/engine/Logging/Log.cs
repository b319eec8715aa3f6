using System.Collections.Concurrent;
using System.Diagnostics;
using Corvel.Engine.Threading;

namespace Corvel.Engine.Logging;

/// <summary>The engine's log: plain, warning, error, assert and exception messages.</summary>
/// <remarks>
/// Subscribers run on the main thread only. A message written on the main thread reaches them at once;
/// one written on another thread is queued and delivered, in order, by <see cref="DeliverPending"/>,
/// which the frame loop calls every frame.
/// </remarks>
public static class Log
{
    private static readonly ConcurrentQueue<(string Condition, string StackTrace, LogType Type)> _pending = new();

    /// <summary>True in debug builds; the host may change it.</summary>
#if DEBUG
    public static bool IsDebugBuild { get; set; } = true;
#else
    public static bool IsDebugBuild { get; set; }
#endif

    /// <summary>When set, every message is also written to the console.</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Every message with its stack trace and type, on the main thread.</summary>
    public static event LogCallback? MessageReceived;

    public static void Info(object? message) => Write(LogType.Log, message);

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    /// <summary>Logs an assert message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message ?? "Assertion failed");
        }
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>Writes a message of any type.</summary>
    public static void Write(LogType type, object? message, string? stackTrace = null)
    {
        var condition = message?.ToString() ?? "Null";
        stackTrace ??= new StackTrace(2, false).ToString();
        if (EchoToConsole)
        {
            Console.Error.WriteLine($"[{type}] {condition}");
        }

        if (MainThread.IsCurrent)
        {
            DeliverPending();
            Deliver(condition, stackTrace, type);
        }
        else
        {
            _pending.Enqueue((condition, stackTrace, type));
        }
    }

    /// <summary>Delivers messages queued by other threads; main thread only.</summary>
    public static void DeliverPending()
    {
        while (_pending.TryDequeue(out var m))
        {
            Deliver(m.Condition, m.StackTrace, m.Type);
        }
    }

    private static void Deliver(string condition, string stackTrace, LogType type)
    {
        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }

        foreach (LogCallback h in handlers.GetInvocationList())
        {
            try
            {
                h(condition, stackTrace, type);
            }
            catch (Exception ex)
            {
                // A failing subscriber must not silence the others or recurse into the log.
                Console.Error.WriteLine($"log subscriber failed: {ex}");
            }
        }
    }
}
