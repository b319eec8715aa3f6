using Corvel.Engine.Logging;

namespace Corvel.Fixtures.SampleModule;

/// <summary>A type the tests find by full name after loading this module from bytes.</summary>
public sealed class Greeter
{
    /// <summary>Greets through the engine's log, so the module's binding to the engine is exercised.</summary>
    public string Greet(string name)
    {
        Log.Info("greeted " + name);
        return "hello " + name;
    }
}
