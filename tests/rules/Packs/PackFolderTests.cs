/*
 * Reads real temporary folders through PackFolder and checks which packs are offered and what is
 * logged. A good Kitchen pack stands in the folder from the start, so each test also shows that a
 * bad neighbour does not take it away. The fixture owns the folder and deletes it on Dispose.
 */
using System.Diagnostics;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Packs;

public sealed class PackFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every row starts with a folder holding
    /// Kitchen alone.
    /// </summary>
    private readonly TempPacks packs = new TempPacks().AddFull("Kitchen", "k");

    public void Dispose() => packs.Dispose();

    private string Beside(string name) => Path.Combine(packs.Folder, name);

    // Each row: what stands among the packs as x.tsv, and what the log says of it. The good pack beside it is still offered.
    [Theory]
    [InlineData("a FIFO", "x.tsv: not a regular file but a pipe or a device, so none of it is read")]
    [InlineData("a link to /dev/zero", "x.tsv: not a regular file but a pipe or a device, so none of it is read")]
    [InlineData("a link to /dev/null", "x.tsv: not a regular file but a pipe or a device, so none of it is read")]
    [InlineData("a link to a missing file", "cannot read")]
    public async Task What_is_not_a_pack_file_is_said_once_and_never_waited_on(string kind, string said)
    {
        var path = Beside("x.tsv");
        switch (kind)
        {
            case "a FIFO":
                // Needs a system with the mkfifo command. Nothing ever writes to the pipe, so a
                // plain open for reading would wait for ever.
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "a link to a missing file":
                File.CreateSymbolicLink(path, Beside("gone"));
                break;
            default:
                // The device path is the rest of the row's text: "a link to /dev/zero" gives
                // "/dev/zero", which never ends when read.
                File.CreateSymbolicLink(path, kind["a link to ".Length..]);
                break;
        }

        // Old readers blocked for good on a pipe; a hung read fails here rather than stopping the suite.
        var shelf = await Task.Run(() => PackFolder.Read(new PackFiles(packs.Folder))).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(["Kitchen"], shelf.Packs.Select(p => p.Name));
        // Exactly one line may name the file; a line about having no usable entry is left out of
        // that count.
        var line = Assert.Single(shelf.Problems, p => p.Contains("x.tsv", StringComparison.Ordinal) && !p.Contains("no usable entry", StringComparison.Ordinal));
        Assert.Contains(said, line);
    }

    [Fact]
    public void A_pack_of_thousands_of_bad_lines_is_summed_up_in_a_few_log_lines()
    {
        packs.Add("Broken", string.Concat(Enumerable.Repeat("no tab here\n", 5000)) + "Whisk\teasy\n");

        var shelf = PackFolder.Read(new PackFiles(packs.Folder));

        var broken = shelf.Problems.Where(p => p.Contains("Broken.tsv", StringComparison.Ordinal)).ToList();
        Assert.Equal(PackFolder.ProblemsLogged + 1, broken.Count);
        // The summary comes last and counts only what was not logged. The one good line keeps
        // Broken on offer, and it sorts before Kitchen though written later.
        Assert.Equal($"packs: {Beside("Broken.tsv")}: {5000 - PackFolder.ProblemsLogged} more problems; --check-pack lists them", broken[^1]);
        Assert.Equal(["Broken", "Kitchen"], shelf.Packs.Select(p => p.Name));
    }
}
