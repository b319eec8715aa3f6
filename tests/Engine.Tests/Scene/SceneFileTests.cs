/*
 * Checks how JSON descriptions become scene objects, by two routes: SceneManager.LoadScene reads a
 * file written to the test folder, and ObjectTemplate.FromJson takes text plus a source name and
 * is then instantiated. Valid input is compared with the resulting objects, field values and
 * creation calls recorded by Probe. Wrong input must raise a SceneFileException that tells the
 * source, object and field. The nested Entry type offers fields of different kinds and visibility
 * for the JSON to fill.
 */
using System.Numerics;
using Corvel.Engine.Scene;

namespace Corvel.Engine.Tests.Scene;

public sealed class SceneFileTests : EngineTest
{
    /// <summary>
    /// Main refers to "cam" and "screen", which are listed after it, so references can be resolved
    /// only once those objects exist. A parent may be given by name, as here for an object without
    /// an id, or by id, as in the template test. The plus sign in the type is how reflection names
    /// a nested type.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Main", "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90] },
              "components": [
                { "type": "Corvel.Engine.Tests.Scene.SceneFileTests+Entry",
                  "fields": { "m_Settings": { "$asset": "settings.json" }, "m_Camera": { "$object": "cam" },
                              "Screen": { "$component": "screen" }, "Icon": "log_icon", "Names": ["a", "b"], "Mode": "Second" } } ] },
            { "id": "cam", "name": "TempCamera", "parent": "Main", "active": false },
            { "id": "screen", "name": "Screen", "components": [ { "type": "Corvel.Engine.Tests.Scene.Probe" } ] }
          ]
        }
        """;

    private int _loaded;

    public SceneFileTests()
    {
        Probe.Calls.Clear();
        SceneManager.SceneLoaded += OnLoaded;
    }

    /// <summary>
    /// First is the default value, so reading Second proves that the name in the JSON was parsed.
    /// </summary>
    public enum Kind
    {
        First,
        Second,
    }

    [Fact]
    public void LoadSceneMakesObjectsAssignsFieldsAndRaisesLoaded()
    {
        var path = Write("launcher.json", Scene);
        // Has to exist before the load, which fills m_Settings from it. The 5 differs from the
        // field's initial 3, so it can only come from this file.
        File.WriteAllText(Path.Combine(Folder, "settings.json"), """{ "Standalone": true, "DownloadRetry": 5 }""");

        var scene = SceneManager.LoadScene(path);

        // The scene takes its name from the file name without the extension.
        Assert.Equal("launcher", SceneManager.ActiveScene.Name);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(1, _loaded);
        // TempCamera has a parent and so is not among the roots.
        Assert.Equal(["Main", "Screen"], scene.RootObjects.Select(o => o.Name));
        var main = scene.RootObjects[0];
        var entry = main.GetComponent<Entry>()!;
        Assert.True(entry.Settings!.Standalone);
        Assert.Equal(5, entry.Settings.DownloadRetry);
        Assert.Same(main.Find("TempCamera"), entry.Camera);
        Assert.False(entry.Camera!.ActiveSelf);
        Assert.Same(scene.RootObjects[1].GetComponent<Probe>(), entry.Screen);
        Assert.Equal("log_icon", entry.Icon);
        Assert.Equal(["a", "b"], entry.Names);
        Assert.Equal(Kind.Second, entry.Mode);
        Assert.Equal(new Vector3(1, 2, 3), main.Transform.Position);
        Assert.Equal(90f, main.Transform.LocalEulerAngles.Z, 0.01f);
        // No frame has run, so the load itself made the create and enable calls, and there is no
        // start yet.
        Assert.Equal(["Screen.create", "Screen.enable"], Probe.Calls);
    }

    /// <summary>
    /// In each case one field of an otherwise valid Entry is wrong. A private field without the
    /// SceneField attribute is refused just like a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "Nmae": 1 }""", "Main", "Nmae")]                        // no such field
    [InlineData("""{ "Icon": 5 }""", "Main", "Icon")]                        // number for a string
    [InlineData("""{ "m_Count": "many" }""", "Main", "m_Count")]             // string for an int
    [InlineData("""{ "m_Camera": { "$object": "nobody" } }""", "Main", "m_Camera")]
    [InlineData("""{ "m_Camera": "TempCamera" }""", "Main", "m_Camera")]     // plain value for a reference
    [InlineData("""{ "NotScene": 1 }""", "Main", "NotScene")]                // private, not marked
    public void AWrongFieldNamesFileObjectAndFieldAndMakesNothing(string fields, string objectName, string field)
    {
        // With two dollar signs the double braces insert values and single braces stay plain JSON.
        var path = Write("bad.json", $$"""
            { "objects": [ { "name": "{{objectName}}", "components": [
                { "type": "Corvel.Engine.Tests.Scene.SceneFileTests+Entry", "fields": {{fields}} } ] } ] }
            """);
        // Kept to show that a failed load leaves the active scene in place and raises no
        // SceneLoaded.
        var before = SceneManager.ActiveScene;

        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(path));

        Assert.Equal((path, objectName, field), (error.File, error.ObjectName, error.FieldName));
        Assert.Contains(path, error.Message);
        Assert.Contains(objectName, error.Message);
        Assert.Contains(field, error.Message);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Equal(0, _loaded);
    }

    /// <summary>
    /// Here the object or its component entry is wrong, not a component's field, so the reported
    /// field is the JSON key, with a dotted path for nested ones. Text that breaks off gives null
    /// for both object and field, as neither can be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Type" } ] } ] }""", "A", "type")]
    [InlineData("""{ "objects": [ { "name": "A", "parent": "B" } ] }""", "A", "parent")]
    [InlineData("""{ "objects": [ { "name": "A", "transform": { "position": [1, 2] } } ] }""", "A", "transform.position")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "A", "colour")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Corvel.Engine.Tests.Scene.Probe", "enabled": 0 } ] } ] }""", "A", "enabled")]
    [InlineData("""{ "objects": [ { "name": "A" }, """, null, null)]
    public void AWrongEntryIsReportedWithWhereItIs(string json, string? objectName, string? field)
    {
        // Both steps are inside the lambda, so the error may come from parsing or from
        // instantiating. The source name is only a label and need not be a path.
        var error = Assert.Throws<SceneFileException>(() => SceneObject.Instantiate(ObjectTemplate.FromJson(json, "bundle:entry")));

        Assert.Equal(("bundle:entry", objectName, field), (error.File, error.ObjectName, error.FieldName));
    }

    [Fact]
    public void TemplateInstantiatesAFreshRootEachTimeWithCreationCallsInside()
    {
        var template = ObjectTemplate.FromJson("""
            { "objects": [
              { "id": "root", "name": "Entry", "transform": { "position": [5, 0, 0] } },
              { "name": "Child", "parent": "root", "components": [ { "type": "Corvel.Engine.Tests.Scene.Probe" } ] } ] }
            """, "entry.json");

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);

        // Two rounds of creation calls, one for each Instantiate and before any frame. Parsing the
        // template adds none.
        Assert.Equal(["Child.create", "Child.enable", "Child.create", "Child.enable"], Probe.Calls);
        Assert.NotSame(first, second);
        // The template is named after its root object, not after the source name.
        Assert.Equal("Entry", template.Name);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), second.Transform.Position);
        Assert.NotNull(second.Find("Child")!.GetComponent<Probe>());
        // A template has a single root, so two objects without parents are refused while parsing.
        Assert.Throws<SceneFileException>(() => ObjectTemplate.FromJson("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "two-roots"));
    }

    [Fact]
    public void AComponentMarkedDisabledIsCreatedButNotEnabled()
    {
        var template = ObjectTemplate.FromJson("""
            { "objects": [ { "name": "Off", "components": [ { "type": "Corvel.Engine.Tests.Scene.Probe", "enabled": false } ] } ] }
            """, "off.json");

        var probe = SceneObject.Instantiate(template).GetComponent<Probe>()!;

        Assert.False(probe.Enabled);
        Assert.Equal(["Off.create"], Probe.Calls);
        // Enabling later makes the enable call at once, without a frame and without a second
        // create.
        probe.Enabled = true;
        Assert.Equal(["Off.create", "Off.enable"], Probe.Calls);
    }

    /// <summary>
    /// The type is written in full because the plain name Scene means the JSON constant inside this
    /// class.
    /// </summary>
    private void OnLoaded(Corvel.Engine.Scene.Scene scene, LoadSceneMode mode)
    {
        Assert.Equal(LoadSceneMode.Single, mode);
        _loaded++;
    }

    /// <summary>
    /// Returns the full path, which the error test expects to find unchanged in the exception.
    /// </summary>
    private string Write(string name, string json)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, json);
        return path;
    }

    public sealed class Settings
    {
        public bool Standalone;
        public int DownloadRetry = 3;
    }

    /// <summary>
    /// Public fields can be set by name from JSON, private ones only when marked with SceneField.
    /// The properties let the tests read the private values back.
    /// </summary>
    public sealed class Entry : Behaviour
    {
        public Probe? Screen;
        public string? Icon;
        public List<string>? Names;
        public Kind Mode;

        [SceneField]
        private Settings? m_Settings = null;

        [SceneField]
        private SceneObject? m_Camera = null;

        [SceneField]
        private int m_Count = 0;

        private int NotScene = 0;

        public Settings? Settings => m_Settings;

        public SceneObject? Camera => m_Camera;

        public int Count => m_Count + NotScene;
    }
}
