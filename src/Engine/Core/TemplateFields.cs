/*
 * Reflects over a type once to list the fields that TemplateCloner copies, and finds one of them
 * by its template name. Results are cached per type, so callers share one list and must not change
 * it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Whiskerfling.Engine.Core;

/// <summary>The template fields of a type: public instance fields and fields marked <see cref="SerializedAttribute"/>.</summary>
public static class TemplateFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<(string Name, FieldInfo Field)>> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> TemplateData = new();

    /// <summary>Whether a type is a plain data record copied field by field (<see cref="TemplateDataAttribute"/>); read once per type.</summary>
    public static bool IsTemplateData(Type type) =>
        TemplateData.GetOrAdd(type, static t => t.GetCustomAttribute<TemplateDataAttribute>() is not null);

    public static IReadOnlyList<(string Name, FieldInfo Field)> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<(string, FieldInfo)>();
        var chain = new List<Type>();
        // Inserting at the front puts base types first: for C deriving from B deriving from
        // Component, the chain is B, C. Component's own fields stay out.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            chain.Insert(0, k);
        }
        foreach (var k in chain)
        {
            // Reflection on a derived type omits private base fields, so each level is asked for
            // its own; DeclaredOnly stops inherited fields from appearing twice.
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly and constant fields are skipped even when public or marked.
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NotSerializedAttribute>() is not null)
                {
                    continue;
                }
                var attr = f.GetCustomAttribute<SerializedAttribute>();
                if (f.IsPublic || attr is not null)
                {
                    list.Add((attr?.Name ?? f.Name, f));
                }
            }
        }
        return list;
    });

    public static FieldInfo? Find(Type type, string name)
    {
        var fields = Of(type);
        for (var i = 0; i < fields.Count; i++)
        {
            // The first match wins, so a base type's field comes before a derived one of the same
            // name.
            if (fields[i].Name == name)
            {
                return fields[i].Field;
            }
        }
        return null;
    }
}
