namespace Whiskerfling.Headless.Verification;

/// <summary>A level file of a folder that loads as a level: its name, the key it is played by and its text.</summary>
public sealed record FolderLevel(string Name, string Key, string Text);
