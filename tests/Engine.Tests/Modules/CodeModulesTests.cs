/*
 * Checks loading code modules from bytes, finding types by full name and registering metadata
 * images. CodeModules is static, so a loaded module or a registered image outlives the test that
 * added it; the tests for valid and broken images therefore use different framework assemblies.
 * Broken input is treated differently by the two entry points: Load throws, RegisterMetadata
 * returns a result.
 */
using System.Reflection;
using Corvel.Engine.Modules;
using Corvel.Engine.Networking;

namespace Corvel.Engine.Tests.Modules;

public sealed class CodeModulesTests
{
    private const string GreeterType = "Corvel.Fixtures.SampleModule.Greeter";

    private static byte[] SampleModuleBytes() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Corvel.Fixtures.SampleModule.dll.bytes"));

    [Fact]
    public void ModuleLoadedFromBytesIsFoundByTypeNameAndRuns()
    {
        var bytes = SampleModuleBytes();

        var module = CodeModules.Load(bytes);

        Assert.Equal("Corvel.Fixtures.SampleModule", module.GetName().Name);
        Assert.True(string.IsNullOrEmpty(module.Location)); // from memory, no file
        // The same bytes must give the same assembly. A second copy would have types of its own
        // that do not match those of the first.
        Assert.Same(module, CodeModules.Load(bytes));
        Assert.Contains(module, CodeModules.LoadedModules);
        var type = CodeModules.FindType(GreeterType);
        Assert.NotNull(type);
        // Makes sure the type comes from the module just loaded and not from another assembly with
        // the same type name.
        Assert.Same(module, type.Assembly);
        // The module binds to the engine assembly already in the process (it logs through it).
        var greeting = type.GetMethod("Greet")!.Invoke(Activator.CreateInstance(type), ["módulo"]);
        Assert.Equal("hello módulo", greeting);
    }

    /// <summary>
    /// Names follow reflection's form: a backtick with the number of type parameters, and a plus
    /// before a nested type. An unknown name gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Corvel.Engine.Networking.HttpRequest", typeof(HttpRequest))]
    [InlineData("System.Collections.Generic.List`1", typeof(List<>))]
    [InlineData("Corvel.Engine.Tests.Modules.CodeModulesTests+Nested", typeof(Nested))]
    [InlineData("No.Such.Type", null)]
    public void FindTypeSearchesEveryLoadedAssembly(string fullName, Type? expected) =>
        Assert.Equal(expected, CodeModules.FindType(fullName));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(-1)] // a real assembly cut short
    public void BytesThatAreNotAnAssemblyGiveAClearError(int length)
    {
        // A negative length selects the first 300 bytes of the real module, which begins correctly
        // and then breaks off.
        var bytes = length >= 0 ? RandomBytes(length) : SampleModuleBytes()[..300];

        var error = Assert.Throws<BadImageFormatException>(() => CodeModules.Load(bytes));

        Assert.Contains("not a .NET assembly", error.Message);
    }

    [Fact]
    public void FrameworkMetadataRegistersOnceWithNameAndVersion()
    {
        var assembly = typeof(System.Xml.XmlDocument).Assembly;
        var image = File.ReadAllBytes(assembly.Location);

        // Expects Ok, so no other test in this process may register this assembly first. The
        // second call, with the same image, must be told apart from a success.
        Assert.Equal(MetadataRegistrationResult.Ok, CodeModules.RegisterMetadata(image, MetadataMode.Superset));
        Assert.Equal(MetadataRegistrationResult.AlreadyRegistered, CodeModules.RegisterMetadata(image, MetadataMode.Superset));
        var name = assembly.GetName();
        // Looks for a newly created entry, so RegisteredMetadata has to compare by value.
        Assert.Contains(new RegisteredMetadata(name.Name!, name.Version!), CodeModules.RegisteredMetadata);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(100_000)]
    [InlineData(-1)] // a real assembly cut short
    public void BadMetadataImageIsInvalidAndNeverThrows(int length)
    {
        var image = length >= 0 ? RandomBytes(length) : File.ReadAllBytes(typeof(Uri).Assembly.Location)[..2048];

        Assert.Equal(MetadataRegistrationResult.InvalidImage, CodeModules.RegisterMetadata(image, MetadataMode.Superset));
    }

    [Fact]
    public void UnknownModeIsUnsupported()
    {
        // The image is complete, so the mode is the only thing left to refuse.
        var image = File.ReadAllBytes(typeof(Assembly).Assembly.Location);

        Assert.Equal(MetadataRegistrationResult.UnsupportedMode, CodeModules.RegisterMetadata(image, (MetadataMode)7));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The length is also the seed, so each run tests the same bytes.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Exists only as the target of the nested-type row above.
    /// </summary>
    private sealed class Nested;
}
