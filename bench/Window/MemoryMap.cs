/*
 * Read parses smaps into mappings in address order, marks the runs that belong to the managed
 * heap, then has KindOf put each mapping under exactly one kind and sums the resident sizes. Names
 * decide first; anonymous mappings are told apart by position, permissions, alignment and size.
 * That is why KindOf is given the whole list and an index, and why the list must keep the order of
 * the kernel's file.
 */
using System.Globalization;

namespace Quibbix.Bench;

/// <summary>
/// A running program's resident memory by what holds it, read from /proc/PID/smaps: each mapping's
/// resident size added to the kind its file name, permissions and neighbours say it is.
/// </summary>
internal static class MemoryMap
{
    /// <summary>The kinds in the order they are printed.</summary>
    public static readonly string[] Kinds =
    [
        "libLLVM: code paged in from the file",
        "libLLVM: its relocated data",
        "llvmpipe (swrast_dri/libgallium)",
        "malloc: main heap (Mesa's textures and pipelines, Raylib, glyphs)",
        "malloc: threads' arenas",
        "large native blocks (the window's colour buffer, big textures)",
        "the program's code: native binary, or runtime + assemblies (JIT)",
        "the binary's hydrated data and statics (NativeAOT)",
        "the JIT's code and the runtime's loader heaps",
        "the managed heap (GC regions)",
        "thread stacks",
        "X shared memory (the frame sent to the X server)",
        "audio libraries (ALSA, PulseAudio, codecs)",
        "libicu",
        "other shared libraries and files",
        "other anonymous",
    ];

    /// <summary>
    /// Start and End are byte addresses with End exclusive, so two mappings adjoin when one's End
    /// equals the other's Start. ResidentKb is in kilobytes, unlike Size, which is the address
    /// range in bytes whether resident or not.
    /// </summary>
    private sealed record Mapping(ulong Start, ulong End, string Permissions, string Name, long ResidentKb)
    {
        public ulong Size => End - Start;

        /// <summary>
        /// Bracketed names such as [heap] are names too, so those mappings do not count as
        /// anonymous.
        /// </summary>
        public bool IsAnonymous => Name.Length == 0;
    }

    /// <summary>Megabytes resident by kind, for the process <paramref name="pid"/>.</summary>
    public static Dictionary<string, double> Read(int pid, string program)
    {
        var maps = Parse(File.ReadAllLines($"/proc/{pid}/smaps"));
        // Starting each kind at zero lets the sum below add without a lookup check, and gives two
        // readings the same keys, so they can be compared kind by kind.
        var result = Kinds.ToDictionary(k => k, _ => 0.0);
        var gc = GcRuns(maps);
        // The end of the program's highest mapping, or 0 when no mapping bears its name;
        // DefaultIfEmpty keeps Max from throwing then.
        var binaryEnd = maps.Where(m => m.Name == program).Select(m => m.End).DefaultIfEmpty().Max();
        for (var i = 0; i < maps.Count; i++)
        {
            var kind = KindOf(maps, i, program, binaryEnd, gc);
            result[kind] += maps[i].ResidentKb / 1024.0;
        }
        return result;
    }

