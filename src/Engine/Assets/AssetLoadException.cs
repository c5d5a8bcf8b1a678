namespace Whiskerfling.Engine.Assets;

/// <summary>A data file or asset key that cannot be loaded; the message names the file, the place and the line.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string problem, string? dataPath = null, int line = 0)
        : base(Compose(file, problem, dataPath, line))
    {
        File = file;
        Problem = problem;
        DataPath = dataPath;
        Line = line;
    }

    public AssetLoadException()
    {
        File = "";
        Problem = "";
    }

    public AssetLoadException(string message) : base(message)
    {
        File = "";
        Problem = message;
    }

    public AssetLoadException(string message, Exception innerException) : base(message, innerException)
    {
        File = "";
        Problem = message;
    }

    /// <summary>The file, relative to the content root, or the key when there is no file.</summary>
    public string File { get; }

    public string Problem { get; }

    /// <summary>JSON path of the value at fault, such as <c>$.children[2].components[0].fields.mass</c>.</summary>
    public string? DataPath { get; }

    /// <summary>1-based line of the value at fault, or 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>
    /// A template placed inside itself or nested too deep. Once the entry at fault has named its file, path and line,
    /// the files around it pass the error on as it is rather than each adding its own place.
    /// </summary>
    internal bool Nesting { get; init; }

    private static string Compose(string file, string problem, string? dataPath, int line)
    {
        var text = $"{file}: {problem}";
        if (dataPath is not null)
        {
            text += $" at {dataPath}";
            if (line > 0)
            {
                text += $" (line {line})";
            }
        }
        return text;
    }
}
