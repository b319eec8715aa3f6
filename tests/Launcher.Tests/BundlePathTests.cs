/*
 * Checks which asset names may become paths below a root and which names the launcher refuses to
 * take. TryJoin is judged by its result and its out path, which stays null on refusal, and
 * IsSafeName must refuse the same names. Refusal gives a reason text, or null for a name that may
 * be used, while Clash judges a name against the records of a version table. The cases work on
 * strings and an in-memory table, so no folder has to exist and no loop has to run.
 */
using CorvelMain;

namespace Corvel.Launcher.Tests;

public class BundlePathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "corvel-root");

    [Theory]
    [InlineData("a.ab", "a.ab")]
    [InlineData("game/download/hotfix.assetbundle", "game/download/hotfix.assetbundle")]
    [InlineData("a..b/c", "a..b/c")]
    [InlineData("./a", "./a")]
    [InlineData(".hidden", ".hidden")]
    public void Relative_names_join_below_the_root(string name, string expectedTail)
    {
        Assert.True(BundlePath.TryJoin(Root, name, out var path));
        // The expected path is a plain concatenation, so an accepted name is appended as it
        // stands: "./a" keeps its dot segment and forward slashes are not rewritten.
        Assert.Equal(Root + Path.DirectorySeparatorChar + expectedTail, path);
    }

    [Fact]
    public void A_root_ending_in_a_separator_gets_no_second_one()
    {
        Assert.True(BundlePath.TryJoin(Root + Path.DirectorySeparatorChar, "x", out var path));
        Assert.Equal(Path.Combine(Root, "x"), path);
    }

    [Fact]
    public void A_file_system_root_takes_names_below_it()
    {
        // A file system root already ends in its separator, so on Unix "/" and "a/b.ab" must give
        // "/a/b.ab" and not "//a/b.ab".
        var root = Path.GetPathRoot(Root)!;
        Assert.True(BundlePath.TryJoin(root, "a/b.ab", out var path));
        Assert.Equal(root + "a/b.ab", path);
        Assert.False(BundlePath.TryJoin(root, "../x", out _));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/b/..")]
    [InlineData("a/../b")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("\\x")]
    [InlineData("a\0b")]
    public void Rooted_names_and_dot_dot_segments_are_refused(string? name)
    {
        // A ".." segment is enough for refusal, even in "a/../b", which would resolve inside the
        // root; "a..b/c" passes above because its dots are part of a longer segment. A backslash
        // separates segments and marks a rooted name just as a slash does.
        Assert.False(BundlePath.TryJoin(Root, name, out var path));
        Assert.Null(path);
        Assert.False(BundlePath.IsSafeName(name));
    }

    [Fact]
    public void An_absolute_path_inside_the_root_is_still_refused()
    {
        // The name is refused for being rooted, wherever it points.
        Assert.False(BundlePath.TryJoin(Root, Path.Combine(Root, "a.ab"), out _));
    }

    [Theory]
    [InlineData("VersionFile.bytes", "own files")]
    [InlineData("./VersionFile.bytes", "own files")]
    [InlineData(".//VersionFile.bytes", "own files")]
    [InlineData("VersionFile.bytes. ", "own files")]
    [InlineData("versionfile.BYTES", "own files")]
    [InlineData("VersionFile.bytes.writing", "own files")]
    [InlineData("VersionFile.bytes/x", "own files")]
    [InlineData("preferences.json", "own files")]
    [InlineData("preferences.json.tmp", "own files")]
    [InlineData("launcher.lock", "own files")]
    [InlineData("./Launcher.Lock", "own files")]
    [InlineData("Reporter/a.txt", "log folder")]
    [InlineData("reporter\\a.txt", "log folder")]
    [InlineData("a/b.temp", "\".temp\"")]
    [InlineData("a/b.Temp. ", "\".temp\"")]
    [InlineData("a/...", "folder")]
    [InlineData("a/", "folder")]
    [InlineData("../a", "leaves")]
    [InlineData("AssetVersion", "preference keys")] // its resume entry would replace the version, then delete it
    [InlineData("Reporter_currentView", "preference keys")]
    [InlineData("Reporter_showError", "preference keys")]
    public void Names_the_launcher_keeps_for_itself_are_refused_in_every_spelling(string name, string reason)
    {
        // Matching a piece of the reason also fixes which rule refused the name. Dot segments,
        // doubled slashes, letter case and trailing dots or spaces must not hide a reserved file
        // name.
        Assert.Contains(reason, BundlePath.Refusal(name), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sub/VersionFile.bytes")]
    [InlineData("VersionFile.bytes2")]
    [InlineData("preferences.jsonl")]
    [InlineData("launcher.locks")]
    [InlineData("a/b.tempo")]
    [InlineData("a/Reporter/b.txt")]
    [InlineData("a.temp/b.bin")]
    [InlineData("a/AssetVersion")]
    [InlineData("assetversion")] // another preference key: the preferences compare keys as they stand
    [InlineData("Reporter_show2")]
    public void Names_that_only_resemble_them_are_taken(string name)
    {
        // The launcher's own files are reserved at the top level, so "sub/VersionFile.bytes" is
        // free, and ".temp" counts at the end of the whole name, so "a.temp/b.bin" is free too.
        Assert.Null(BundlePath.Refusal(name));
    }

    [Fact]
    public void A_table_changed_in_place_is_judged_by_its_names_now_even_at_the_same_count()
    {
        var table = VersionTable.NewMap();
        table["a/b.bin"] = new VersionFileEntity { AssetBundleName = "a/b.bin" };
        table["c.bin"] = new VersionFileEntity { AssetBundleName = "c.bin" };
        Assert.Null(BundlePath.Clash("a/b.bin", table));

        // One record goes and one comes, so the same map still holds two records; an answer
        // remembered by map and count would be stale here.
        table.Remove("c.bin");
        table["a"] = new VersionFileEntity { AssetBundleName = "a" };
        // A file named "a" would stand where "a/b.bin" needs a folder.
        Assert.Contains("inside the file of another record", BundlePath.Clash("a/b.bin", table), StringComparison.Ordinal);

        table.Remove("a");
        table["d.bin"] = new VersionFileEntity { AssetBundleName = "d.bin" };
        Assert.Null(BundlePath.Clash("a/b.bin", table));
    }
}
