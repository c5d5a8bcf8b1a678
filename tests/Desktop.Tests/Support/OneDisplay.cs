namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// Tests that use the session's DISPLAY itself, one at a time, beside the other tests. A test that opens game windows
/// takes a <see cref="TestDisplay"/> instead (a display of its own where Xvfb is installed) and joins no collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneDisplay
{
    public const string Name = "One display";
}
