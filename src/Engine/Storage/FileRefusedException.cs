namespace Whiskerfling.Engine.Storage;

/// <summary>
/// A file the game will not take: not a regular file, too large, not text, not JSON, or holding a string that is no
/// text. The message names the file and, where there is one, the line.
/// </summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string file, string problem, int line = 0)
        : base($"{file}: {problem}")
    {
        File = file;
        Problem = problem;
        Line = line;
    }

    public FileRefusedException()
        : this("", "refused")
    {
    }

    public FileRefusedException(string message)
        : this("", message)
    {
    }

    public FileRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = "";
        Problem = message;
    }

    /// <summary>The file as the caller named it.</summary>
    public string File { get; }

    /// <summary>What is wrong, with the place in the file when there is one ("... at line 3, column 7").</summary>
    public string Problem { get; }

    /// <summary>1-based line of the fault, or 0 when it is the file as a whole.</summary>
    public int Line { get; }
}
