using Corvel.Engine.Logging;

namespace Corvel.Engine.UI;

/// <summary>The listeners of a button's click, called in the order they were added.</summary>
/// <remarks>A listener that throws is logged as an exception and the others still run. Adding or removing during a call takes effect from the next call.</remarks>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _changed;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener; the same one added twice is called twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    /// <summary>Removes the last-added occurrence of a listener; false when it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var index = _listeners.LastIndexOf(listener);
        if (index < 0)
        {
            return false;
        }

        _listeners.RemoveAt(index);
        _changed = true;
        return true;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = [.. _listeners];
            _changed = false;
        }

        foreach (var listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
