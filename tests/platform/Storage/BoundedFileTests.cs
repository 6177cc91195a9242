/*
 * Exercises BoundedFile.Read and AtomicFile.Write against what can stand at a path on Linux:
 * nothing, regular files, links, FIFOs, devices and folders. Make puts the named kind at Path_ and
 * returns a Stop only when a process has to be ended afterwards. The tests then read or write that
 * path and look at the result, at what still stands there and at which temporary files remain.
 * Each test has its own folder, deleted at the end.
 */
using System.Diagnostics;
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Storage;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-bounded-").FullName;

    /// <summary>
    /// The underscore keeps the name from hiding System.IO.Path, which the property itself calls.
    /// </summary>
    private string Path_ => Path.Combine(folder, "file.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each row: what stands at the path, and what reading it with a bound of 8 bytes gives.
    [Theory]
    [InlineData("nothing", BoundedReadKind.Missing)]
    [InlineData("a link to a missing file", BoundedReadKind.Missing)]
    [InlineData("a file within the bound", BoundedReadKind.File)]
    [InlineData("an empty file", BoundedReadKind.File)]
    [InlineData("a file past the bound", BoundedReadKind.TooLarge)]
    [InlineData("a file in /proc that claims no length", BoundedReadKind.TooLarge)]
    [InlineData("a FIFO", BoundedReadKind.NotAFile)]
    [InlineData("a FIFO with a writer", BoundedReadKind.NotAFile)]
    [InlineData("a link to /dev/zero", BoundedReadKind.NotAFile)]
    [InlineData("a link to /dev/null", BoundedReadKind.NullDevice)]
    public void Only_a_regular_file_is_read_and_never_past_its_bound(string kind, BoundedReadKind expected)
    {
        // Null for kinds without a process, which using accepts; otherwise the writer is stopped
        // before the folder is deleted.
        using var writer = Make(kind);

        // The bound is inclusive: the 8 bytes of "12345678" come back as a file, the 9 of
        // "123456789" as too large.
        var read = BoundedFile.Read(Path_, 8);

        Assert.Equal(expected, read.Kind);
        // A file past the bound gives no bytes at all, not its first 8.
        Assert.Equal(kind == "a file within the bound" ? "12345678"u8.ToArray() : [], read.Bytes);
    }

    [Fact]
    public void A_folder_in_its_place_is_said_to_be_a_folder()
    {
        Directory.CreateDirectory(Path_);

        // Unlike the other kinds, a folder is reported by an exception and not by a
        // BoundedReadKind.
        var refused = Assert.Throws<UnauthorizedAccessException>(() => BoundedFile.Read(Path_, 8));
        Assert.Contains("is a folder", refused.Message);
    }

    [Theory]
    [InlineData("a link to a missing file")]
    [InlineData("a link to /dev/null")]
    [InlineData("a FIFO")]
    public void A_write_goes_through_a_dangling_link_and_never_replaces_a_special_file(string kind)
    {
        using var writer = Make(kind);

        if (kind == "a link to a missing file")
        {
            AtomicFile.Write(Path_, "{}"u8);
            // The target folder did not exist before, so the write has to create it, resolving the
            // relative link from the link's own folder.
            Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "target", "kept.json")));
            // Still a link: the write landed at its target and did not replace the link with a
            // file.
            Assert.NotNull(new FileInfo(Path_).LinkTarget);
        }
        else
        {
            var before = FileFaultsDescribe();
            Assert.Throws<IOException>(() => AtomicFile.Write(Path_, "{}"u8));
            Assert.Equal(before, FileFaultsDescribe());
            Assert.True(BoundedFile.IsSpecial("/dev/null"));
        }
        // Searches subfolders as well, since a temporary file could be left beside the link's
        // target; refused writes must leave none either.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Each_writer_has_its_own_temporary_file_and_what_a_gone_writer_left_is_cleared()
    {
        var gone = FinishedProcessId();
        // Two shapes of leftover: the bare temporary path, and one carrying the id of a process
        // that has ended.
        var leftovers = new[] { AtomicFile.TemporaryPath(Path_), $"{AtomicFile.TemporaryPath(Path_)}-{gone}-0badf00d" };
        // This one carries the id of the test process, which is alive, so it counts as a writer
        // still at work and has to stay.
        var running = $"{AtomicFile.TemporaryPath(Path_)}-{Environment.ProcessId}-feedf00d";
        foreach (var leftover in leftovers.Append(running))
        {
            File.WriteAllText(leftover, "{\"half");
        }

        AtomicFile.Write(Path_, "{}"u8);

        Assert.Equal("{}", File.ReadAllText(Path_));
        Assert.Equal([running], Directory.GetFiles(folder, "*.tmp*"));
    }

    /// <summary>
    /// A FIFO has no link target, so the fallback names it; call this only while a link or a FIFO
    /// stands at the path.
    /// </summary>
    private string FileFaultsDescribe() => new FileInfo(Path_).LinkTarget ?? "a FIFO";

    /// <summary>
    /// Starts a process that ends at once and waits for it, which gives an id that was real but no
    /// longer belongs to a running writer.
    /// </summary>
    private static int FinishedProcessId()
    {
        using var done = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        done.WaitForExit();
        return done.Id;
    }

    private Stop? Make(string kind)
    {
        switch (kind)
        {
            case "nothing":
                return null;
            case "a link to a missing file":
                File.CreateSymbolicLink(Path_, Path.Combine("target", "kept.json"));
                return null;
            case "a file within the bound":
                File.WriteAllBytes(Path_, "12345678"u8.ToArray());
                return null;
            case "an empty file":
                File.WriteAllBytes(Path_, []);
                return null;
            case "a file past the bound":
                File.WriteAllBytes(Path_, "123456789"u8.ToArray());
                return null;
            case "a file in /proc that claims no length":
                // Files in /proc report a length of 0 yet have content, so only counting the bytes
                // actually read can find that this one passes the bound.
                File.CreateSymbolicLink(Path_, "/proc/self/status");
                return null;
            case "a FIFO":
            case "a FIFO with a writer":
                using (var mkfifo = Process.Start("mkfifo", Path_))
                {
                    // The FIFO exists for certain only once mkfifo has ended.
                    mkfifo.WaitForExit();
                }
                if (kind == "a FIFO")
                {
                    return null;
                }
                // A writer that keeps the pipe open and full: a read that waited on it would never end.
                var shell = Process.Start(new ProcessStartInfo("sh", ["-c", $"yes > '{Path_}'"]) { UseShellExecute = false })!;
                return new Stop(shell);
            default:
                // Cuts the prefix to get the target, so "a link to /dev/zero" links to
                // "/dev/zero". The missing-file kind starts the same way and needs its own case
                // above.
                File.CreateSymbolicLink(Path_, kind["a link to ".Length..]);
                return null;
        }
    }

    private sealed class Stop(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The shell may run yes as a child process, which would live on if only the shell were
            // killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }
}
