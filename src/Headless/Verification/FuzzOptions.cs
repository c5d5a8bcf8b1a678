namespace Whiskerfling.Headless.Verification;

/// <summary>How many variants a fuzz run makes, of what, and how long it gives each.</summary>
public sealed class FuzzOptions
{
    public int Count { get; set; } = 300;
    public int Seed { get; set; } = 1;
    public string Content { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Frames played after a variant loads (60 a second).</summary>
    public int Frames { get; set; } = 240;

    /// <summary>Examples printed for each outcome other than a clean load.</summary>
    public int Show { get; set; } = 5;

    /// <summary>Plays only this variant (the ones before it are made but not played) and prints all it reports.</summary>
    public int? Only { get; set; }

    /// <summary>Variants played at once, each job in a copy of the content of its own.</summary>
    public int Jobs { get; set; } = 1;

    /// <summary>Real seconds a variant may take before it counts as hung.</summary>
    public double HangSeconds { get; set; } = 30;

    /// <summary>What is damaged: the levels and templates, or one of the settings and configuration files.</summary>
    public FuzzTarget Target { get; set; } = FuzzTarget.Content;
}
