using System.Buffers;
using System.Text;
using System.Text.Unicode;
using Quibbix.Platform;

namespace Quibbix.Rules;

/// <summary>
/// Reads the players' own word packs: UTF-8 text, one entry a line as <c>word TAB easy|medium|hard</c>;
/// blank lines and lines starting with <c>#</c> are left out. A bad line is skipped with a problem, and
/// the rest of the pack still counts.
/// </summary>
public static class PackReader
{
    public const string Extension = ".tsv";
    public const int MaxPacks = 64;
    public const int MaxNameLength = 40;
    public const int MaxWordLength = 40;

    // Far beyond any list typed by hand (10,000 entries take about half a megabyte), and it keeps a
    // stray large file from stalling the start.
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Problems kept for one pack; past them only a count, since a file of bad lines could be millions long.</summary>
    public const int MaxProblemsKept = 100;

    // Shared by every pack entry: nothing changes an entry's categories, and 640,000 empty lists would
    // double the garbage of loading the largest shelf.
    private static readonly List<eCategory> NoCategories = [];

    /// <summary>What is wrong with <paramref name="name"/> as a pack's name, or none.</summary>
    public static string? NameProblem(string name)
    {
        var length = CountRunes(name);
        if (length == 0)
        {
            return "the pack has no name: the file is called just .tsv";
        }
        if (length > MaxNameLength)
        {
            return $"the pack's name has {length} characters, at most {MaxNameLength} are shown";
        }
        return HasUnprintable(name) ? "the pack's name holds a character that cannot be shown" : null;
    }

    /// <summary>
    /// Of a folder's file names, the packs to read: the <c>.tsv</c> files in name order, at most
    /// <see cref="MaxPacks"/>; and for each file left out for its name or the count, why.
    /// </summary>
    public static (List<string> Chosen, List<(string FileName, string Why)> Left) Choose(IEnumerable<string> fileNames)
    {
        var chosen = new List<string>();
        var left = new List<(string, string)>();
        foreach (var fileName in fileNames.Where(IsPackFile).Order(StringComparer.Ordinal))
        {
            if (NameProblem(NameOf(fileName)) is { } problem)
            {
                left.Add((fileName, problem));
            }
            else if (chosen.Count == MaxPacks)
            {
                left.Add((fileName, $"more than {MaxPacks} packs, this one and the ones after it in name order are not offered"));
            }
            else
            {
                chosen.Add(fileName);
            }
        }
        return (chosen, left);
    }

    public static bool IsPackFile(string fileName) => fileName.EndsWith(Extension, StringComparison.Ordinal);

    /// <summary>The pack's name: the file's name without its folder and <c>.tsv</c>.</summary>
    public static string NameOf(string fileName)
    {
        var name = Path.GetFileName(fileName);
        return IsPackFile(name) ? name[..^Extension.Length] : name;
    }

    /// <summary>
    /// Reads the pack named <paramref name="name"/> from the bytes of its file; with <paramref name="glyphs"/>,
    /// a word or a name with a letter they cannot draw is refused too.
    /// </summary>
    public static PackReading Read(string name, ReadOnlySpan<byte> content, IGlyphs? glyphs = null)
    {
        var entries = new List<CategoryItem>();
        var problems = new List<PackProblem>();
        var undrawableName = false;
        if (NameProblem(name) is { } nameProblem)
        {
            problems.Add(new PackProblem(0, nameProblem));
        }
        else if (glyphs is not null && FontGlyphs.Undrawable(glyphs, name) is { } letter)
        {
            problems.Add(new PackProblem(0, $"the pack's name holds {FontGlyphs.Describe(letter)}"));
            undrawableName = true;
        }
        if (content.Length > MaxFileBytes)
        {
            return Oversized(name);
        }
        if (content.StartsWith("\uFEFF"u8))
        {
            content = content[3..];
        }
        if (IsUtf16(content))
        {
            problems.Add(new PackProblem(0, "the file is UTF-16 text, so none of it is read: save it as UTF-8"));
            return new PackReading { Name = name, Entries = entries, Problems = problems };
        }

        var lineNumber = 0;
        var more = 0;
        var text = new char[256];
        while (!content.IsEmpty)
        {
            lineNumber++;
            // Lines end in LF, CRLF, or a lone CR as old Mac editors write.
            var end = content.IndexOfAny((byte)'\n', (byte)'\r');
            var line = end < 0 ? content : content[..end];
            var next = end < 0 ? content.Length : content[end] == '\r' && end + 1 < content.Length && content[end + 1] == '\n' ? end + 2 : end + 1;
            content = content[next..];
            if (text.Length < line.Length)
            {
                text = new char[line.Length];
            }
            var read = Utf8.ToUtf16(line, text, out _, out var written, replaceInvalidSequences: false) == OperationStatus.Done
                ? ReadLine(text.AsSpan(0, written), name, glyphs)
                : (null, "not UTF-8 text");
            if (read is { } result)
            {
                if (result.Entry is { } entry)
                {
                    entries.Add(entry);
                }
                else if (problems.Count < MaxProblemsKept)
                {
                    problems.Add(new PackProblem(lineNumber, result.Problem!));
                }
                else
                {
                    more++;
                }
            }
        }
        EntryKeys.Assign(entries);
        return new PackReading { Name = name, Entries = entries, Problems = problems, MoreProblems = more, UndrawableName = undrawableName };
    }

