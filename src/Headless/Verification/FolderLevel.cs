namespace Whiskerfling.Headless.Verification;

/// <summary>A level file of a folder that loads as a level: its name (the file's, without ".json") and its path.</summary>
public sealed record FolderLevel(string Name, string Path);
