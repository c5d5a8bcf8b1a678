using System.Reflection;

namespace Whiskerfling.Engine.Assets;

/// <summary>What building from files depends on besides the files: component assemblies, resources made in code, layer names.</summary>
internal sealed record ContentSetup(Assembly[] Assemblies, KeyValuePair<string, object>[] Registered, string?[] LayerNames)
{
    public bool Matches(ContentSetup other) =>
        Assemblies.SequenceEqual(other.Assemblies)
        && LayerNames.SequenceEqual(other.LayerNames)
        && Registered.Length == other.Registered.Length
        && Registered.Zip(other.Registered).All(p => p.First.Key == p.Second.Key && ReferenceEquals(p.First.Value, p.Second.Value));
}
