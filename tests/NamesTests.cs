/*
 * Compares the names found by reflection in the game's assemblies with the table in NAMES.md.
 * OddNames walks the types and their declared members and yields those that IsPascal rejects; the
 * test then removes the names that Table read from the file, and whatever is left fails it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quibbix.Tests;

/// <summary>
/// The names the game keeps with their exact letters are all in NAMES.md, and every other type, method,
/// property and event is PascalCase. Fields are the screens' data and follow the design's camelCase.
/// </summary>
public sealed class NamesTests
{
    private static readonly string[] Game = ["Quibbix.Rules", "Quibbix.Screens", "Quibbix.Engagement", "Quibbix.Platform"];

    private static HashSet<string> Table()
    {
        // Climbs from the test's output folder towards the drive's root; the nearest NAMES.md
        // wins.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var file = Path.Combine(folder.FullName, "NAMES.md");
            if (File.Exists(file))
            {
                // Takes the first backquoted word of a table row: "| `eCategory` | ..." splits
                // into "| ", "eCategory" and the rest.
                return [.. File.ReadLines(file)
                    .Where(line => line.StartsWith("| `", StringComparison.Ordinal))
                    .Select(line => line.Split('`')[1])];
            }
        }
        throw new InvalidOperationException("NAMES.md is at the repository's root.");
    }

    /// <summary>Types, methods, properties and events whose names are not PascalCase.</summary>
    private static IEnumerable<string> OddNames()
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Game.SelectMany(name => Assembly.Load(name).GetTypes()).Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<', StringComparison.Ordinal) && !t.Name.StartsWith("__", StringComparison.Ordinal)))
        {
            if (!IsPascal(type.Name))
            {
                yield return type.Name;
            }
            foreach (var member in type.GetMembers(Declared))
            {
                // A dot marks an explicit interface implementation, special names are accessors
                // and operators, and native imports carry the library's own names. Nested types
                // are skipped as members because GetTypes already lists them.
                if (member.IsDefined(typeof(CompilerGeneratedAttribute)) || member.Name.Contains('<', StringComparison.Ordinal) || member.Name.Contains('.', StringComparison.Ordinal)
                    || member is ConstructorInfo or FieldInfo or Type || member is MethodInfo { IsSpecialName: true } || member.GetCustomAttributes().Any(a => a.GetType().Name is "LibraryImportAttribute" or "DllImportAttribute")
                    || (member is MethodInfo method && method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)))
                {
                    continue;
                }
                if (!IsPascal(member.Name))
                {
                    yield return $"{type.Name}.{member.Name}";
                }
            }
        }
    }

    private static bool IsPascal(string name) => name.Length > 0 && char.IsUpper(name[0]) && !name.Contains('_', StringComparison.Ordinal);

    [Fact]
    public void Every_name_out_of_PascalCase_is_one_the_game_keeps()
    {
        var table = Table();
        // The table holds bare names, so "AllButton.category" would be looked up as "category". A
        // type name has no dot: LastIndexOf gives -1, and the slice starts at 0. One entry
        // therefore covers that name in every type.
        var odd = OddNames().Where(name => !table.Contains(name[(name.LastIndexOf('.') + 1)..])).Distinct().Order(StringComparer.Ordinal);

        Assert.Empty(odd);
    }
}
