/*
 * Checks how pack files are listed and read, against a real temporary folder that xUnit's new
 * instance per test keeps separate and Dispose removes.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Storage;

public sealed class PackFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-pack-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Listing_names_only_the_files_of_the_extension_and_a_missing_folder_holds_none()
    {
        File.WriteAllText(Path.Combine(folder, "Kitchen.tsv"), "");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "");
        // A folder whose name contains the extension without ending in it must not be listed.
        Directory.CreateDirectory(Path.Combine(folder, "old.tsv.d"));

        Assert.True(new PackFiles(folder).TryList(".tsv", out var names, out _));
        Assert.Equal(["Kitchen.tsv"], names);
        // A missing folder counts as an empty one: success, no names and no problem.
        Assert.True(new PackFiles(Path.Combine(folder, "gone")).TryList(".tsv", out var none, out var problem));
        Assert.Empty(none);
        Assert.Null(problem);
    }

    [Fact]
    public void A_file_gone_before_it_is_read_is_a_problem_that_names_it()
    {
        var path = Path.Combine(folder, "Gone.tsv");

        // The file was never created, so reading reports failure through the result and the
        // problem text, not an exception.
        Assert.False(PackFiles.TryRead(path, 100, out var read, out var problem));
        Assert.Null(read);
        Assert.Equal($"there is no file {path}", problem);
    }
}
