/*
 * Checks that DeviceUtil passes on the engine's model and identifier and keeps no copy of the
 * identifier. The engine ties the identifier to its writable folder, so the test switches that
 * folder and watches the value change.
 */
using Corvel.Common.Tests.Support;
using Folders = Corvel.Engine.Storage.Storage;

namespace Corvel.Common.Tests.Device;

public sealed class DeviceUtilTests
{
    [Fact]
    public void ModelIsTheEnginesOnEveryRead()
    {
        Assert.Equal(Corvel.Engine.Platform.Device.Model, DeviceUtil.DeviceModel);
        Assert.Equal(DeviceUtil.DeviceModel, DeviceUtil.DeviceModel);
        Assert.NotEmpty(DeviceUtil.DeviceModel);
    }

    [Fact]
    public void IdentifierFollowsTheEngineAndIsNotCached()
    {
        // The writable folder is shared by the whole process, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var previous = Folders.WritableFolder;
        using var first = new TempFolder();
        using var second = new TempFolder();
        try
        {
            Folders.WritableFolder = first.Path;
            var one = DeviceUtil.DeviceIdentifier;
            Assert.Equal(one, DeviceUtil.DeviceIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", one);

            // A new writable folder gives the engine a new identity; a cached value would hide it.
            Folders.WritableFolder = second.Path;
            var two = DeviceUtil.DeviceIdentifier;
            Assert.NotEqual(one, two);
            Assert.Equal(Corvel.Engine.Platform.Device.Identifier, two);

            // Going back to the first folder must bring back the first identifier, which shows
            // that it belongs to the folder and is not made anew on each change.
            Folders.WritableFolder = first.Path;
            Assert.Equal(one, DeviceUtil.DeviceIdentifier);
        }
        finally
        {
            Folders.WritableFolder = previous;
        }
    }
}
