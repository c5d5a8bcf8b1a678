using System.Text;
using Whiskerfling.Engine.Storage;

namespace Whiskerfling.Engine.Assets;

/// <summary>Checks or reprints every <c>.json</c> file under a content folder in <see cref="ContentFormat"/>.</summary>
public static class ContentFolderFormat
{
    /// <summary>
    /// One report per file, in path order. With <paramref name="rewrite"/> a file not in the content form is replaced
    /// by its reprint through <see cref="AtomicFile"/>, so a failed write leaves the file as it was.
    /// </summary>
    public static IReadOnlyList<ContentFileReport> Run(string folder, bool rewrite)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"no content folder at {folder}");
        }
        var files = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        return [.. files.Select(f => One(f.Full, f.Relative, rewrite))];
    }

    private static ContentFileReport One(string path, string relative, bool rewrite)
    {
        try
        {
            // A pipe or a device among the content files is refused, never waited on.
            var bytes = CheckedFileReader.ReadBytes(path, AssetCatalogue.MaxFileBytes, relative);
            var printed = Encoding.UTF8.GetBytes(ContentFormat.Format(bytes));
            if (bytes.AsSpan().SequenceEqual(printed))
            {
                return new ContentFileReport(relative, ContentFileState.Formatted);
            }
            if (rewrite)
            {
                AtomicFile.Write(path, printed);
            }
            return new ContentFileReport(relative, ContentFileState.Changed);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return new ContentFileReport(relative, ContentFileState.Failed, e.Message);
        }
    }
}
