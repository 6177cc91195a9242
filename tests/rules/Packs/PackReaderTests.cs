using System.Text;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Packs;

public sealed class PackReaderTests
{
    /// <summary>
    /// Neither of these helpers passes fonts, so tests about drawable letters call PackReader
    /// directly.
    /// </summary>
    private static PackReading Read(string text, string name = "Kitchen") => PackReader.Read(name, Encoding.UTF8.GetBytes(text));

    private static PackReading Read(byte[] bytes) => PackReader.Read("Kitchen", bytes);

    /// <summary>
    /// The difficulty must match whole: neither a longer word, a shorter one nor a lookalike letter
    /// such as Cyrillic U+0430 passes. In the message a control character is shown as '?', so the
    /// escape sequence does not reach the log as written.
    /// </summary>
    [Theory]
    [InlineData("Whisk", "no tab between the word and its difficulty")]
    [InlineData("Whisk\teasy\tFood", "more than one tab: a line holds a word, a tab and a difficulty")]
    [InlineData("Whisk\tsimple", "unknown difficulty 'simple': easy, medium or hard")]
    [InlineData("Whisk\t", "no difficulty after the tab: easy, medium or hard")]
    [InlineData("\teasy", "no word before the tab")]
    [InlineData("   \thard", "no word before the tab")]
    [InlineData("Whi\u0007sk\teasy", "the word holds a character that cannot be shown")]
    [InlineData("Whisk\t\u001b[2J", "unknown difficulty '?[2J': easy, medium or hard")]
    [InlineData("Supercalifragilisticexpialidocious-whisks\teasy", "the word has 41 characters, at most 40 fit")]
    [InlineData("Whisk\thardly", "unknown difficulty 'hardly': easy, medium or hard")]
    [InlineData("Whisk\thard-boiled", "unknown difficulty 'hard-boiled': easy, medium or hard")]
    [InlineData("Whisk\tvery hard", "unknown difficulty 'very hard': easy, medium or hard")]
    [InlineData("Whisk\tha rd", "unknown difficulty 'ha rd': easy, medium or hard")]
    [InlineData("Whisk\teas", "unknown difficulty 'eas': easy, medium or hard")]
    [InlineData("Whisk\tmediums", "unknown difficulty 'mediums': easy, medium or hard")]
    [InlineData("Whisk\teasy medium", "unknown difficulty 'easy medium': easy, medium or hard")]
    [InlineData("Whisk\th\u0430rd", "unknown difficulty 'h\u0430rd': easy, medium or hard")]
    [InlineData("Whisk\t\uFF48\uFF41\uFF52\uFF44", "unknown difficulty '\uFF48\uFF41\uFF52\uFF44': easy, medium or hard")]
    [InlineData("Whisk\tmed\u0131um", "unknown difficulty 'med\u0131um': easy, medium or hard")]
    [InlineData("Whisk\thard\u200B", "unknown difficulty 'hard\u200B': easy, medium or hard")]
    public void A_bad_line_is_skipped_with_its_line_number_and_the_rest_still_loads(string bad, string what)
    {
        // The bad line stands between two good ones, so the test sees both that reading goes on
        // after it and that its number is 2.
        var pack = Read($"Spoon\teasy\n{bad}\nLadle\thard\n");

        Assert.Equal([new PackProblem(2, what)], pack.Problems);
        Assert.Equal(["Spoon", "Ladle"], pack.Entries.Select(e => e.word));
        Assert.True(pack.Offered);
    }

