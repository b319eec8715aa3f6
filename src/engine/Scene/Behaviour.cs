using Corvel.Engine.Logging;

namespace Corvel.Engine.Scene;

/// <summary>A component that the engine calls at creation, enable, disable, first frame, each frame, destruction, size change and quit.</summary>
/// <remarks>
/// Creation and enable run when the object is made (inside instantiate or scene load), or on its first
/// activation when it was made inactive. A behaviour on an inactive object, or a disabled one, gets no
/// first-frame or per-frame call. Per-frame calls run in creation order. An exception that leaves a call
/// is logged and the loop goes on.
/// </remarks>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in the frame; toggling it on an active object calls enable or disable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsCreated || IsRemoved || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                CallEnable();
            }
            else
            {
                CallDisable();
            }
        }
    }

    /// <summary>True when the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && SceneObject.ActiveInHierarchy;

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; private set; }

    internal bool IsRemoved { get; set; }

    internal bool CanRun => IsCreated && _enabled && !IsRemoved && !SceneObject.IsMarkedForDestroy && SceneObject.ActiveInHierarchy;

    /// <summary>Called once when the object is made (or first activated), before any first-frame call.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called when the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once, in the first frame in which the behaviour is active; may be declared async void.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called once a frame while the behaviour is active.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called when the object or the component goes.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called when the screen size (or, for UI, the behaviour's rectangle) changed.</summary>
    protected virtual void OnSizeChanged()
    {
    }

    /// <summary>Called when the application quits, before the destruction calls.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void SetEnabledWhileBuilding(bool value) => _enabled = value;

    internal void CallCreate()
    {
        IsCreated = true;
        try
        {
            OnCreate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallEnable()
    {
        try
        {
            OnEnable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallDisable()
    {
        try
        {
            OnDisable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallStart()
    {
        IsStarted = true;
        try
        {
            OnStart();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallUpdate()
    {
        try
        {
            OnUpdate();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallDestroy()
    {
        try
        {
            OnDestroy();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallSizeChanged()
    {
        try
        {
            OnSizeChanged();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal void CallApplicationQuit()
    {
        try
        {
            OnApplicationQuit();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
