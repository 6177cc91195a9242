using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>The packs of one folder: every offered pack, with each problem written to the log.</summary>
public static class PackFolder
{
    /// <summary>The problems of one pack written to the log; the rest are counted.</summary>
    public const int ProblemsLogged = 5;

    /// <summary>The offered packs of <paramref name="files"/> in name order; none when the folder does not exist.</summary>
    public static List<PackReading> Load(PackFiles files, ILog log, IGlyphs? glyphs = null)
    {
        var shelf = Read(files, glyphs);
        foreach (var line in shelf.Problems)
        {
            log.Write(line);
        }
        return shelf.Packs;
    }

    /// <summary>
    /// As <see cref="Load"/>, keeping the log's lines for later: the game reads its packs away from the
    /// frames and writes what it found once it takes them.
    /// </summary>
    public static PackShelf Read(PackFiles files, IGlyphs? glyphs = null)
    {
        var problems = new List<string>();
        if (!files.TryList(PackReader.Extension, out var fileNames, out var unlisted))
        {
            problems.Add($"packs: cannot list {files.Folder}: {unlisted}");
            return new PackShelf { Packs = [], Problems = problems };
        }

        var (chosen, left) = PackReader.Choose(fileNames);
        foreach (var (fileName, why) in left)
        {
            problems.Add($"packs: {files.PathOf(fileName)}: {why}");
        }
        // One file after another: the packs are read beside the first frames, and reading them side by
        // side would take the cores and the collector from those frames for little sooner an arrival.
        var packs = new List<PackReading>(chosen.Count);
        foreach (var fileName in chosen)
        {
            var path = files.PathOf(fileName);
            if (!PackFiles.TryRead(path, PackReader.MaxFileBytes, out var read, out var unread))
            {
                problems.Add($"packs: cannot read {path}: {unread}");
                continue;
            }
            var reading = Of(path, read, glyphs);
            // A few lines say what is wrong; a file of a million bad lines must not fill the log at every start.
            foreach (var problem in reading.Problems.Take(ProblemsLogged))
            {
                problems.Add($"packs: {Where(path, problem)}: {problem.What}");
            }
            if (reading.Problems.Count + reading.MoreProblems - ProblemsLogged is > 0 and var unsaid)
            {
                problems.Add($"packs: {path}: {unsaid} more problems; --check-pack lists them");
            }
            if (reading.Offered)
            {
                packs.Add(reading);
            }
            else
            {
                problems.Add($"packs: {path}: no usable entry, the pack is not offered");
            }
        }
        return new PackShelf { Packs = packs, Problems = problems };
    }

    /// <summary>The pack that <paramref name="read"/>, of the file at <paramref name="path"/>, gave, offered or not.</summary>
    public static PackReading Of(string path, BoundedRead read, IGlyphs? glyphs = null)
    {
        var name = PackReader.NameOf(path);
        return read.Kind switch
        {
            BoundedReadKind.File => PackReader.Read(name, read.Bytes, glyphs),
            BoundedReadKind.TooLarge => PackReader.Oversized(name),
            _ => PackReader.NotAFile(name),
        };
    }

    /// <summary>The file and the line of <paramref name="problem"/>, as <c>FILE:LINE</c> or <c>FILE</c>.</summary>
    public static string Where(string file, PackProblem problem) => problem.Line > 0 ? $"{file}:{problem.Line}" : file;
}
