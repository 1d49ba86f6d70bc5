using System.Reflection;

namespace Pileup.Engine.Scenes;

/// <summary>
/// Marks a component's property as one of its dependencies (<c>[Dependency] private InGameManager Round { get; set; } = null!;</c>):
/// the host sets it to its service of the property's type when the component is added, keeps it current while
/// services come and go (a scene's managers are made and destroyed with their scene), and refuses to start the
/// component while a required one is missing.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class DependencyAttribute : Attribute
{
    /// <summary>True when the component runs without it (the field is null while the host has none).</summary>
    public bool Optional { get; init; }
}

/// <summary>
/// A host service made on first use: a <see cref="DependencyAttribute"/> property of this type is filled with the
/// host's one instance, made by <see cref="Create"/> when none is registered yet.
/// </summary>
public interface IHostService<TSelf> where TSelf : class, IHostService<TSelf>
{
    static abstract TSelf Create(GameHost host);
}

/// <summary>A component started without a dependency it declared required.</summary>
public sealed class MissingDependencyException : InvalidOperationException
{
    public MissingDependencyException(Type component, Type dependency)
        : base(component.Name + " needs a " + dependency.Name + ", and this host has none (declare it [Dependency(Optional = true)] if it may be missing)")
    {
        Component = component;
        Dependency = dependency;
    }

    public Type Component { get; }

    public Type Dependency { get; }
}

/// <summary>One declared dependency of a component type: its type, how it is read and set, and how the host finds its value.</summary>
internal sealed class DependencyField
{
    public required Type Type { get; init; }

    public required Func<Component, object?> Get { get; init; }

    public required Action<Component, object?> Set { get; init; }

    public required bool Optional { get; init; }

    /// <summary>Makes the service when the host has none; null for a service that must be registered.</summary>
    public Func<GameHost, object>? Make { get; init; }
}

/// <summary>The declared dependencies of each component type, read once per type.</summary>
internal static class DependencyCache
{
    private static readonly Dictionary<Type, DependencyField[]> Cache = new();
    private static readonly MethodInfo MakeOf = typeof(DependencyCache).GetMethod(nameof(Maker), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo AccessorsOf = typeof(DependencyCache).GetMethod(nameof(Accessors), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static DependencyField[] For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found))
                return found;
            var list = new List<DependencyField>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var mark = p.GetCustomAttribute<DependencyAttribute>();
                    if (mark == null)
                        continue;
                    if (p.PropertyType.IsValueType || p.GetMethod == null || p.SetMethod == null)
                        throw new InvalidOperationException(type.Name + "." + p.Name + ": a dependency is a property of a class type with a getter and a setter");
                    var (get, set) = ((Func<Component, object?>, Action<Component, object?>))AccessorsOf.MakeGenericMethod(t, p.PropertyType).Invoke(null, [p])!;
                    list.Add(new DependencyField { Type = p.PropertyType, Get = get, Set = set, Optional = mark.Optional, Make = MakerFor(p.PropertyType) });
                }
            }
            var fields = list.ToArray();
            Cache[type] = fields;
            return fields;
        }
    }

    private static Func<GameHost, object>? MakerFor(Type type)
    {
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IHostService<>) && i.GetGenericArguments()[0] == type)
                return (Func<GameHost, object>)MakeOf.MakeGenericMethod(type).Invoke(null, null)!;
        return null;
    }

    // Typed delegates, so filling and checking a dependency boxes nothing and invokes no reflection.
    private static (Func<Component, object?>, Action<Component, object?>) Accessors<TOwner, TValue>(PropertyInfo p)
        where TOwner : Component
        where TValue : class
    {
        var get = p.GetMethod!.CreateDelegate<Func<TOwner, TValue?>>();
        var set = p.SetMethod!.CreateDelegate<Action<TOwner, TValue?>>();
        return (c => get((TOwner)c), (c, v) => set((TOwner)c, (TValue?)v));
    }

    private static Func<GameHost, object> Maker<T>() where T : class, IHostService<T> => static h => h.Service<T>();
}
