/*
 * Runs PackCheck on pack files written to a temporary folder and compares its exit code and
 * printed lines with what a pack's author should see. Most tests call PackCheck.Run in this
 * process with a StringWriter; the last starts the built game with --check-pack, to cover the
 * command line as well. One test also loads the folder through PackFolder, so that the check and
 * the game's log must report a refused word in the same words.
 */
using System.Diagnostics;
using Quibbix.Platform;
using Quibbix.Desktop;
using Quibbix.Rules;

namespace Quibbix.Tests.Desktop;

public sealed class PackCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every row gets an empty folder of its
    /// own and rows can reuse a file name.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-packcheck-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each row: the file's name and text (none for a missing file), the exit code, and the lines printed
    // with {0} standing for the path as given.
    private const string NoneFilled = "alone it fills 0 turns at Easy, 0 at Medium, 0 at Hard, with no word twice";
    /// <summary>
    /// A turn takes five words at each level, and the fill counts treat each level on its own: 3
    /// easy, 3 medium and 2 hard words fill one turn at Easy, at Medium and at Hard, though not all
    /// three together.
    /// </summary>
    private const string NoneWarned = "warning: chosen alone, the pack cannot fill a turn at Easy (3 easy and 2 medium words), Medium (1 easy, 3 medium and 1 hard words) or Hard (3 medium and 2 hard words); choose it with a category or add words";

    [Theory]
    [InlineData("Kitchen.tsv", "Spoon\teasy\nFork\tmedium\nWok\thard\nLadle\thard\n", 0, "4 entries: 1 easy, 1 medium, 2 hard|" + NoneFilled + "|" + NoneWarned)]
    [InlineData("Kitchen.tsv", "Spoon\teasy\nFork medium\n# done\nWok\tvery hard\n", 0, "{0}:2: no tab between the word and its difficulty|{0}:4: unknown difficulty 'very hard': easy, medium or hard|1 entries: 1 easy, 0 medium, 0 hard|" + NoneFilled + "|" + NoneWarned)]
    [InlineData("Kitchen.tsv", "# nothing yet\n", 1, "0 entries: 0 easy, 0 medium, 0 hard")]
    [InlineData("Kitchen.tsv", "A\teasy\nB\teasy\nC\teasy\nD\tmedium\nE\tmedium\nF\tmedium\nG\thard\nH\thard\n", 0, "8 entries: 3 easy, 3 medium, 2 hard|alone it fills 1 turn at Easy, 1 at Medium, 1 at Hard, with no word twice")]
    [InlineData("Kitchen.tsv", "Pop\teasy\nPOP\teasy\nTea\teasy\nFig\teasy\nKiwi\tmedium\nLime\tmedium\n", 0, "6 entries: 4 easy, 2 medium, 0 hard|alone it fills 1 turn at Easy, 0 at Medium, 0 at Hard, with no word twice|warning: chosen alone, the pack cannot fill a turn at Medium (1 easy, 3 medium and 1 hard words) or Hard (3 medium and 2 hard words); choose it with a category or add words")]
    [InlineData("Kitchen.txt", "Spoon\teasy\nFork medium\n", 1, "{0}: only files ending in .tsv are read as packs|{0}:2: no tab between the word and its difficulty|1 entries: 1 easy, 0 medium, 0 hard|" + NoneFilled + "|" + NoneWarned)]
    [InlineData(".tsv", "Spoon\teasy\n", 1, "{0}: the pack has no name: the file is called just .tsv|1 entries: 1 easy, 0 medium, 0 hard|" + NoneFilled + "|" + NoneWarned)]
    public void It_prints_each_problem_then_the_counts_and_exits_0_only_when_the_pack_would_be_offered(string name, string text, int code, string lines)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        using var output = new StringWriter();

        Assert.Equal(code, PackCheck.Run(path, output));
        // The output ends with a line break, so the split leaves an empty last element, which the
        // range drops.
        Assert.Equal(string.Format(lines, path).Split('|'), output.ToString().Split(Environment.NewLine)[..^1]);
    }

    [Fact]
    public void A_letter_the_fonts_cannot_draw_is_named_with_its_line_as_in_the_log()
    {
        var path = Path.Combine(folder, "Tokyo.tsv");
        File.WriteAllText(path, "東京タワー\teasy\nSushi 🍣\teasy\n");
        using var output = new StringWriter();
        var log = new RecordingLog();

        // The first word can be drawn and stays in the pack, so the refused one does not change
        // the exit code.
        Assert.Equal(0, PackCheck.Run(path, output, Quibbix.Tests.Rules.Packs.PackReaderTests.GameFonts));
        PackFolder.Load(new PackFiles(folder), log, Quibbix.Tests.Rules.Packs.PackReaderTests.GameFonts);

        const string Refused = ":2: the word holds U+1F363, a letter the game's fonts cannot draw";
        Assert.Equal(path + Refused, output.ToString().Split(Environment.NewLine)[0]);
        // Single also proves that loading logged nothing else, such as a complaint about the first
        // word.
        Assert.Equal("packs: " + path + Refused, Assert.Single(log.Lines));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_offered()
    {
        using var output = new StringWriter();

        Assert.Equal(1, PackCheck.Run(Path.Combine(folder, "missing.tsv"), output));
        // Only the start is compared, as the reason that follows comes from the system.
        Assert.StartsWith(Path.Combine(folder, "missing.tsv") + ": cannot be read: ", output.ToString());
        using var onFolder = new StringWriter();
        Assert.Equal(1, PackCheck.Run(folder, onFolder));
        Assert.Equal($"{folder}: is a folder; name one of its .tsv files" + Environment.NewLine, onFolder.ToString());
    }

    [Theory]
    [InlineData("a folder", "{0}: is a folder; name one of its .tsv files")]
    [InlineData("a FIFO", "{0}: not a regular file but a pipe or a device, so none of it is read|0 entries: 0 easy, 0 medium, 0 hard")]
    [InlineData("/dev/zero", "{0}: only files ending in .tsv are read as packs|{0}: not a regular file but a pipe or a device, so none of it is read|0 entries: 0 easy, 0 medium, 0 hard")]
    public async Task What_is_not_a_file_is_said_to_be_so_and_never_waited_on(string kind, string lines)
    {
        // A path given in full is used as it is. The others get a .tsv name in the temporary
        // folder, so only /dev/zero draws the extra line about the file's ending.
        var path = kind.StartsWith('/') ? kind : Path.Combine(folder, "x.tsv");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (kind == "a FIFO")
        {
            using var mkfifo = Process.Start("mkfifo", path);
            // The pipe must exist before the check starts, or the path would be reported as
            // missing.
            mkfifo.WaitForExit();
        }
        using var output = new StringWriter();

        // Old checks blocked for good on a pipe; a hung check fails here rather than stopping the suite.
        var code = await Task.Run(() => PackCheck.Run(path, output)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, code);
        Assert.Equal(string.Format(lines, path).Split('|'), output.ToString().Split(Environment.NewLine)[..^1]);
    }

    [Fact]
    public async Task The_built_game_checks_a_pack_without_a_display()
    {
        var path = Path.Combine(folder, "Kitchen.tsv");
        File.WriteAllText(path, "Spoon\teasy\nFork\n");
        var command = GameProcess.Command();
        // With both variables gone neither X11 nor Wayland can be found, so a check that opened a
        // window first would fail.
        command.Environment.Remove("DISPLAY");
        command.Environment.Remove("WAYLAND_DISPLAY");
        command.ArgumentList.Add("--check-pack");
        command.ArgumentList.Add(path);
        using var game = Process.Start(command)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Both streams are drained at the same time so that neither pipe can fill and stall the
        // game; the two reads and the wait share one limit of 30 seconds.
        var error = game.StandardError.ReadToEndAsync(timeout.Token);
        var output = await game.StandardOutput.ReadToEndAsync(timeout.Token);
        await game.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, game.ExitCode);
        Assert.StartsWith($"{path}:2: no tab between the word and its difficulty\n1 entries: 1 easy, 0 medium, 0 hard\nalone it fills 0 turns", output);
        Assert.Equal("", await error);
    }
}
