namespace Whiskerfling.Desktop.Tests.Support;

/// <summary>
/// Tests that look at the process as a whole (which host a thread that steps none finds: the newest one made), so
/// they run after the others, with no other test making hosts meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
