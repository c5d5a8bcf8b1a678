namespace Whiskerfling.Engine.Assets;

/// <summary>A parsed data file: the key it was loaded for, its path relative to the content root and its values.</summary>
public sealed record TemplateDocument(string Key, string File, DataNode Root)
{
    /// <summary>Where the file was read from, and its stamp just before (shared content is checked by it).</summary>
    internal string? FullPath { get; init; }

    internal FileStamp Stamp { get; init; } = FileStamp.Missing;
}
