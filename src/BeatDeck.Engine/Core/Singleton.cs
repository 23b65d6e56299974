using System.Collections.Concurrent;

namespace BeatDeck.Engine;

/// <summary>
/// Marks a component type that has one instance per runtime, reached through
/// <see cref="Singleton{T}.Instance"/>: the first one to wake claims the place, and the place is
/// free again when that one is destroyed. Each runtime keeps its own, so two runtimes in one
/// process never share one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, bool> s_marked = new();

    internal static bool IsOn(Type t) => s_marked.GetOrAdd(t, static t => t.IsDefined(typeof(SingletonAttribute), false));
}

/// <summary>The current runtime's instance of a <see cref="SingletonAttribute"/> component, or null.</summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance => Runtime.CurrentOrNull?.SingletonOf(typeof(T)) as T;
}

public sealed partial class Runtime
{
    private readonly Dictionary<Type, Component> _singletons = new();

    internal Component? SingletonOf(Type t) => _singletons.GetValueOrDefault(t);

    private void ClaimSingleton(Component c)
    {
        if (SingletonAttribute.IsOn(c.GetType())) _singletons.TryAdd(c.GetType(), c);
    }

    private void ReleaseSingleton(Component c)
    {
        if (_singletons.TryGetValue(c.GetType(), out var held) && ReferenceEquals(held, c)) _singletons.Remove(c.GetType());
    }
}
