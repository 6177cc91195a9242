/*
 * Guards the layering of the built assemblies at two depths. The coarse tests read the assembly
 * references recorded in metadata; the fine ones load an assembly's types and ask Uses what each
 * names. Uses gathers signature types itself, takes those in method bodies from BodyTypes, which
 * walks the IL, and has Expand open up arrays and generic arguments. The opcode table is filled
 * once and then only read, so the tests need no order.
 */
using System.Reflection;
using System.Reflection.Emit;
using Quibbix.Platform;

namespace Quibbix.Tests;

/// <summary>Dependencies point one way: rules and platform know nothing of screens or the window.</summary>
public sealed class ArchitectureTests
{
    [Theory]
    [InlineData("Quibbix.Platform", "")]
    [InlineData("Quibbix.Rules", "Quibbix.Platform")]
    [InlineData("Quibbix.Engagement", "Quibbix.Platform")]
    [InlineData("Quibbix.Screens", "Quibbix.Engagement,Quibbix.Platform,Quibbix.Rules")]
    [InlineData("Quibbix.Phones", "Quibbix.Platform")]
    public void Each_layer_references_only_the_layers_below_it(string assembly, string allowed)
    {
        // No row allows a Raylib assembly, so a layer listed here fails as soon as its metadata
        // references one.
        var references = Assembly.Load(assembly).GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Quibbix", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));

        // The difference goes one way: an allowed layer that is not referenced passes, while a
        // referenced one that is not allowed remains and fails.
        Assert.Empty(references.Except(allowed.Split(',', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("Quibbix.Platform")]
    [InlineData("Quibbix.Rules")]
    [InlineData("Quibbix.Screens")]
    [InlineData("Quibbix.Engagement")]
    public void Only_the_phones_adapter_knows_the_web_server(string assembly) =>
        Assert.DoesNotContain(Assembly.Load(assembly).GetReferencedAssemblies(), a => a.Name!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));

    [Fact]
    public void The_test_support_and_the_game_know_nothing_of_each_other()
    {
        string[] game = ["Quibbix", "Quibbix.Platform", "Quibbix.Rules", "Quibbix.Engagement", "Quibbix.Screens"];
        Assert.All(game, name => Assert.DoesNotContain("Quibbix.TestSupport", Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name)));
        Assert.All(game, name => Assert.DoesNotContain("Quibbix.Headless", Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name)));
        Assert.DoesNotContain(Assembly.Load("Quibbix.TestSupport").GetReferencedAssemblies(), a => game.Contains(a.Name));
    }

