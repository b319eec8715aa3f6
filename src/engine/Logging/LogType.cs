namespace Corvel.Engine.Logging;

/// <summary>The kind of a log message; the numbers are part of the contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message on the main thread.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
