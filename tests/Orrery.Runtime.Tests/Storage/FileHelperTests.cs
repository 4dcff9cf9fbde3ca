/*
 * Exercises FileHelper's creating, moving, copying, searching, deleting and path cutting, and
 * AtomicFile's behaviour on a failed write, against real folders on disk. xUnit builds a new
 * instance for each test case, so every case works under its own root and Dispose removes it
 * afterwards. The root is not created up front: the cases depend on WriteFile and CreateDirectory
 * making missing parents. Paths are joined with "/", and results from the file system are
 * normalised or reduced to names before they are compared.
 */
namespace Orrery.Runtime.Tests.Storage;

public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart when test classes run in parallel, and forward slashes give the
    /// same path form on every platform.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "orrery-fh-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');

    public void Dispose()
    {
        // Cases that only cut strings never create the root, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void CreateDirectory_FileOrFolderPath_CreatesOnlyTheFolder()
    {
        // A dot in the last segment marks a file, so only "x/y" is made; in "a/b.x/c" the dot sits
        // in a middle segment and the whole path becomes folders.
        FileHelper.CreateDirectory(root + "/x/y/file.bin");
        FileHelper.CreateDirectory(root + "/x/y/z");
        FileHelper.CreateDirectory(root + "/a/b.x/c");

        Assert.True(Directory.Exists(root + "/x/y"));
        Assert.False(Directory.Exists(root + "/x/y/file.bin"));
        Assert.True(Directory.Exists(root + "/x/y/z"));
        Assert.True(Directory.Exists(root + "/a/b.x/c"));
        // A bare file name has no folder part to create, which is an error and not a silent no-op.
        Assert.Throws<ArgumentException>(() => FileHelper.CreateDirectory("file.bin"));
    }

    [Fact]
    public void MoveFile_MissingSourceOrExistingTarget_AsSpecified()
    {
        Assert.False(FileHelper.MoveFile(root + "/none", root + "/dst/none", true));
        // A missing source must return false before the target's folder is made.
        Assert.False(Directory.Exists(root + "/dst"));

        FileHelper.WriteFile(root + "/a.txt", "x");
        FileHelper.WriteFile(root + "/b.txt", "old");
        Assert.True(FileHelper.MoveFile(root + "/a.txt", root + "/b.txt", true));
        // WriteFile ends the text with a line feed, so "x" reads back as "x\n"; the former "old"
        // is gone because overwriting was allowed.
        Assert.Equal("x\n", File.ReadAllText(root + "/b.txt"));

        FileHelper.WriteFile(root + "/c.txt", "c");
        // An existing target without overwrite throws, whereas a missing source only returns
        // false.
        Assert.Throws<IOException>(() => FileHelper.MoveFile(root + "/c.txt", root + "/b.txt", false));
    }

    [Fact]
    public void CopyDirectory_IntoOwnChild_RaisesButSiblingWithSamePrefixCopies()
    {
        FileHelper.WriteFile(root + "/d/a/f.txt", "f");

        var error = Assert.Throws<IOException>(() => FileHelper.CopyDirectory(root + "/d/a", root + "/d/a/b", null, null));
        Assert.Equal("父目录不能拷贝到子目录！", error.Message);
        // "/d/ab" starts with the text "/d/a" but is a sibling, so a bare prefix comparison would
        // wrongly refuse this copy.
        FileHelper.CopyDirectory(root + "/d/a", root + "/d/ab", null, null);
        Assert.True(File.Exists(root + "/d/ab/f.txt"));
    }

    [Fact]
    public void CopyDirectory_SkipLists_SkipsFoldersBySubstringAndFilesByEnding()
    {
        FileHelper.WriteFile(root + "/p/keep.txt", "k");
        FileHelper.WriteFile(root + "/p/x.meta", "m");
        FileHelper.WriteFile(root + "/p/cache/t.txt", "t");
        FileHelper.WriteFile(root + "/p/cachex/t.txt", "t");
        FileHelper.WriteFile(root + "/p/sub/s.txt", "s");

        // "cache" also drops "cachex" because folders match by substring, ".meta" drops x.meta by
        // its ending, and ".bak" is appended to the full name: keep.txt becomes keep.txt.bak.
        FileHelper.CopyDirectoryAndRename(root + "/p", root + "/q", ["cache"], [".meta"], ".bak");

        Assert.Equal(["keep.txt.bak", "sub/s.txt.bak"], Directory.GetFiles(root + "/q", "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root + "/q", f).Replace('\\', '/')).Order());
    }

    /// <summary>
    /// The cuts look at the whole path, so a dot in a folder name counts: "dir.d/file" gives the
    /// name "dir" and the extension ".d/file". Without any dot, the last segment is taken as the
    /// folder and GetExtend returns the path unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "c", "b", ".txt")]
    [InlineData("dir.d/file", "dir", "dir.d", ".d/file")]
    [InlineData("a/b/c", "c", "c", "a/b/c")]
    [InlineData("README", "README", "README", "README")]
    public void Names_Paths_CutAsSpecified(string path, string fileName, string folder, string extend)
    {
        Assert.Equal(fileName, FileHelper.GetFileName(path));
        Assert.Equal(folder, FileHelper.GetFolderName(path));
        Assert.Equal(extend, FileHelper.GetExtend(path));
    }

    [Fact]
    public void Extends_AndMissingFileAttributes_AsSpecified()
    {
        // Only the last extension is removed, so "a.b.c" keeps "a.b".
        Assert.Equal("a.b", FileHelper.DeleteExtend("a.b.c"));
        Assert.Equal("a.old", FileHelper.ReplaceExtend("a.txt", ".old"));
        Assert.Equal("Assets/x/y", FileHelper.GetAssetPath("C:\\p\\Assets\\x\\y"));
        // A missing file yields zero and the default time instead of an exception.
        Assert.Equal(0, FileHelper.GetFileSize(root + "/none"));
        Assert.Equal(default, FileHelper.GetFileCreateTime(root + "/none"));
    }

    [Fact]
    public void FindAndDelete_ByPatterns_AsSpecified()
    {
        FileHelper.WriteFile(root + "/f/a.txt", "a");
        FileHelper.WriteFile(root + "/f/s/b.txt", "b");
        FileHelper.WriteFile(root + "/f/s/c.meta", "c");

        Assert.Equal(2, FileHelper.FindFiles(root + "/f", "*.txt").Length);
        // Results are joined per pattern without removing duplicates: a.txt matches both patterns
        // and b.txt one, which makes 3.
        Assert.Equal(3, FileHelper.FindFiles(root + "/f", ["*.txt", "a.*"]).Count);
        Assert.Equal(["a.txt", "b.txt"], FileHelper.FindFiles2(root + "/f", null, [".meta"]).Select(f => f.Name).Order());
        var collected = new List<string>();
        FileHelper.CollectAssetPath(collected, root + "/f", ".txt");
        // The order is asserted on purpose: files of subfolders are collected before the folder's
        // own files.
        Assert.Equal(["b.txt", "a.txt"], collected.Select(Path.GetFileName));
        FileHelper.DeleteDirectoryInExtends(root + "/f", ["*.meta"]);
        Assert.False(File.Exists(root + "/f/s/c.meta"));
        FileHelper.DeleteChildrenDirectory(root + "/f");
        // Subfolders go together with their contents, while files lying directly in the folder
        // stay.
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(root + "/f").Select(Path.GetFileName));
    }

    [Fact]
    public void AtomicFileWriteAllBytes_WriteFails_NoTemporaryFileStaysAndTheTargetIsUntouched()
    {
        // A folder where the file should go makes the final rename fail after the temporary file was written.
        Directory.CreateDirectory(root + "/store/target");
        File.WriteAllText(root + "/store/target/keep.txt", "kept");

        Assert.ThrowsAny<IOException>(() => Orrery.Engine.AtomicFile.WriteAllBytes(root + "/store/target", "new"u8));

        // Listing the parent would reveal a temporary file left beside the target.
        Assert.Equal(["target"], Directory.GetFileSystemEntries(root + "/store").Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(root + "/store/target/keep.txt"));
    }
}