    /// <summary>What the window's fonts draw, as the game holds every text a player brings to it.</summary>
    internal static readonly IGlyphs GameFonts = FontGlyphs.FromFiles(
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansCJK-Bold-subset.otf"));

    /// <summary>
    /// A null letter means the word is taken. Otherwise the message names one code point: the sushi
    /// emoji is two chars in a .NET string but is reported as the single U+1F363, and of the five
    /// in the Kannada word only the first is named.
    /// </summary>
    [Theory]
    [InlineData("東京タワー", null)]
    [InlineData("김치찌개", null)]
    [InlineData("北京烤鸭", null)]
    [InlineData("Αθήνα", null)]
    [InlineData("Москва", null)]
    [InlineData("Crème brûlée", null)]
    [InlineData("Sushi 🍣", "U+1F363")]
    [InlineData("\u0C95\u0CA8\u0CCD\u0CA8\u0CA1", "U+0C95")]
    [InlineData("東京\uE000", "U+E000")]
    public void A_word_is_taken_when_the_fonts_draw_every_letter_and_else_refused_naming_the_first_they_cannot(string word, string? letter)
    {
        word = System.Text.RegularExpressions.Regex.Unescape(word);
        var pack = PackReader.Read("Trip", Encoding.UTF8.GetBytes($"Spoon\teasy\n{word}\tmedium\n"), GameFonts);

        if (letter is null)
        {
            Assert.Empty(pack.Problems);
            Assert.Equal(["Spoon", word], pack.Entries.Select(e => e.word));
        }
        else
        {
            Assert.Equal([new PackProblem(2, $"the word holds {letter}, a letter the game's fonts cannot draw")], pack.Problems);
            Assert.Equal(["Spoon"], pack.Entries.Select(e => e.word));
        }
    }

    [Fact]
    public void A_pack_named_with_a_letter_the_fonts_cannot_draw_is_not_offered()
    {
        var pack = PackReader.Read("Snacks 🍿", "Spoon\teasy\n"u8, GameFonts);

        // The only entry is good, so it is the name alone that keeps the pack back.
        Assert.Equal([new PackProblem(0, "the pack's name holds U+1F37F, a letter the game's fonts cannot draw")], pack.Problems);
        Assert.False(pack.Offered);
        Assert.True(PackReader.Read("東京", "Spoon\teasy\n"u8, GameFonts).Offered);
    }

    [Fact]
    public void A_line_that_is_not_UTF8_is_skipped()
    {
        // 0xE8 is è in Latin-1, but in UTF-8 it opens a three-byte sequence that the following 'm'
        // cannot continue. Only that line is lost, and the last line loads without a line end.
        byte[] bytes = [.. "Spoon\teasy\nCr"u8, 0xE8, .. "me\tmedium\nLadle\thard"u8];

        var pack = Read(bytes);

        Assert.Equal([new PackProblem(2, "not UTF-8 text")], pack.Problems);
        Assert.Equal(["Spoon", "Ladle"], pack.Entries.Select(e => e.word));
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void Blank_and_comment_lines_a_mark_at_the_start_and_every_kind_of_line_end_are_not_problems(string end)
    {
        // The first three bytes are the UTF-8 byte order mark; left in place, it would stand
        // before the '#' and the comment would be read as an entry without a tab. Each '|' becomes
        // the line end under test. The row also covers a capital in the difficulty, spaces round
        // both fields, a line of only spaces and a tab, and a commented-out entry.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("# kitchen words|Spoon\tEasy||  \t |Crème brûlée \t medium|#Ladle\thard|Wok\thard".Replace("|", end, StringComparison.Ordinal))];

        var pack = Read(bytes);

        Assert.Empty(pack.Problems);
        Assert.Equal(
            [("Spoon", eGameDifficulty.Easy), ("Crème brûlée", eGameDifficulty.Medium), ("Wok", eGameDifficulty.Hard)],
            pack.Entries.Select(e => (e.word, e.difficulty)));
        Assert.All(pack.Entries, e => Assert.Equal("Kitchen", e.pack));
        Assert.All(pack.Entries, e => Assert.Empty(e.categories));
        Assert.Equal((1, 1, 1), (pack.Count(eGameDifficulty.Easy), pack.Count(eGameDifficulty.Medium), pack.Count(eGameDifficulty.Hard)));
    }

    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-16 without a mark")]
    public void A_file_in_UTF16_is_said_to_be_UTF16_once_and_not_read(string encoding)
    {
        var text = Encoding.GetEncoding(encoding.Split(' ')[0]);
        // The row without a mark leaves out the preamble, so UTF-16 must be recognised from the
        // text bytes alone. One problem for the whole file stands in place of one for each line.
        byte[] bytes = [.. encoding.EndsWith("mark", StringComparison.Ordinal) ? [] : text.GetPreamble(), .. text.GetBytes("Spoon\teasy\nLadle\thard\n")];

        var pack = Read(bytes);

        Assert.Equal([new PackProblem(0, "the file is UTF-16 text, so none of it is read: save it as UTF-8")], pack.Problems);
        Assert.False(pack.Offered);
    }

    [Fact]
    public void Thousands_of_bad_lines_keep_only_the_first_problems_and_a_count()
    {
        var pack = Read(string.Concat(Enumerable.Repeat("Spoon easy\n", 5000)) + "Ladle\thard\n");

        Assert.Equal(PackReader.MaxProblemsKept, pack.Problems.Count);
        Assert.Equal(PackReader.MaxProblemsKept, pack.Problems[^1].Line);
        Assert.Equal(5000 - PackReader.MaxProblemsKept, pack.MoreProblems);
        Assert.Equal(["Ladle"], pack.Entries.Select(e => e.word));
    }

    /// <summary>
    /// Three ways to have no entry: an empty file, only blank lines and notes, and only bad lines.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n\n# only notes\n")]
    [InlineData("Spoon\nFork\tsoft\n")]
    public void A_pack_without_a_usable_entry_is_not_offered(string text)
    {
        Assert.False(Read(text).Offered);
    }

    [Fact]
    public void Forty_characters_fit_counted_as_characters_not_bytes()
    {
        // 39 accented letters and one emoji: 40 characters, but 41 chars in a .NET string and more
        // bytes still, so a limit on Length or on bytes would refuse it. One more letter makes 41
        // and is too long.
        var forty = string.Concat(Enumerable.Repeat("é", 39)) + "\U0001F373";

        var pack = Read($"{forty}\teasy\n{forty}x\teasy\n");

        Assert.Equal([forty], pack.Entries.Select(e => e.word));
        Assert.Equal([new PackProblem(2, "the word has 41 characters, at most 40 fit")], pack.Problems);
    }

    [Fact]
    public void Entries_of_one_word_share_its_key_with_the_bank_however_it_is_written()
    {
        var pack = Read("Sweden\teasy\nSWEDEN\teasy\nsweden\tmedium\nNorway\teasy\n", name: "Trips");
        var bankSweden = WordBank.Build().First(e => e.word == "Sweden");

        // The key ignores case, as "norway" shows, so a word in a pack and the same word in the
        // bank count as one.
        Assert.Equal([bankSweden.Key, bankSweden.Key, bankSweden.Key, "norway"], pack.Entries.Select(e => e.Key));
    }

    [Theory]
    [InlineData("", "the pack has no name: the file is called just .tsv")]
    [InlineData("A pack name that is well over forty chars", "the pack's name has 41 characters, at most 40 are shown")]
    [InlineData("Tab\tname", "the pack's name holds a character that cannot be shown")]
    public void A_bad_name_keeps_the_pack_from_being_offered(string name, string what)
    {
        var pack = Read("Spoon\teasy\n", name);

        Assert.Equal([new PackProblem(0, what)], pack.Problems);
        Assert.False(pack.Offered);
    }

    [Fact]
    public void Of_65_packs_the_first_64_in_name_order_are_chosen_and_other_files_are_not_packs()
    {
        // The names go in backwards, so the choice cannot lean on the order they are given in.
        var files = Enumerable.Range(1, 65).Select(i => $"pack{i:D2}.tsv").Reverse()
            .Append("notes.txt").Append("old.TSV").Append(".tsv").ToList();

        var (chosen, left) = PackReader.Choose(files);

        Assert.Equal(Enumerable.Range(1, 64).Select(i => $"pack{i:D2}.tsv"), chosen);
        // The nameless .tsv uses up none of the 64 places and is listed with a reason. notes.txt
        // and old.TSV appear in neither list, so the ending is matched by case.
        Assert.Equal([".tsv", "pack65.tsv"], left.Select(l => l.FileName));
        Assert.StartsWith("more than 64 packs", left[1].Why);
    }

    [Fact]
    public void A_file_too_large_is_not_read()
    {
        // One byte over the limit is enough. The size is the only problem reported, with nothing
        // said of the content.
        var pack = Read(new byte[PackReader.MaxFileBytes + 1]);

        Assert.False(pack.Offered);
        Assert.Equal([new PackProblem(0, "the file is larger than 16 MB, so none of it is read")], pack.Problems);
    }
}
