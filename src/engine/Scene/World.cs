/*
 * Holds one flat list of behaviours and runs their start, update, size-change and quit calls by
 * walking it by index. Behaviours enter through Register, and a removed one only carries a flag
 * until Compact drops it, so indexes hold while a pass makes calls. Destruction takes two steps:
 * MarkForDestroy flags a subtree, stops its routines and queues its top object, then
 * ProcessDestroyed makes the disable and destroy calls, detaches the objects and compacts the
 * list. The state is static and unlocked, so calls belong on one thread.
 */
namespace Corvel.Engine.Scene;

/// <summary>Every live behaviour in creation order, and the objects waiting for destruction.</summary>
internal static class World
{
    private static readonly List<Behaviour> _behaviours = [];
    private static readonly List<SceneObject> _pendingDestroy = [];
    /// <summary>
    /// Lets Compact skip its scan of the whole list when no behaviour was removed since the last
    /// one.
    /// </summary>
    private static bool _hasRemoved;

    internal static int BehaviourCount => _behaviours.Count;

    /// <summary>Set by the UI layer: true for behaviours whose size-change calls follow their own rectangle rather than the screen.</summary>
    internal static Func<Behaviour, bool>? SizeChangeClaimed { get; set; }

    /// <summary>Every registered behaviour in creation order; removed ones stay until the next compaction.</summary>
    internal static IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal static void Register(Behaviour behaviour) => _behaviours.Add(behaviour);

    /// <summary>
    /// Only requests a scan; Compact drops just the entries whose IsRemoved is set, so the caller
    /// must set that too.
    /// </summary>
    internal static void NoteRemoved() => _hasRemoved = true;

    /// <summary>Makes built objects part of the scene, then runs creation and enable calls in build order.</summary>
    internal static void GoLive(IReadOnlyList<SceneObject> built, IEnumerable<SceneObject> roots, Scene scene)
    {
        // Every object is live, in its scene and registered before the first creation call, so
        // such a call can already use any of the others.
        foreach (var obj in built)
        {
            obj.IsLive = true;
            obj.SetSceneWhileBuilding(scene);
            foreach (var component in obj.Components)
            {
                if (component is Behaviour b)
                {
                    Register(b);
                }
            }
        }

        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }

        foreach (var obj in built)
        {
            foreach (var component in obj.Components.ToArray())
            {
                // An earlier creation call may have activated this object through SetActive, which
                // creates and enables its behaviours itself; IsCreated prevents a second creation.
                // Behaviours of inactive objects are created on their first activation.
                if (component is not Behaviour b || b.IsCreated || b.IsRemoved || !obj.ActiveInHierarchy)
                {
                    continue;
                }

                b.CallCreate();
                // Checked again because the creation call may have disabled or removed the
                // behaviour or deactivated its object.
                if (b.Enabled && !b.IsRemoved && obj.ActiveInHierarchy)
                {
                    b.CallEnable();
                }
            }
        }
    }

    internal static void RunStartCalls()
    {
        // Behaviours made by a first-frame call get theirs in the same pass.
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsStarted && b.CanRun)
            {
                b.CallStart();
            }
        }
    }

    internal static void RunUpdateCalls()
    {
        // The count is fixed first, so a behaviour registered during the pass waits: with 3
        // entries, a fourth added at index 1 is not reached.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.IsStarted && b.CanRun)
            {
                b.CallUpdate();
            }
        }
    }

    internal static void RunSizeChanged()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            // With no delegate set the comparison is null != true, so every behaviour that can run
            // gets the call.
            if (b.CanRun && SizeChangeClaimed?.Invoke(b) != true)
            {
                b.CallSizeChanged();
            }
        }
    }

    internal static void RunApplicationQuit()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            // Enabled is not tested, so a disabled behaviour on an active object is told too.
            if (b.IsCreated && !b.IsRemoved && b.SceneObject.ActiveInHierarchy)
            {
                b.CallApplicationQuit();
            }
        }
    }

    internal static void MarkForDestroy(SceneObject obj)
    {
        // Mark flags descendants as well, so destroying a child of an already marked object adds
        // no second entry.
        if (obj.IsDestroyed || obj.IsMarkedForDestroy)
        {
            return;
        }

        Mark(obj);
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the objects marked so far, and any that their destruction calls mark.</summary>
    internal static void ProcessDestroyed()
    {
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            DestroyNow(_pendingDestroy[i]);
        }

        _pendingDestroy.Clear();
        Compact();
    }

    internal static void DestroyAll(IEnumerable<Scene> scenes)
    {
        foreach (var scene in scenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                MarkForDestroy(root);
            }
        }

        // One pass runs after all roots are queued; objects that were already pending go first.
        ProcessDestroyed();
    }

    internal static void Reset()
    {
        _behaviours.Clear();
        _pendingDestroy.Clear();
        _hasRemoved = false;
    }

    private static void Mark(SceneObject obj)
    {
        obj.IsMarkedForDestroy = true;
        foreach (var component in obj.Components)
        {
            if (component is Behaviour b)
            {
                b.StopAllRoutines();
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Mark(child.SceneObject);
        }
    }

    private static void DestroyNow(SceneObject obj)
    {
        // Happens when a queued object was later moved under one queued earlier and went with that
        // subtree.
        if (obj.IsDestroyed)
        {
            return;
        }

        // The subtree and its activity are recorded before any call, since disable calls may
        // change both.
        var subtree = new List<(SceneObject Obj, bool Active)>();
        Collect(obj, subtree);
        foreach (var (o, active) in subtree)
        {
            if (!active)
            {
                continue;
            }

            foreach (var component in o.Components.ToArray())
            {
                if (component is Behaviour b && b.IsCreated && !b.IsRemoved && b.Enabled)
                {
                    b.CallDisable();
                }
            }
        }

        // A second loop, so the whole subtree is disabled before its first destroy call.
        foreach (var (o, _) in subtree)
        {
            foreach (var component in o.Components.ToArray())
            {
                if (component is Behaviour b && !b.IsRemoved)
                {
                    b.StopAllRoutines();
                    // Set before the destroy call, so code run from there already sees the
                    // behaviour as removed. One that was never created is removed without a call.
                    b.IsRemoved = true;
                    _hasRemoved = true;
                    if (b.IsCreated)
                    {
                        b.CallDestroy();
                    }
                }
            }
        }

        // Only the top object is unlinked; descendants stay attached to it. IsDestroyed follows
        // last, after all destroy calls.
        obj.Transform.Detach();
        foreach (var (o, _) in subtree)
        {
            o.IsDestroyed = true;
        }
    }

    private static void Collect(SceneObject obj, List<(SceneObject, bool)> into)
    {
        // Parents are added before their children, which sets the order of the calls.
        into.Add((obj, obj.ActiveInHierarchy));
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }

    private static void Compact()
    {
        if (_hasRemoved)
        {
            _behaviours.RemoveAll(static b => b.IsRemoved);
            _hasRemoved = false;
        }
    }
}
