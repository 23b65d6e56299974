/*
 * Loads each registered scene into a bare rig and uses reflection to check how its controls and
 * keys are wired. Scenes() lists the scene names from a short-lived runtime, and the test then
 * walks the live components of one scene. A listener or key operation that belongs to a component
 * of the app's assembly must carry SceneBindingAttribute, and a reference field that carries it
 * must not be null. Faults are gathered first and asserted once, so a failing run names them
 * together.
 */
using System.Reflection;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App;

/// <summary>Every scene's bindings of controls to components name marked members, and the marked references are filled.</summary>
public class SceneBindingTests
{
    /// <summary>
    /// Without DeclaredOnly these flags leave out the private members of base classes, which is why
    /// Listeners climbs the type chain itself.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Assembly AppAssembly = typeof(AppScenes).Assembly;

    public static TheoryData<string> Scenes()
    {
        // The scenes are registered after this runtime is made current, and the names are read
        // before it is disposed. The ordinal order keeps the list of test cases stable.
        using var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-bind-" + Guid.NewGuid().ToString("N")) });
        rt.MakeCurrent();
        AppScenes.RegisterAll();
        return new TheoryData<string>(rt.SceneNames.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Inherited marks do not count: an override needs the attribute itself, even if the method it
    /// overrides has it.
    /// </summary>
    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(SceneBindingAttribute), false);

    /// <summary>Listeners of every control event on <paramref name="c"/>: (event field, listener).</summary>
    private static IEnumerable<(string Event, Delegate Listener)> Listeners(Component c)
    {
        // DeclaredOnly at each level reaches private base members and yields no field twice. The
        // climb ends before Component, whose own members are not examined.
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith('<')) continue; // a property's backing field: the property is walked below
                var ev = f.GetValue(c);
                if (ev == null || !(f.FieldType == typeof(UiEvent) || f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(UiEvent<>))) continue;
                // The listeners are read from a field found by its name, so renaming _listeners or
                // changing its array type makes this test throw.
                var list = (Delegate[])f.FieldType.GetField("_listeners", Members)!.GetValue(ev)!;
                foreach (var d in list) yield return (f.Name, d);
            }
            foreach (var p in t.GetProperties(Members | BindingFlags.DeclaredOnly))
            {
                // Indexers are skipped because reading one needs arguments. The type is tested
                // before the value is read, so getters of other types are not run.
                if (p.GetIndexParameters().Length > 0 || !(p.PropertyType == typeof(UiEvent) || p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(UiEvent<>))) continue;
                var ev = p.GetValue(c);
                if (ev == null) continue;
                var list = (Delegate[])p.PropertyType.GetField("_listeners", Members)!.GetValue(ev)!;
                foreach (var d in list) yield return (p.Name, d);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryBindingNamesAMarkedMemberAndEveryMarkedReferenceIsFilled(string scene)
    {
        using var h = AppRig.Bare();
        // Scenes() registered on a runtime that is disposed by now, so the names must be
        // registered again before one can be loaded.
        AppScenes.RegisterAll();
        SceneManager.LoadScene(scene);
        h.Step();
        // The set drops a fault reported twice in the same words and keeps the message in a fixed
        // order.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        var components = SceneManager.ActiveScene!.AllObjects().SelectMany(o => o.Components).ToList();
        // Keys bound to an app component's operation are bindings too.
        foreach (var k in h.Rt.Ui.Keys.All)
        {
            foreach (var d in new Delegate?[] { k.Action, k.Press, k.Release })
            {
                // An unset operation, or a delegate whose target is not a component, such as a
                // static method, is passed over.
                if (d?.Target is Component target && target.GetType().Assembly == AppAssembly && !Marked(d.Method))
                    faults.Add($"key {k.Trigger} calls {target.GetType().Name}.{d.Method.Name}, which is not marked [SceneBinding]");
            }
        }
        foreach (var c in components)
        {
            foreach (var (ev, listener) in Listeners(c))
            {
                // A control bound straight to an app component's operation: that operation is the scene's.
                if (listener.Target is Component target && target.GetType().Assembly == AppAssembly && !Marked(listener.Method))
                    faults.Add($"{c.SceneObject.Name}.{ev} calls {target.GetType().Name}.{listener.Method.Name}, which is not marked [SceneBinding]");
            }
            if (c.GetType().Assembly != AppAssembly) continue;
            foreach (var f in c.GetType().GetFields(Members).Where(Marked))
            {
                // Value types are left out because a boxed value is never null, so an unset one
                // could not be told from a set one.
                if (!f.FieldType.IsValueType && f.GetValue(c) == null)
                    faults.Add($"{c.GetType().Name}.{f.Name} on {c.SceneObject.Name} is marked [SceneBinding] but the scene left it unset");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
