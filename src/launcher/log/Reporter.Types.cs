using Corvel.Engine.Logging;

public partial class Reporter
{
    /// <summary>The overlay's page.</summary>
    public enum ReportView
    {
        None = 0,
        Logs = 1,
        Info = 2,
        Snapshot = 3,
    }

    /// <summary>One captured message.</summary>
    public class Log
    {
        /// <summary>How many equal messages this record stands for in the collapsed view.</summary>
        public int count = 1;

        /// <summary>The message's type.</summary>
        public LogType logType;

        /// <summary>The message text without colour tags; the interned copy.</summary>
        public string condition = "";

        /// <summary>The stack trace that came with the message; the interned copy.</summary>
        public string stacktrace = "";

        /// <summary>Index in the viewer's samples of the sample taken when the message arrived.</summary>
        public int sampleId;

        /// <summary>The record's estimated size in bytes.</summary>
        public float GetMemoryUsage() => 12 + 2 * (condition.Length + stacktrace.Length);

        /// <summary>A new record with the same values.</summary>
        public Log CreateCopy() => new()
        {
            count = count,
            logType = logType,
            condition = condition,
            stacktrace = stacktrace,
            sampleId = sampleId,
        };
    }

    /// <summary>The state of the application when a message arrived.</summary>
    public class Sample
    {
        /// <summary>Seconds of real time since start-up.</summary>
        public float time;

        /// <summary>Name of the active scene.</summary>
        public string? loadedScene;

        /// <summary>Heap size in MB.</summary>
        public float memory;

        /// <summary>Frames per second.</summary>
        public float fps;

        /// <summary>The frame rate as shown.</summary>
        public string? fpsText;

        /// <summary>The bytes charged to the budget per sample.</summary>
        public static float MemSize() => 13;
    }
}
