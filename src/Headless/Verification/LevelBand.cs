namespace Whiskerfling.Headless.Verification;

/// <summary>A winning band of one level after one wait.</summary>
public sealed record LevelBand(string Level, float Wait, WinningBand Band);
