using System.Text;
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Bench;

/// <summary>The words at their largest, for the scale benchmarks: 64 packs of 10,000 entries and a history of 100,000.</summary>
internal static class ScaleShelf
{
    public const int Packs = 64;
    public const int EntriesPerPack = 10_000;
    public const int HistoryEntries = 100_000;

    /// <summary>A new folder with the packs in it; the caller deletes it.</summary>
    public static string WritePacks()
    {
        var folder = Directory.CreateTempSubdirectory("quibbix-bench-packs-").FullName;
        for (var pack = 0; pack < Packs; pack++)
        {
            var text = new StringBuilder(EntriesPerPack * 24);
            for (var i = 0; i < EntriesPerPack; i++)
            {
                text.Append("Pack ").Append(pack).Append(" word ").Append(i).Append('\t').Append((i % 3) switch { 0 => "easy", 1 => "medium", _ => "hard" }).Append('\n');
            }
            File.WriteAllText(Path.Combine(folder, $"Pack {pack:D2}.tsv"), text.ToString());
        }
        return folder;
    }

    /// <summary>The keys of 100,000 entries spread over bank and packs alike, as many games over all of them would leave them.</summary>
    public static List<string> HistoryKeys(string folder)
    {
        var everyEntry = WordBank.Build().Concat(PackFolder.Load(new PackFiles(folder), new NoLog()).SelectMany(p => p.Entries)).Select(e => e.Key).ToList();
        return [.. everyEntry.Where((_, i) => i % (everyEntry.Count / HistoryEntries) == 0).Take(HistoryEntries)];
    }

    /// <summary>A history holding <paramref name="keys"/>.</summary>
    public static MemoryPlayHistory History(List<string> keys)
    {
        var history = new MemoryPlayHistory();
        history.Record(keys);
        return history;
    }

    /// <summary>Every category and every pack chosen, as "All" chooses them.</summary>
    public static void ChooseAll(SpriteService sprites)
    {
        sprites.selectedCategories = [.. Enumerable.Range(0, 9).Select(i => (eCategory)i)];
        sprites.SelectedPacks = [.. sprites.Packs.Select(p => p.Name)];
    }

    public sealed class NoLog : ILog
    {
        public void Write(string line)
        {
        }
    }
}
