namespace Whiskerfling.Engine.Assets;

/// <summary>A value of a data file as the formatter sees it: raw token text and the comments around its members.</summary>
internal sealed class LayoutNode
{
    private LayoutNode(LayoutKind kind, string text)
    {
        Kind = kind;
        Text = text;
    }

    public LayoutKind Kind { get; }

    /// <summary>A scalar's token exactly as written (a string with its quotes and escapes, a number's digits).</summary>
    public string Text { get; }

    /// <summary>An object's properties or an array's items, in file order.</summary>
    public List<LayoutMember> Members { get; } = [];

    /// <summary>Comments after the last member, before the closing bracket.</summary>
    public List<string> EndComments { get; } = [];

    public bool IsContainer => Kind != LayoutKind.Scalar;

    public static LayoutNode Scalar(string text) => new(LayoutKind.Scalar, text);

    public static LayoutNode Container(LayoutKind kind) => new(kind, "");

    /// <summary>True when a comment sits anywhere inside (such a value never goes on one line).</summary>
    public bool HoldsComments() =>
        EndComments.Count > 0
        || Members.Exists(m => m.Comments.Count > 0 || m.TrailingComment is not null || m.Value.HoldsComments());
}

internal enum LayoutKind
{
    Scalar,
    Object,
    Array,
}

/// <summary>A property of an object (with its key) or an item of an array (no key), with its comments.</summary>
internal sealed class LayoutMember(string? key)
{
    /// <summary>The key as written, with quotes; null for an array item or the file's root.</summary>
    public string? Key { get; } = key;

    public LayoutNode Value { get; set; } = LayoutNode.Scalar("null");

    /// <summary>Comments on the lines before the member.</summary>
    public List<string> Comments { get; } = [];

    /// <summary>A comment on the member's last line.</summary>
    public string? TrailingComment { get; set; }
}
