/*
 * Measures how much each big part adds to the two release archives and prints one Markdown table.
 * The run picks the folder, finds one tarball and one zip in it, and gives each to its own reader.
 * Both readers sort entries into parts by bare file name through the same mapping and add up
 * compressed bytes per part. A tar stream is compressed as a whole, so the tarball's parts are
 * each compressed again alone, while the zip already records a compressed size per entry.
 */
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;

namespace Quibbix.Bench;

/// <summary>
/// The Linux tarball and the Windows zip in dist/, whole and by part: what each big part takes of the
/// archive, compressed as the archive compresses it (the tarball's parts each gzipped alone, the zip's
/// as stored).
/// </summary>
internal static class PackageSizes
{
    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--dist");
        var dist = at >= 0 && at + 1 < args.Length ? args[at + 1] : Path.Combine(WindowBench.RepositoryRoot(), "dist");
        // Exactly one archive of each kind must be in the folder: none or a second version makes
        // Single throw before anything is printed.
        var tarball = Directory.GetFiles(dist, "Quibbix-*-linux-x64.tar.gz").Single();
        var zip = Directory.GetFiles(dist, "Quibbix-*-win-x64.zip").Single();
        Console.WriteLine($"The packages in {dist}, in MB of the archive:");
        Console.WriteLine("| package | part | MB | share |");
        Console.WriteLine("|---|---|---|---|");
        Print("Linux tarball", new FileInfo(tarball).Length, TarballParts(tarball));
        Print("Windows zip", new FileInfo(zip).Length, ZipParts(zip));
        return 0;
    }

    private static void Print(string package, long total, Dictionary<string, long> parts)
    {
        Console.WriteLine($"| {package} | whole | {Mb(total)} | 100 % |");
        // The shares are of the whole file's length, so they need not add up to 100: archive
        // headers belong to no part, and tar files gzipped alone compress differently than
        // together.
        foreach (var (part, size) in parts.OrderByDescending(p => p.Value))
        {
            Console.WriteLine($"| {package} | {part} | {Mb(size)} | {(100.0 * size / total).ToString("0", CultureInfo.InvariantCulture)} % |");
        }
    }

    private static Dictionary<string, long> TarballParts(string tarball)
    {
        var parts = new Dictionary<string, long>();
        using var file = File.OpenRead(tarball);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var reader = new TarReader(gzip);
        while (reader.GetNextEntry() is { } entry)
        {
            // Directories, links and empty files carry no data stream and add nothing.
            if (entry.DataStream is not { } data)
            {
                continue;
            }
            using var packed = new MemoryStream();
            // The inner stream must be closed before the length is read, because gzip writes its
            // last block and trailer on closing; leaveOpen keeps the memory stream readable after
            // that.
            using (var alone = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                data.CopyTo(alone);
            }
            Add(parts, Part(Path.GetFileName(entry.Name)), packed.Length);
        }
        return parts;
    }

    private static Dictionary<string, long> ZipParts(string zip)
    {
        var parts = new Dictionary<string, long>();
        using var archive = ZipFile.OpenRead(zip);
        foreach (var entry in archive.Entries)
        {
            Add(parts, Part(entry.Name), entry.CompressedLength);
        }
        return parts;
    }

    /// <summary>
    /// The first matching arm wins, so exact names and narrow prefixes stand before the general
    /// ".dll" arm. "Quibbix.Rules.dll" counts as the game's assemblies and "coreclr.dll" as the
    /// runtime; below the ".dll" arm both would be lost in the other assemblies.
    /// </summary>
    private static string Part(string name) => name switch
    {
        "Quibbix" => "the game, native",
        _ when name.StartsWith("NotoSansCJK", StringComparison.Ordinal) => "the CJK face",
        _ when name.StartsWith("DejaVuSans", StringComparison.Ordinal) => "the DejaVu face",
        "libraylib.so" or "raylib.dll" => "raylib",
        "coreclr.dll" or "clrjit.dll" or "hostfxr.dll" or "hostpolicy.dll" or "mscorrc.dll" or "System.Private.CoreLib.dll" => "the .NET runtime and its core library",
        _ when name.StartsWith("Quibbix", StringComparison.Ordinal) => "the game's assemblies",
        _ when name.EndsWith(".dll", StringComparison.Ordinal) => "the other assemblies (framework and packages)",
        _ when name.EndsWith(".wav", StringComparison.Ordinal) => "the sounds",
        _ => "the rest",
    };

    private static void Add(Dictionary<string, long> parts, string part, long size) =>
        parts[part] = parts.GetValueOrDefault(part) + size;

    /// <summary>
    /// Decimal megabytes: 12,345,678 bytes print as 12.35.
    /// </summary>
    private static string Mb(long bytes) => (bytes / 1e6).ToString("0.00", CultureInfo.InvariantCulture);
}
