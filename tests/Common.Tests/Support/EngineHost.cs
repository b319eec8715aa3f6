using Corvel.Engine.Hosting;
using Corvel.Engine.Scene;

namespace Corvel.Common.Tests.Support;

/// <summary>A headless engine loop on the calling thread with one object carrying a <see cref="WebRequest"/>.</summary>
/// <remarks>Frames are driven synchronously by the test; every wait is bounded in frames and time.</remarks>
internal sealed class EngineHost : IDisposable
{
    private const int MaxFrames = 100_000;

    public EngineHost()
    {
        Loop = EngineLoop.StartHeadless();
        Log = new LogCapture(bindMainThread: false);
        Object = new SceneObject("requests");
        Requests = Object.AddComponent<WebRequest>();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public EngineLoop Loop { get; }

    public LogCapture Log { get; }

    public SceneObject Object { get; }

    public WebRequest Requests { get; }

    public int MainThreadId { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        for (var frame = 0; !condition(); frame++)
        {
            if (DateTime.UtcNow > deadline || frame >= MaxFrames)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }

            Loop.RunFrame();

            // Frames are cheap when headless; leave the transfer threads some room.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Loop.Dispose();
    }
}
