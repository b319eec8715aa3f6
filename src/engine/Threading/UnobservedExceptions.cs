/*
 * Subscribes one handler to the task scheduler's unobserved-exception event, with a flag keeping
 * repeated installs or uninstalls from adding or removing it twice.
 */
using Corvel.Engine.Logging;

namespace Corvel.Engine.Threading;

/// <summary>Logs exceptions of tasks that nobody observed, instead of letting them go unnoticed.</summary>
internal static class UnobservedExceptions
{
    private static bool _installed;

    internal static void Install()
    {
        if (!_installed)
        {
            TaskScheduler.UnobservedTaskException += OnUnobserved;
            _installed = true;
        }
    }

    internal static void Uninstall()
    {
        if (_installed)
        {
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
            _installed = false;
        }
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // Marks the whole aggregate as handled first, then logs its inner exceptions one by one.
        e.SetObserved();
        foreach (var inner in e.Exception.InnerExceptions)
        {
            Log.Exception(inner);
        }
    }
}
