using System.Diagnostics.CodeAnalysis;

namespace Quibbix.Platform;

/// <summary>
/// The files of a folder of word packs, as the game reads them away from the frames: the folder listed,
/// then each file read with a bound. What a file holds is for the rules to make sense of; here a failure
/// is only the text that tells a player why.
/// </summary>
public sealed class PackFiles(string folder)
{
    /// <summary>The folder, as the log names it.</summary>
    public string Folder { get; } = folder;

    /// <summary>The path of <paramref name="fileName"/> in the folder.</summary>
    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>
    /// The names of the folder's files that end in <paramref name="extension"/>, in the order the system
    /// lists them; none when there is no folder. False, with why, when the folder cannot be listed.
    /// </summary>
    public bool TryList(string extension, out List<string> fileNames, [NotNullWhen(false)] out string? problem)
    {
        (fileNames, problem) = ([], null);
        try
        {
            fileNames = [.. Directory.GetFiles(Folder, "*" + extension).Select(file => Path.GetFileName(file))];
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        return true;
    }

    /// <summary>
    /// What stands at <paramref name="path"/>, read with <see cref="BoundedFile.Read"/>. False, with why,
    /// when it cannot be read at all, a missing file included.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, [NotNullWhen(true)] out BoundedRead? read, [NotNullWhen(false)] out string? problem)
    {
        (read, problem) = (null, null);
        try
        {
            read = BoundedFile.Read(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        if (read.Kind == BoundedReadKind.Missing)
        {
            (read, problem) = (null, $"there is no file {path}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Starts <paramref name="read"/> on a worker, away from the frames; the frames take what it gives
    /// once it is done.
    /// </summary>
    public Task<T> ReadAway<T>(Func<PackFiles, T> read) => Task.Run(() => read(this));
}
