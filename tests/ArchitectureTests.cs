using System.Reflection;

namespace Quibbix.Tests;

/// <summary>Dependencies point one way: rules and platform know nothing of screens or the window.</summary>
public sealed class ArchitectureTests
{
    [Theory]
    [InlineData("Quibbix.Platform", "")]
    [InlineData("Quibbix.Rules", "Quibbix.Platform")]
    [InlineData("Quibbix.Engagement", "Quibbix.Platform,Quibbix.Rules")]
    [InlineData("Quibbix.Screens", "Quibbix.Engagement,Quibbix.Platform,Quibbix.Rules")]
    public void Each_layer_references_only_the_layers_below_it(string assembly, string allowed)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Quibbix", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));

        Assert.Empty(references.Except(allowed.Split(',', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void No_game_class_derives_from_another_game_class()
    {
        var gameTypes = new[] { "Quibbix.Rules", "Quibbix.Screens", "Quibbix.Engagement" }
            .SelectMany(name => Assembly.Load(name).GetTypes())
            .Where(t => t.IsClass && !t.IsAbstract && t.Namespace is not null && !t.IsNested)
            .ToList();

        Assert.All(gameTypes, t =>
        {
            Assert.False(gameTypes.Contains(t.BaseType!), $"{t.Name} derives from {t.BaseType?.Name}");
            Assert.DoesNotContain(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly),
                m => m.IsVirtual && !m.IsFinal && m.GetBaseDefinition() == m);
        });
    }
}
