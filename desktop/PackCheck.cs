/*
 * Reports on one pack file to the given writer and returns 0 or 1. Run stops early at a folder or
 * an unreadable file; otherwise it gets a reading from PackFolder.Of and writes its problems, its
 * counts by difficulty and then its turns. Turns works out from the entries how many turns the
 * pack fills by itself, and Needs words the mix behind its warning. No state is kept between
 * calls.
 */
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Desktop;

/// <summary>Tells a player what the game would make of a pack's file, without starting the game.</summary>
internal static class PackCheck
{
    public const int Offered = 0;
    public const int NotOffered = 1;

    /// <summary>
    /// Prints each problem as <c>FILE:LINE: what</c>, then the counts and the turns the pack fills alone;
    /// 0 when the pack would be offered.
    /// </summary>
    public static int Run(string file, TextWriter output, IGlyphs? glyphs = null)
    {
        if (Directory.Exists(file))
        {
            output.WriteLine($"{file}: is a folder; name one of its {PackReader.Extension} files");
            return NotOffered;
        }
        // Said before anything else: whatever the file holds, the game passes it by.
        var named = PackReader.IsPackFile(file);
        if (!named)
        {
            // No return here, so the player still learns what is wrong inside the file.
            output.WriteLine($"{file}: only files ending in {PackReader.Extension} are read as packs");
        }
        if (!PackFiles.TryRead(file, PackReader.MaxFileBytes, out var read, out var unread))
        {
            output.WriteLine($"{file}: cannot be read: {unread}");
            return NotOffered;
        }
        var pack = PackFolder.Of(file, read, glyphs);

        foreach (var problem in pack.Problems)
        {
            output.WriteLine($"{PackFolder.Where(file, problem)}: {problem.What}");
        }
        if (pack.MoreProblems > 0)
        {
            output.WriteLine($"{file}: {pack.MoreProblems} more bad lines after these");
        }
        output.WriteLine($"{pack.Entries.Count} entries: {pack.Count(eGameDifficulty.Easy)} easy, {pack.Count(eGameDifficulty.Medium)} medium, {pack.Count(eGameDifficulty.Hard)} hard");
        if (pack.Entries.Count > 0)
        {
            Turns(pack, output);
        }
        // Good contents under a wrong file name still give 1; the warning about turns has no say
        // in the result.
        return named && pack.Offered ? Offered : NotOffered;
    }

    private static void Turns(PackReading pack, TextWriter output)
    {
        var words = WordsByDifficulty.Of(pack.Entries);
        var difficulties = new[] { eGameDifficulty.Easy, eGameDifficulty.Medium, eGameDifficulty.Hard };
        var turns = difficulties.Select(words.Turns).ToArray();
        output.WriteLine($"alone it fills {Turns(turns[0])} at Easy, {turns[1]} at Medium, {turns[2]} at Hard, with no word twice");
        // The enum's value is the index into turns, so the difficulties array must list them in
        // the order of their values, from 0.
        var shortOf = difficulties.Where(d => turns[(int)d] == 0).Select(d => $"{d} ({Needs(d)})").ToList();
        if (shortOf.Count > 0)
        {
            // Two read as "A or B", three as "A, B or C".
            var which = shortOf.Count == 1 ? shortOf[0] : string.Join(", ", shortOf[..^1]) + " or " + shortOf[^1];
            output.WriteLine($"warning: chosen alone, the pack cannot fill a turn at {which}; choose it with a category or add words");
        }
    }

    private static string Turns(int count) => count == 1 ? "1 turn" : $"{count} turns";

    private static string Needs(eGameDifficulty difficulty)
    {
        var (easy, medium, hard) = TurnDraw.Mix(difficulty)!.Value;
        // Zero counts drop out: a mix of 3, 2 and 0 would read "3 easy and 2 medium words".
        var parts = new[] { (easy, "easy"), (medium, "medium"), (hard, "hard") }.Where(p => p.Item1 > 0).Select(p => $"{p.Item1} {p.Item2}").ToList();
        return string.Join(", ", parts[..^1]) + " and " + parts[^1] + " words";
    }
}
