using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>The packs of one folder: every offered pack, with each problem written to the log.</summary>
public static class PackFolder
{
    /// <summary>The problems of one pack written to the log; the rest are counted.</summary>
    public const int ProblemsLogged = 5;

    /// <summary>The offered packs of <paramref name="folder"/> in name order; none when it does not exist.</summary>
    public static List<PackReading> Load(string folder, ILog log, IGlyphs? glyphs = null)
    {
        var shelf = Read(folder, glyphs);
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
    public static PackShelf Read(string folder, IGlyphs? glyphs = null)
    {
        var problems = new List<string>();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*" + PackReader.Extension);
        }
        catch (DirectoryNotFoundException)
        {
            return new PackShelf { Packs = [], Problems = problems };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"packs: cannot list {folder}: {e.Message}");
            return new PackShelf { Packs = [], Problems = problems };
        }

        var (chosen, left) = PackReader.Choose(files.Select(file => Path.GetFileName(file)));
        foreach (var (fileName, why) in left)
        {
            problems.Add($"packs: {Path.Combine(folder, fileName)}: {why}");
        }
        // One file after another: the packs are read beside the first frames, and reading them side by
        // side would take the cores and the collector from those frames for little sooner an arrival.
        var packs = new List<PackReading>(chosen.Count);
        foreach (var fileName in chosen)
        {
            var path = Path.Combine(folder, fileName);
            PackReading reading;
            try
            {
                reading = ReadFile(path, glyphs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"packs: cannot read {path}: {e.Message}");
                continue;
            }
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

    /// <summary>The pack in the file at <paramref name="path"/>, offered or not.</summary>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static PackReading ReadFile(string path, IGlyphs? glyphs = null)
    {
        var name = PackReader.NameOf(path);
        var read = BoundedFile.Read(path, PackReader.MaxFileBytes);
        return read.Kind switch
        {
            BoundedReadKind.File => PackReader.Read(name, read.Bytes, glyphs),
            BoundedReadKind.TooLarge => PackReader.Oversized(name),
            BoundedReadKind.Missing => throw new FileNotFoundException($"there is no file {path}", path),
            _ => PackReader.NotAFile(name),
        };
    }

    /// <summary>The file and the line of <paramref name="problem"/>, as <c>FILE:LINE</c> or <c>FILE</c>.</summary>
    public static string Where(string file, PackProblem problem) => problem.Line > 0 ? $"{file}:{problem.Line}" : file;
}
