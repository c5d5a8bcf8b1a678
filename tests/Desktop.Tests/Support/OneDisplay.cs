namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// The tests that open game windows: they share one display, so they run one at a time (never finding each other's
/// windows or competing for the software renderer); the other tests run beside them. A test class that opens a
/// window, in this process or a child, joins it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneDisplay
{
    public const string Name = "One display";
}