    [Fact]
    public void No_game_class_derives_from_another_game_class()
    {
        // Static classes count as abstract in metadata, so they drop out with the abstract ones;
        // deriving from an abstract game class passes.
        var gameTypes = new[] { "Quibbix.Rules", "Quibbix.Screens", "Quibbix.Engagement" }
            .SelectMany(name => Assembly.Load(name).GetTypes())
            .Where(t => t.IsClass && !t.IsAbstract && t.Namespace is not null && !t.IsNested)
            .ToList();

        Assert.All(gameTypes, t =>
        {
            Assert.False(gameTypes.Contains(t.BaseType!), $"{t.Name} derives from {t.BaseType?.Name}");
            // Finds methods that open a new override point. An override of ToString has its base
            // definition in object, and a plain interface implementation is virtual but final, so
            // neither is reported.
            Assert.DoesNotContain(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly),
                m => m.IsVirtual && !m.IsFinal && m.GetBaseDefinition() == m);
        });
    }

    [Fact]
    public void The_plain_rule_classes_use_nothing_of_the_scene_or_the_runtime()
    {
        Type[] scene = [typeof(Runtime), typeof(SceneObject), typeof(ScreenBuilder), typeof(Screen), typeof(IOnCreate), typeof(IOnStart), typeof(IOnFrame), typeof(IFrameSchedule)];
        // A type nested in a Part is judged by its outermost type, so helpers inside a Part may
        // use the scene.
        var plain = Assembly.Load("Quibbix.Rules").GetTypes().Where(t => !typeof(Part).IsAssignableFrom(Outermost(t))).ToList();
        // Without a known type in the list, a filter that matched nothing would let the test pass.
        Assert.Contains(plain, t => t.Name == "WordPool");

        var offences = plain
            .SelectMany(t => Uses(t).Where(u => scene.Contains(u) || typeof(Part).IsAssignableFrom(u)).Select(u => $"{t.Name} uses {u.Name}"))
            .Distinct();

        Assert.Empty(offences);
    }

    // The platform reads and lists files and hands the rules what it found; the rules' own word bank is an
    // embedded resource, so a stream is allowed, a path into the file system is not.
    [Fact]
    public void The_rules_touch_no_file_or_folder()
    {
        Type[] platformFiles = [typeof(BoundedFile), typeof(AtomicFile), typeof(FileLock)];
        var rules = Assembly.Load("Quibbix.Rules").GetTypes();
        Assert.Contains(rules, t => t.Name == "PackFolder");

        var offences = rules
            .SelectMany(t => Uses(t).Where(u => platformFiles.Contains(u) || IsFileSystem(u)).Select(u => $"{t.Name} uses {u.Name}"))
            .Distinct();

        Assert.Empty(offences);

        // Matches by name: FileStream and DirectoryInfo count, Stream and StreamReader do not.
        static bool IsFileSystem(Type type) => type.Namespace == "System.IO"
            && (type.Name.Contains("File", StringComparison.Ordinal) || type.Name.Contains("Directory", StringComparison.Ordinal) || type.Name.Contains("Drive", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keyed by the signed 16-bit value reflection gives an opcode; BodyTypes must build its key
    /// the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static Type Outermost(Type type) => type.DeclaringType is { } outer ? Outermost(outer) : type;

    /// <summary>Every type <paramref name="type"/> names: in its signatures and in the bodies of its methods.</summary>
    private static IEnumerable<Type> Uses(Type type)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // BaseType is null for an interface, and BodyTypes can yield nulls too; OfType at the end
        // removes them.
        var named = new List<Type?> { type.BaseType };
        named.AddRange(type.GetInterfaces());
        named.AddRange(type.GetFields(All).Select(f => f.FieldType));
        named.AddRange(type.GetProperties(All).Select(p => p.PropertyType));
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            named.AddRange(method.GetParameters().Select(p => p.ParameterType));
            if (method is MethodInfo info)
            {
                named.Add(info.ReturnType);
            }
            named.AddRange(BodyTypes(method));
        }
        return named.OfType<Type>().SelectMany(Expand);
    }

    private static IEnumerable<Type?> BodyTypes(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        // ResolveMember needs the generic arguments to resolve tokens that mention type
        // parameters.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        // Constructors arrive here too, and GetGenericArguments throws on them, so IsGenericMethod
        // is asked first.
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            // 0xFE starts a two-byte opcode: bytes FE 01 become 0xFE01, which is -511 as a short,
            // while the single byte 2A stays 42.
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var code = OpCodesByValue[value];
            if (code.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                // The operand is a four-byte metadata token. The position stays on it here; the
                // size switch below steps over it.
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                switch (member)
                {
                    case Type used:
                        yield return used;
                        break;
                    case FieldInfo field:
                        yield return field.DeclaringType;
                        yield return field.FieldType;
                        break;
                    case MethodInfo called:
                        yield return called.DeclaringType;
                        yield return called.ReturnType;
                        break;
                    case ConstructorInfo made:
                        yield return made.DeclaringType;
                        break;
                }
            }
            // One wrong size would make operand bytes read as opcodes from there on. A switch
            // holds a four-byte count and four bytes per target, so three targets take 4 + 12 =
            // 16.
            at += code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
        }
    }

    /// <summary>
    /// Yields the type, then what it is built from, depth first: a List of Runtime[] gives the
    /// list, Runtime[] and Runtime, so a scene type is found inside a collection.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        yield return type;
        var inner = type.HasElementType ? [type.GetElementType()!] : type.IsGenericType ? type.GetGenericArguments() : [];
        foreach (var part in inner.SelectMany(Expand))
        {
            yield return part;
        }
    }
}