    private static List<Mapping> Parse(string[] lines)
    {
        var maps = new List<Mapping>();
        (ulong Start, ulong End, string Permissions, string Name)? current = null;
        foreach (var line in lines)
        {
            // At most six fields, so a path with spaces stays whole in the last one. An anonymous
            // mapping's header has only five.
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            // A header starts with an address range such as 7f00-7f80. Attribute lines start with
            // a key ending in a colon, which keeps a long one like VmFlags from passing as a
            // header.
            if (fields.Length >= 5 && fields[0].Contains('-', StringComparison.Ordinal) && !fields[0].EndsWith(':'))
            {
                var range = fields[0].Split('-');
                current = (ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    fields[1], fields.Length > 5 ? fields[5].Trim() : "");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal) && current is { } c)
            {
                // The mapping is added only here, once its Rss line supplies the size, using the
                // header kept from above.
                maps.Add(new Mapping(c.Start, c.End, c.Permissions, c.Name, long.Parse(fields[1], CultureInfo.InvariantCulture)));
            }
        }
        return maps;
    }

    // The GC reserves its whole range at once and commits regions inside it: a run of adjoining anonymous
    // mappings over a gigabyte long is the managed heap.
    private static HashSet<int> GcRuns(List<Mapping> maps)
    {
        var inside = new HashSet<int>();
        var i = 0;
        while (i < maps.Count)
        {
            var j = i;
            // A run grows only while both neighbours are anonymous and no gap lies between them,
            // so a named mapping is always a run of one.
            while (j + 1 < maps.Count && maps[j + 1].IsAnonymous && maps[j].IsAnonymous && maps[j + 1].Start == maps[j].End)
            {
                j++;
            }
            // The length is that of the whole run, not of one mapping: three adjoining pieces of
            // 400 MB make 1,200 MB and all three are marked.
            if (maps[i].IsAnonymous && maps[j].End - maps[i].Start >= 1UL << 30)
            {
                for (var k = i; k <= j; k++)
                {
                    inside.Add(k);
                }
            }
            i = j + 1;
        }
        return inside;
    }

    /// <summary>
    /// The first matching test wins, so the order of the tests is part of the rule. Kinds is
    /// addressed by position here, so adding or moving an entry there means changing these indices.
    /// </summary>
    private static string KindOf(List<Mapping> maps, int i, string program, ulong binaryEnd, HashSet<int> gc)
    {
        var m = maps[i];
        var file = Path.GetFileName(m.Name);
        if (m.Name == "[heap]")
        {
            return Kinds[3];
        }
        if (m.Name.StartsWith("[stack", StringComparison.Ordinal))
        {
            return Kinds[10];
        }
        // The library's executable mappings are its code; its others count as relocated data.
        if (m.Name.Contains("libLLVM", StringComparison.Ordinal))
        {
            return m.Permissions.Contains('x', StringComparison.Ordinal) ? Kinds[0] : Kinds[1];
        }
        if (file.StartsWith("swrast_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal))
        {
            return Kinds[2];
        }
        if (m.Name.StartsWith("/SYSV", StringComparison.Ordinal) || m.Name.StartsWith("SYSV", StringComparison.Ordinal))
        {
            return Kinds[11];
        }
        if (m.Name.Contains("doublemapper", StringComparison.Ordinal))
        {
            return Kinds[8];
        }
        if (m.Name == program || file.EndsWith(".dll", StringComparison.Ordinal)
            || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)
            || file.StartsWith("libSystem.", StringComparison.Ordinal) || file.StartsWith("libhostfxr", StringComparison.Ordinal)
            || file.StartsWith("libhostpolicy", StringComparison.Ordinal))
        {
            return Kinds[6];
        }
        if (file.StartsWith("libasound", StringComparison.Ordinal) || file.StartsWith("libpulse", StringComparison.Ordinal)
            || file.StartsWith("libsnd", StringComparison.Ordinal) || file.StartsWith("libvorbis", StringComparison.Ordinal)
            || file.StartsWith("libFLAC", StringComparison.Ordinal) || file.StartsWith("libopus", StringComparison.Ordinal)
            || file.StartsWith("libogg", StringComparison.Ordinal) || file.StartsWith("libmpg123", StringComparison.Ordinal)
            || file.StartsWith("libmp3lame", StringComparison.Ordinal) || file.StartsWith("libasyncns", StringComparison.Ordinal))
        {
            return Kinds[12];
        }
        if (file.StartsWith("libicu", StringComparison.Ordinal))
        {
            return Kinds[13];
        }
        // From here on only anonymous mappings are left, so the remaining tests look at place,
        // permissions and size.
        if (!m.IsAnonymous)
        {
            return Kinds[14];
        }
        // Tested before the size rules, which would otherwise count heap regions as large native
        // blocks.
        if (gc.Contains(i))
        {
            return Kinds[9];
        }
        // Anonymous memory that begins exactly where the program's last mapping ends is taken as
        // the binary's own data.
        if (m.Start == binaryEnd)
        {
            return Kinds[7];
        }
        if (m.Permissions.Contains('x', StringComparison.Ordinal))
        {
            return Kinds[8];
        }
        // A stack sits above its guard page.
        if (i > 0 && maps[i - 1].End == m.Start && maps[i - 1].Permissions == "---p" && maps[i - 1].IsAnonymous && maps[i - 1].Size <= 64 * 1024)
        {
            return Kinds[10];
        }
        // glibc's arenas for other threads are 64 MB aligned.
        if (m.Start % (64UL << 20) == 0 && m.Size <= 64UL << 20)
        {
            return Kinds[4];
        }
        // What no rule has claimed is split by size: 700 KB goes to the large native blocks, 100
        // KB to other anonymous.
        return m.Size >= 512 * 1024 ? Kinds[5] : Kinds[15];
    }
}
