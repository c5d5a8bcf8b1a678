namespace Whiskerfling.Headless.Verification;

/// <summary>What stands where a settings file should be.</summary>
public enum EntryKind
{
    /// <summary>A file holding the variant's bytes.</summary>
    File,

    /// <summary>A named pipe, which nobody writes to.</summary>
    Pipe,

    /// <summary>A link to /dev/zero, endless.</summary>
    Device,

    /// <summary>A folder.</summary>
    Folder,
}

/// <summary>One damaged version of a file: its bytes (or what stands in its place) and what was done to it.</summary>
public sealed record FuzzVariant(byte[] Bytes, EntryKind Kind, string Mutation, string What);
