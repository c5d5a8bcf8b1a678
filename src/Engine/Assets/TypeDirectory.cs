/*
 * Turns type names written in data files into runtime types. Add supplies the assemblies, and
 * Resolve answers from a cache, building the name index on the first miss after an assembly was
 * added. Index groups types by simple name, and Find narrows one group to the single type that
 * fits or words the error. One lock covers the assembly list, the index and the cache, so they
 * change together.
 */
using System.Reflection;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>Types of the registered assemblies by simple name, for the type names written in data files.</summary>
internal sealed class TypeDirectory
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = [];
    private Dictionary<string, List<Type>>? _byName;
    private readonly Dictionary<(string Name, Type Kind, bool Concrete), (Type? Type, string? Error)> _resolved = [];

    public void Add(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Contains(assembly))
            {
                _assemblies.Add(assembly);
                _byName = null;
                // Old answers may no longer hold: an unknown name may now exist, and a unique one
                // may have become ambiguous.
                _resolved.Clear();
            }
        }
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
            {
                // Returns a copy, so callers can enumerate it outside the lock while Add runs.
                return [.. _assemblies];
            }
        }
    }

    /// <summary>The one type called <paramref name="name"/> that is a <paramref name="kind"/>; otherwise null and why.</summary>
    public Type? Resolve(string name, Type kind, bool concrete, out string? error)
    {
        // Every component of every template names its type: each name is looked up once per set of assemblies.
        lock (_gate)
        {
            if (!_resolved.TryGetValue((name, kind, concrete), out var found))
            {
                _byName ??= Index();
                _byName.TryGetValue(name, out var all);
                // Failures are cached with their message too, so a repeated bad name costs one
                // lookup.
                found = (Find(name, all, kind, concrete, out var problem), problem);
                _resolved[(name, kind, concrete)] = found;
            }
            error = found.Error;
            return found.Type;
        }
    }

    private static Type? Find(string name, List<Type>? all, Type kind, bool concrete, out string? error)
    {
        // Ambiguity is judged after filtering: two types sharing a name still resolve if only one
        // is assignable to the kind.
        var fits = all?.Where(t => kind.IsAssignableFrom(t) && (!concrete || !t.IsAbstract)).ToList() ?? [];
        if (fits.Count == 1)
        {
            error = null;
            return fits[0];
        }
        if (fits.Count > 1)
        {
            error = $"the type name \"{name}\" is ambiguous ({string.Join(", ", fits.Select(t => t.FullName))})";
            return null;
        }
        var what = kind == typeof(Component) ? "component type" : kind == typeof(object) ? "type" : $"{kind.Name} type";
        // An abstract component asked for as concrete gives "is not a creatable component type"; a
        // name absent from the index gives "unknown component type".
        error = all is { Count: > 0 } ? $"\"{name}\" is not a {(concrete ? "creatable " : "")}{what}" : $"unknown {what} \"{name}\"";
        return null;
    }

    /// <summary>
    /// Reads the assembly list, so it must run with the lock held, as it does from Resolve.
    /// </summary>
    private Dictionary<string, List<Type>> Index()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in _assemblies)
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // Some types failed to load and appear as null; the rest stay usable.
                types = [.. ex.Types.Where(t => t is not null).Cast<Type>()];
            }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition || t.Name.Contains('<', StringComparison.Ordinal) || t.IsInterface)
                {
                    continue;
                }
                if (!map.TryGetValue(t.Name, out var list))
                {
                    map[t.Name] = list = [];
                }
                list.Add(t);
            }
        }
        return map;
    }
}
