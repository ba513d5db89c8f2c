using System.Reflection;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Core;

/// <summary>
/// Components copied for every match name the references a template copy points at the copy's own parts,
/// rather than have reflection find them. A field left off such a list would keep pointing at the template.
/// </summary>
public class TemplateCopyTests
{
    /// <summary>Something inside the template a handler can be bound to.</summary>
    private sealed class Sink : Behaviour
    {
        public void Take() { }
        public void Take<T>(T value) { }
    }

    private static IEnumerable<Type> NamingTheirReferences() =>
        typeof(Component).Assembly.GetTypes().Concat(typeof(BoardManager).Assembly.GetTypes()).Where(type =>
            typeof(Component).IsAssignableFrom(type) && !type.IsAbstract &&
            type.GetMethod("RemapReferences", BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType != typeof(Component));

    public static TheoryData<Type> ComponentsThatNameTheirReferences() => new(NamingTheirReferences());

    [Fact]
    public void TheTilesAndPiecesOfAMatch_NameTheirOwn()
    {
        Assert.Contains(typeof(TileManager), NamingTheirReferences());
        Assert.Contains(typeof(PieceManager), NamingTheirReferences());
    }

    [Theory]
    [MemberData(nameof(ComponentsThatNameTheirReferences))]
    public void AComponentThatNamesItsReferences_NamesEveryFieldThatCanPointIntoTheTemplate(Type type)
    {
        SceneObject template = null!;
        Component original = null!;
        var planted = new List<(FieldInfo Field, Func<SceneObject, object> InCopy)>();
        var game = new HeadlessGame(s =>
        {
            template = s.Create("Template");
            template.SetActive(false);
            var inside = s.Create("Inside", template);
            var sink = inside.AddComponent(new Sink());
            original = template.AddComponent((Component)Activator.CreateInstance(type)!);
            for (var t = type; t != typeof(Component); t = t.BaseType!)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (Plant(field, s, inside, sink) is { } plant)
                    {
                        field.SetValue(original, plant.Value);
                        planted.Add((field, plant.InCopy));
                    }
        }, HostMode.FixedFrames);

        var copy = game.Scene.Instantiate(template);

        var copied = copy.Components.ToArray().Single(c => c.GetType() == type);
        foreach (var (field, inCopy) in planted)
        {
            var value = field.GetValue(copied);
            var expected = inCopy(copy);
            if (expected is Type collection)
            {
                Assert.True(value != null && value.GetType() == collection && !ReferenceEquals(value, field.GetValue(original)),
                    $"{type.Name}.{field.Name} shares the template's {collection.Name}");
            }
            else
            {
                var target = value is Delegate d ? d.Target : value;
                Assert.True(ReferenceEquals(expected, target), $"{type.Name}.{field.Name} points at {target} rather than the copy's part");
            }
        }
    }

    // A value inside the template for every field a copy must point at its own part, and where the copy's
    // field must then point (a collection: the type of the copy of its own it must get); null for a field a
    // copy keeps as it is (plain values, strings, shared pictures).
    private static (object Value, Func<SceneObject, object> InCopy)? Plant(FieldInfo field, Engine.Scene scene, SceneObject inside, Sink sink)
    {
        var type = field.FieldType;
        if (type.IsValueType || type == typeof(string) || type == typeof(Picture)) return null;
        if (type.IsAssignableFrom(typeof(SceneObject))) return (inside, copy => copy.FindChild("Inside")!);
        if (typeof(Component).IsAssignableFrom(type))
        {
            var target = scene.Create(field.Name, inside).AddComponent((Component)Activator.CreateInstance(type)!);
            return (target, copy => copy.FindChild("Inside")!.FindChild(field.Name)!.Components[0]);
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var parameters = type.GetMethod("Invoke")!.GetParameters();
            var take = typeof(Sink).GetMethods().Single(m => m.Name == nameof(Sink.Take) && m.GetParameters().Length == parameters.Length);
            if (parameters.Length == 1) take = take.MakeGenericMethod(parameters[0].ParameterType);
            return (Delegate.CreateDelegate(type, sink, take), copy => copy.FindChild("Inside")!.GetComponent<Sink>()!);
        }
        if (type.IsArray) return (Array.CreateInstance(type.GetElementType()!, 1), _ => type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return (Activator.CreateInstance(type)!, _ => type);
        if (type.IsGenericType && type.GetGenericArguments() is [var element] && type.IsAssignableFrom(element.MakeArrayType()))
            return (Array.CreateInstance(element, 1), _ => element.MakeArrayType());
        throw new InvalidOperationException($"{field.DeclaringType!.Name}.{field.Name}: no case for a {type.Name} yet");
    }
}
