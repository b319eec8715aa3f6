/*
 * Takes a component type from a loaded module through its lifecycle: a temporary bundle is written
 * with the module's bytes and a JSON template, the module is loaded, the template is instantiated
 * and two frames are run. The component keeps a list of its calls, which the test reads by
 * reflection, knowing the type only by name.
 */
using Corvel.Engine.Bundles;
using Corvel.Engine.Hosting;
using Corvel.Engine.Modules;
using Corvel.Engine.Scene;
using Corvel.Tools.Bundles;

namespace Corvel.Engine.Tests.Modules;

public sealed class ModuleTemplateTests
{
    private const string Template = """
        { "objects": [ { "name": "Entry", "components": [
            { "type": "Corvel.Fixtures.SampleModule.GreeterBehaviour", "fields": { "Greeting": "hi" } } ] } ] }
        """;

    [Fact]
    public void TemplateFromABundleNamingAModuleTypeInstantiatesWithItsLifecycle()
    {
        var moduleBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Corvel.Fixtures.SampleModule.dll.bytes"));
        var path = Path.Combine(Path.GetTempPath(), "corvel-module-" + Guid.NewGuid().ToString("N") + ".assetbundle");
        var writer = new BundleWriter();
        writer.Add("Game.dll.bytes", moduleBytes);
        writer.AddTemplate("Entry", Template);
        writer.WriteFile(path);
        try
        {
            using var loop = EngineLoop.StartHeadless();
            using var bundle = AssetBundle.LoadFromFile(path);
            Assert.NotNull(bundle);
            // The module has to be loaded before the template is instantiated, because the
            // template names the component's type only as text.
            CodeModules.Load(bundle.LoadAsset("Game.dll.bytes")!);

            var entry = SceneObject.Instantiate(ObjectTemplate.FromJson(bundle.LoadTemplateText("Entry")!, path + ":Entry"));
            loop.RunFrames(2);

            var component = entry.GetComponents().Single();
            Assert.Equal("Corvel.Fixtures.SampleModule.GreeterBehaviour", component.GetType().FullName);
            var calls = (List<string>)component.GetType().GetProperty("Calls")!.GetValue(component)!;
            // "create:hi" shows that the field was set before creation was recorded; one start
            // follows, then one update for each frame.
            Assert.Equal(["create:hi", "start", "update", "update"], calls);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
