using Quibbix.Rules;

namespace Quibbix.Desktop;

/// <summary>Tells a player what the game would make of a pack's file, without starting the game.</summary>
internal static class PackCheck
{
    public const int Offered = 0;
    public const int NotOffered = 1;

    /// <summary>Prints each problem as <c>FILE:LINE: what</c> and then the counts; 0 when the pack would be offered.</summary>
    public static int Run(string file, TextWriter output)
    {
        PackReading pack;
        try
        {
            pack = PackFolder.ReadFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{file}: cannot be read: {e.Message}");
            return NotOffered;
        }

        foreach (var problem in pack.Problems)
        {
            output.WriteLine($"{PackFolder.Where(file, problem)}: {problem.What}");
        }
        if (pack.MoreProblems > 0)
        {
            output.WriteLine($"{file}: {pack.MoreProblems} more bad lines after these");
        }
        var offered = pack.Offered;
        if (!PackReader.IsPackFile(file))
        {
            output.WriteLine($"{file}: only files ending in {PackReader.Extension} are read as packs");
            offered = false;
        }
        output.WriteLine($"{pack.Entries.Count} entries: {pack.Count(eGameDifficulty.Easy)} easy, {pack.Count(eGameDifficulty.Medium)} medium, {pack.Count(eGameDifficulty.Hard)} hard");
        return offered ? Offered : NotOffered;
    }
}
