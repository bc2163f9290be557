/*
 * Checks where the default data folder lies and which names DataFolder.TryResolveFile accepts.
 * Each name is resolved against a fresh temporary folder, and only a bare file name may yield a
 * path.
 */
using Pedalora.Engine.Storage;

namespace Pedalora.Engine.Tests.Storage;

public class DataFolderTests
{
    [Fact]
    public void The_default_folder_is_pedalora_in_local_application_data()
    {
        Assert.Equal(DataFolder.AppFolderName, Path.GetFileName(DataFolder.DefaultPath));
        Assert.True(Path.IsPathRooted(DataFolder.DefaultPath));
    }

    /// <summary>
    /// A backslash or a drive prefix is refused on every platform, including Linux, where both are
    /// legal in a file name.
    /// </summary>
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("ride 1200 m.png", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../shot.png", false)]
    [InlineData("captures/shot.png", false)]
    [InlineData("..\\shot.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:shot.png", false)]
    [InlineData("", false)]
    [InlineData(" shot.png", false)]
    [InlineData("shot\n.png", false)]
    [InlineData("shot\0.png", false)]
    public void Only_plain_file_names_resolve_inside_the_folder(string name, bool accepted)
    {
        using var dir = new TempFolder();
        Assert.Equal(accepted, DataFolder.TryResolveFile(dir.Path, name, out string full));
        // A refused name must leave the out value empty, not a path built halfway.
        if (accepted) Assert.Equal(Path.Combine(Path.GetFullPath(dir.Path), name), full);
        else Assert.Equal("", full);
    }
}
