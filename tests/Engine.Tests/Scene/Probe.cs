/*
 * Turns lifecycle calls into text that tests can compare: the overrides append the object's name
 * and the call to one static list, so entries from several probes keep their relative order.
 */
using Corvel.Engine.Scene;

namespace Corvel.Engine.Tests.Scene;

/// <summary>Records every lifecycle call as "object.call".</summary>
public class Probe : Behaviour
{
    public static List<string> Calls { get; } = [];

    public Action<Probe>? OnUpdateDo;

    public Action<Probe>? OnCreateDo;

    protected override void OnCreate()
    {
        Record("create");
        OnCreateDo?.Invoke(this);
    }

    protected override void OnEnable() => Record("enable");

    protected override void OnDisable() => Record("disable");

    protected override void OnStart() => Record("start");

    protected override void OnUpdate()
    {
        // Recorded before the hook runs, so the entry stays even if the hook throws.
        Record("update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnDestroy() => Record("destroy");

    protected override void OnSizeChanged() => Record("size");

    protected override void OnApplicationQuit() => Record("quit");

    private void Record(string call) => Calls.Add(SceneObject.Name + "." + call);
}
