using Corvel.Engine.Scene;

namespace Corvel.Fixtures.SampleModule;

/// <summary>A component that only exists in this module, so a template naming it proves run-time type lookup.</summary>
public sealed class GreeterBehaviour : Behaviour
{
    public string Greeting = "";

    /// <summary>The lifecycle calls seen, in order.</summary>
    public List<string> Calls { get; } = [];

    protected override void OnCreate() => Calls.Add("create:" + Greeting);

    protected override void OnStart() => Calls.Add("start");

    protected override void OnUpdate() => Calls.Add("update");
}
