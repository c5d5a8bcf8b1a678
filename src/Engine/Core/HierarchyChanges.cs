namespace Whiskerfling.Engine.Core;

/// <summary>
/// A counter that moves on whenever any object gains or loses a parent, a child or a component, so lookups up and down
/// the hierarchy can be kept until it moves. Shared by all hosts (several may run on different threads).
/// </summary>
public static class HierarchyChanges
{
    private static long _version;

    public static long Version => Interlocked.Read(ref _version);

    internal static void Changed() => Interlocked.Increment(ref _version);
}
