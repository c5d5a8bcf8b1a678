namespace Whiskerfling.Engine.Assets;

/// <summary>What the content formatter found in one file.</summary>
/// <param name="File">The file's path from the content folder, with '/' between folders.</param>
/// <param name="State">Whether it was in the content form, reprinted, or could not be read.</param>
/// <param name="Error">Why it could not be read or written.</param>
public sealed record ContentFileReport(string File, ContentFileState State, string? Error = null);

/// <summary>The formatter's finding for one file.</summary>
public enum ContentFileState
{
    /// <summary>In the content form already.</summary>
    Formatted,

    /// <summary>Not in the content form (a check) or reprinted into it (a rewrite).</summary>
    Changed,

    /// <summary>Not valid JSON, or not readable or writable.</summary>
    Failed,
}
