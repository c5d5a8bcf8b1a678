namespace Whiskerfling.Headless.Verification;

/// <summary>How a verification plays each level.</summary>
/// <param name="Aims">Aims per level and wait, spread by <see cref="AimSpread.Drags"/>.</param>
/// <param name="Waits">Game seconds between the level's arrival and the press, one verdict each.</param>
/// <param name="Seconds">Game seconds each play waits after the release.</param>
/// <param name="Seed">The random seed of every play.</param>
/// <param name="Jobs">Plays run at once.</param>
public sealed record VerificationSettings(int Aims, IReadOnlyList<float> Waits, float Seconds, int Seed, int Jobs)
{
    /// <summary>The settings verify-levels runs with when given no options.</summary>
    public static VerificationSettings Default { get; } = new(
        LevelVerification.DefaultAims, LevelVerification.DefaultWaits, LevelPlayRequest.DefaultSeconds, 1, Environment.ProcessorCount);
}
