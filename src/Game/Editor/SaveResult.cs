namespace Whiskerfling.Game.Editor;

/// <summary>What saving a level came to.</summary>
/// <param name="Saved">The file was written.</param>
/// <param name="Stem">The file's name without ".json" (the one it would have had, when refused).</param>
/// <param name="Message">What to tell the player: why it was refused, or that it was saved (with any warning).</param>
/// <param name="Warning">Saved, but the check finds the level cannot be won.</param>
public sealed record SaveResult(bool Saved, string Stem, string Message, bool Warning = false);
