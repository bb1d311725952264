/*
 * Checks that DataFolder keeps names inside its root and that files there can be written,
 * replaced, read and deleted. Names that would leave the root throw from PathOf and WriteAllBytes,
 * while TryWriteAllBytes reports the same refusal as false with an error. The tests that create a
 * folder work in a TempDir of their own.
 */
namespace Chromabeat.Platform.Tests.Services;

public class DataFolderTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("~/x")]
    [InlineData("x\0y")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        using var dir = new TempDir();
        var folder = new DataFolder(Path.Combine(dir.Path, "data"));
        Assert.Throws<ArgumentException>(() => folder.PathOf(name));
        Assert.Throws<ArgumentException>(() => folder.WriteAllBytes(name, [1]));
        Assert.False(folder.TryWriteAllBytes(name, [1], out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_sibling_folder_sharing_the_prefix_is_outside()
    {
        using var dir = new TempDir();
        var folder = new DataFolder(Path.Combine(dir.Path, "data"));
        // The resolved path begins with the same characters as the root, "…/data", so a plain text
        // prefix test would let it through; the match has to end at a separator.
        Assert.Throws<ArgumentException>(() => folder.PathOf("../data-evil/x"));
    }

    [Fact]
    public void Files_are_written_replaced_read_and_deleted_inside_the_root()
    {
        using var dir = new TempDir();
        // Neither "new" nor "data" exists yet, so the constructor has to create both levels.
        var folder = new DataFolder(Path.Combine(dir.Path, "new", "data"));
        Assert.True(Directory.Exists(folder.Root));
        Assert.Equal(Path.Combine(folder.Root, "datalevel_12"), folder.PathOf("datalevel_12"));

        Assert.False(folder.Exists("datalevel_12"));
        Assert.Null(folder.TryReadAllBytes("datalevel_12"));
        folder.WriteAllBytes("datalevel_12", [1, 2, 3]);
        // The second write is shorter on purpose: a stale third byte would show if the old content
        // were overwritten in place and not cut.
        folder.WriteAllBytes("datalevel_12", [4, 5]);
        Assert.True(folder.Exists("datalevel_12"));
        Assert.Equal(new byte[] { 4, 5 }, folder.TryReadAllBytes("datalevel_12"));
        folder.WriteAllBytes("sub/theme_3", [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(folder.Root, "sub", "theme_3")));
        // Exactly two entries also means that the writes left no temporary file behind. Sorting is
        // needed because the listing order is not guaranteed.
        Assert.Equal(["datalevel_12", "sub"], Directory.GetFileSystemEntries(folder.Root).Select(Path.GetFileName).Order());

        // A folder in the way of the file: reported, and the folder is left alone.
        Directory.CreateDirectory(Path.Combine(folder.Root, "theme_1"));
        Assert.False(folder.TryWriteAllBytes("theme_1", [1], out string error));
        Assert.NotEmpty(error);
        Assert.True(Directory.Exists(Path.Combine(folder.Root, "theme_1")));

        folder.Delete("datalevel_12");
        // Deleting a file that is already gone must not throw.
        folder.Delete("datalevel_12");
        Assert.False(folder.Exists("datalevel_12"));
    }

    [Fact]
    public void Default_root_is_the_chromabeat_folder_of_the_user_data_home()
    {
        string root = DataFolder.DefaultRoot();
        Assert.True(Path.IsPathRooted(root));
        Assert.Equal("chromabeat", Path.GetFileName(root));
    }
}
