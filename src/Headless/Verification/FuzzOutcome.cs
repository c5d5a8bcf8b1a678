namespace Whiskerfling.Headless.Verification;

/// <summary>How one damaged variant of the content fared.</summary>
public enum FuzzOutcome
{
    /// <summary>Loaded and played without an error.</summary>
    Loaded,

    /// <summary>Refused with a message naming the file.</summary>
    Refused,

    /// <summary>Refused, but the message does not say which file is at fault.</summary>
    RefusedUnnamed,

    /// <summary>An exception escaped, or a component threw while the variant played.</summary>
    Crash,

    /// <summary>Did not finish within the time allowed.</summary>
    Hang,
}