    /// <summary>The reading of something that is not a regular file: a pipe or a device holds no pack.</summary>
    public static PackReading NotAFile(string name) => Unread(name, "not a regular file but a pipe or a device, so none of it is read");

    // A mark of either order, or the zero bytes of Latin letters written in two bytes each.
    private static bool IsUtf16(ReadOnlySpan<byte> content) =>
        content.StartsWith([(byte)0xFF, (byte)0xFE]) || content.StartsWith([(byte)0xFE, (byte)0xFF])
        || (content.Length >= 4 && ((content[0] != 0 && content[1] == 0 && content[2] != 0 && content[3] == 0)
            || (content[0] == 0 && content[1] != 0 && content[2] == 0 && content[3] != 0)));

    /// <summary>The reading of a file too large to be read at all.</summary>
    public static PackReading Oversized(string name) => Unread(name, $"the file is larger than {MaxFileBytes >> 20} MB, so none of it is read");

    private static PackReading Unread(string name, string why)
    {
        var problems = new List<PackProblem>();
        if (NameProblem(name) is { } nameProblem)
        {
            problems.Add(new PackProblem(0, nameProblem));
        }
        problems.Add(new PackProblem(0, why));
        return new PackReading { Name = name, Entries = [], Problems = problems };
    }

    /// <summary>None for a line that holds no entry by design; else the entry or what is wrong.</summary>
    private static (CategoryItem? Entry, string? Problem)? ReadLine(ReadOnlySpan<char> line, string pack, IGlyphs? glyphs)
    {
        if (line.IsWhiteSpace() || line.StartsWith('#'))
        {
            return null;
        }

        var tab = line.IndexOf('\t');
        if (tab < 0)
        {
            return (null, "no tab between the word and its difficulty");
        }
        if (line[(tab + 1)..].Contains('\t'))
        {
            return (null, "more than one tab: a line holds a word, a tab and a difficulty");
        }
        // People type these by hand, so spaces around the word or the difficulty do not count.
        var word = line[..tab].Trim();
        var level = line[(tab + 1)..].Trim();
        if (word.Length == 0)
        {
            return (null, "no word before the tab");
        }
        var length = CountRunes(word);
        if (length > MaxWordLength)
        {
            return (null, $"the word has {length} characters, at most {MaxWordLength} fit");
        }
        if (HasUnprintable(word))
        {
            return (null, "the word holds a character that cannot be shown");
        }
        if (glyphs is not null && FontGlyphs.Undrawable(glyphs, word) is { } letter)
        {
            return (null, $"the word holds {FontGlyphs.Describe(letter)}");
        }
        eGameDifficulty difficulty;
        if (level.Equals("easy", StringComparison.OrdinalIgnoreCase))
        {
            difficulty = eGameDifficulty.Easy;
        }
        else if (level.Equals("medium", StringComparison.OrdinalIgnoreCase))
        {
            difficulty = eGameDifficulty.Medium;
        }
        else if (level.Equals("hard", StringComparison.OrdinalIgnoreCase))
        {
            difficulty = eGameDifficulty.Hard;
        }
        else
        {
            return (null, level.Length == 0
                ? "no difficulty after the tab: easy, medium or hard"
                : $"unknown difficulty '{Quoted(level)}': easy, medium or hard");
        }
        return (new CategoryItem { word = word.ToString(), categories = NoCategories, difficulty = difficulty, pack = pack }, null);
    }

    // The text goes to a terminal and the log, where a stray escape character could do harm.
    private static string Quoted(ReadOnlySpan<char> text)
    {
        var shown = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown.Length >= 20)
            {
                return shown.Append('…').ToString();
            }
            shown.Append(HasUnprintable(rune.ToString()) ? "?" : rune.ToString());
        }
        return shown.ToString();
    }

    private static int CountRunes(ReadOnlySpan<char> text)
    {
        if (Ascii.IsValid(text))
        {
            return text.Length;
        }
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }
        return count;
    }

    private static bool HasUnprintable(ReadOnlySpan<char> text)
    {
        if (!text.ContainsAnyExceptInRange(' ', '~'))
        {
            return false;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case System.Globalization.UnicodeCategory.Control:
                case System.Globalization.UnicodeCategory.LineSeparator:
                case System.Globalization.UnicodeCategory.ParagraphSeparator:
                case System.Globalization.UnicodeCategory.OtherNotAssigned:
                case System.Globalization.UnicodeCategory.Surrogate:
                    return true;
                default:
                    break;
            }
        }
        return false;
    }
}
