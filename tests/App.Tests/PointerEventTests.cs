using System.Reflection;
using Engine.UI.Events;

namespace App.Tests;

/// <summary>
/// Pointer events are pooled: the event system hands a handler the pointer's event for the call and gives
/// the object to a later press once the pointer is gone. A type that keeps one (a field, a lambda that
/// captures it, an iterator or an async method holding it across a wait) would read another press's
/// pointer later: no type of the shipped assemblies may hold one but the event system itself.
/// </summary>
public class PointerEventTests
{
    // Delegates name the event among their parameters; they hold none.
    private static bool Holds(Type t) =>
        !typeof(Delegate).IsAssignableFrom(t)
        && (t == typeof(PointerEventData)
            || (t.HasElementType && Holds(t.GetElementType()!))
            || (t.IsGenericType && t.GetGenericArguments().Any(Holds)));

    private static List<string> Keepers(Assembly assembly)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var keepers = new List<string>();
        foreach (var type in assembly.GetTypes())
            foreach (var field in type.GetFields(All))
                if (Holds(field.FieldType) && type != typeof(EventSystem))
                    keepers.Add($"{type.FullName}.{field.Name}");
        return keepers;
    }

    [Fact]
    public void No_type_but_the_event_system_keeps_a_pointer_event()
    {
        var keepers = new[] { typeof(EventSystem), typeof(Host.GameCenter), typeof(Engine.Raylib.RaylibBackend), typeof(Program) }
            .SelectMany(t => Keepers(t.Assembly)).ToList();
        Assert.True(keepers.Count == 0, "keeps a pointer event: " + string.Join(", ", keepers));
    }

    // What the check must find: a handler that hands its event to a later callback.
    private static Action Later(PointerEventData e) => () => _ = e.Position;
    private static IEnumerable<int> Across(PointerEventData e)
    {
        yield return 1;
        yield return e.PointerId;
    }

    [Fact]
    public void The_check_finds_a_closure_or_an_iterator_that_keeps_one()
    {
        Func<PointerEventData, Action> later = Later;
        Func<PointerEventData, IEnumerable<int>> across = Across;
        Assert.NotNull(later);
        Assert.NotNull(across);
        var keepers = Keepers(typeof(PointerEventTests).Assembly);
        Assert.Contains(keepers, k => k.Contains("DisplayClass"));
        Assert.Contains(keepers, k => k.Contains(nameof(Across)));
    }
}
