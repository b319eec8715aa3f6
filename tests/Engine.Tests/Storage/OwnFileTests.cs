/*
 * Plants an entry of a given kind, such as a file, folder, link or pipe, at the path "own" and
 * checks how OwnFile clears or opens it. Plant also builds a folder "outside" with known contents,
 * which the clearing test reads back to show that no link was followed. Opens that might block run
 * on a second thread with a time limit.
 */
using Corvel.Engine.Storage;
using Corvel.Tests.Shared;

namespace Corvel.Engine.Tests.Storage;

public sealed class OwnFileTests : EngineTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("file", false)]
    [InlineData("dangling link", false)]
    [InlineData("link to a file", false)]
    [InlineData("empty folder", true)]
    [InlineData("folder", true)]
    [InlineData("link to a folder", true)]
    public void ClearingRemovesTheEntryItselfAndNothingItLeadsTo(string kind, bool isFolder)
    {
        var outside = Plant(kind, out var path);

        // True is expected for a folder and for a link to one. A plain file, a link to a file and
        // a dangling link give false and are left in place.
        Assert.Equal(isFolder, OwnFile.ClearFolderAt(path));
        // The entry must be gone if it counted as a folder or never existed. For "file" both
        // conditions are false, so it must still be listed.
        Assert.Equal(isFolder || kind == "nothing", !Listed(path));
        // Removes what the first call left, and must also accept a path where nothing stands, as
        // after a cleared folder.
        OwnFile.ClearTemporary(path);

        Assert.False(Listed(path));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "kept")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "folder", "kept")));
    }

    [Theory]
    [InlineData("file", "text")]
    [InlineData("link to a file", "kept")]
    [InlineData("nothing", null)]
    public void ARegularFileIsOpenedForReadingAndNothingGivesNone(string kind, string? text)
    {
        Plant(kind, out var path);

        // Reading follows a link to a regular file, hence "kept" from the outside folder, whereas
        // clearing acts on the link itself. A missing entry gives null, not an exception.
        using var stream = OwnFile.OpenRegular(path);

        Assert.Equal(text, stream == null ? null : new StreamReader(stream).ReadToEnd());
    }

    [Theory]
    [InlineData("pipe")] // with no writer: an open that waited would never return
    [InlineData("link to a pipe")]
    [InlineData("link to a device")] // endless bytes
    [InlineData("folder")]
    public void AnythingButARegularFileIsRefusedAtOnce(string kind)
    {
        Plant(kind, out var path);
        Exception? refused = null;

        // On a thread of its own, so that an open that waits fails the test instead of hanging it.
        var open = new Thread(() => refused = Record.Exception(() => OwnFile.OpenRegular(path)?.Dispose())) { IsBackground = true };
        open.Start();

        if (!open.Join(Patience))
        {
            // For the linked pipe, the path passed is that of the pipe in the outside folder, not
            // of the link.
            Fifo.Release(kind == "pipe" ? path : Path.Combine(Folder, "outside", "pipe"));
            Assert.Fail("the open waited");
        }

        // Join has returned true, so the other thread has ended and its write to the captured
        // variable can be read here.
        Assert.IsType<NotRegularFileException>(refused);
        // For a link, the message names the path that was asked for, not the target.
        Assert.Equal($"'{path}' is not a regular file.", refused.Message);
    }

    // An entry of the kind at "own", and beside it a folder "outside" that links may lead to and nothing may touch.
    private string Plant(string kind, out string path)
    {
        var outside = Directory.CreateDirectory(Path.Combine(Folder, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "kept"), "kept");
        Directory.CreateDirectory(Path.Combine(outside, "folder"));
        File.WriteAllText(Path.Combine(outside, "folder", "kept"), "kept");
        path = Path.Combine(Folder, "own");
        // The kind "nothing" matches no case, so the path stays vacant while the outside folder is
        // still built.
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "text");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(outside, "missing"));
                break;
            case "link to a file":
                File.CreateSymbolicLink(path, Path.Combine(outside, "kept"));
                break;
            case "empty folder":
                Directory.CreateDirectory(path);
                break;
            case "folder":
                // Links inside go as links: the folder and the file they lead to stay.
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                File.WriteAllText(Path.Combine(path, "inner", "junk"), "x");
                Directory.CreateSymbolicLink(Path.Combine(path, "inner", "to-folder"), Path.Combine(outside, "folder"));
                File.CreateSymbolicLink(Path.Combine(path, "to-file"), Path.Combine(outside, "kept"));
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(path, Path.Combine(outside, "folder"));
                break;
            case "pipe":
                Fifo.Make(path);
                break;
            case "link to a pipe":
                Fifo.Make(Path.Combine(outside, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(outside, "pipe"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        return outside;
    }

    // Whether the folder lists the name, whatever stands there: a link to nothing counts.
    private bool Listed(string path) => Directory.EnumerateFileSystemEntries(Folder).Contains(path);
}
