namespace Quibbix.Tests.Rules.Packs;

/// <summary>A packs folder of a test's own, removed afterwards.</summary>
internal sealed class TempPacks : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("quibbix-packs-").FullName;

    /// <summary>Writes the pack <paramref name="name"/> with <paramref name="text"/> as its file.</summary>
    public TempPacks Add(string name, string text)
    {
        File.WriteAllText(Path.Combine(Folder, name + ".tsv"), text);
        return this;
    }

    /// <summary>A pack with three easy, three medium and two hard entries, each word prefixed by <paramref name="prefix"/>.</summary>
    public TempPacks AddFull(string name, string prefix) =>
        Add(name, string.Concat(
            Enumerable.Range(1, 3).Select(i => $"{prefix} easy {i}\teasy\n")
                .Concat(Enumerable.Range(1, 3).Select(i => $"{prefix} medium {i}\tmedium\n"))
                .Concat(Enumerable.Range(1, 2).Select(i => $"{prefix} hard {i}\thard\n"))));

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
