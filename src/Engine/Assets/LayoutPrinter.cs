/*
 * Turns a tree of layout nodes into formatted text. Print starts at the root, and Member calls
 * itself for nested values, choosing a single line, a filled list or one member per line. Inline
 * builds the flat form in its own buffer, which Member measures before using it, while finished
 * lines go through Line into the shared buffer.
 */
using System.Text;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// Prints layout nodes in the content style: two spaces per level; a value that fits in
/// <see cref="ContentFormat.LineWidth"/> columns (with its key and comma) on one line, <c>{"a": 1, "b": [1, 2]}</c>;
/// a longer list of plain values filled line by line; any other longer value one member per line.
/// </summary>
internal sealed class LayoutPrinter
{
    private readonly StringBuilder text = new();

    /// <summary>
    /// The root is printed as a last member, so no comma follows it, and the file's closing
    /// comments come after it without indent.
    /// </summary>
    public static string Print(LayoutMember root, IReadOnlyList<string> endComments)
    {
        var printer = new LayoutPrinter();
        printer.Member(root, 0, last: true);
        foreach (var c in endComments)
        {
            printer.Line(0, c);
        }
        return printer.text.ToString();
    }

    /// <summary>The value on one line.</summary>
    public static string Inline(LayoutNode node)
    {
        var b = new StringBuilder();
        Inline(node, b);
        return b.ToString();
    }

    /// <summary>
    /// Leaves comments out, so Member calls it only for values that hold none. An empty container
    /// becomes {} or [].
    /// </summary>
    private static void Inline(LayoutNode node, StringBuilder b)
    {
        if (!node.IsContainer)
        {
            b.Append(node.Text);
            return;
        }
        b.Append(node.Kind == LayoutKind.Object ? '{' : '[');
        for (var i = 0; i < node.Members.Count; i++)
        {
            if (i > 0)
            {
                b.Append(", ");
            }
            if (node.Members[i].Key is { } key)
            {
                b.Append(key).Append(": ");
            }
            Inline(node.Members[i].Value, b);
        }
        b.Append(node.Kind == LayoutKind.Object ? '}' : ']');
    }

    private void Member(LayoutMember member, int indent, bool last)
    {
        foreach (var c in member.Comments)
        {
            Line(indent, c);
        }
        var head = member.Key is null ? "" : member.Key + ": ";
        var comma = last ? "" : ",";
        var trail = member.TrailingComment is null ? "" : " " + member.TrailingComment;
        var value = member.Value;
        if (!value.HoldsComments())
        {
            var flat = Inline(value);
            // Scalars and empty containers cannot be broken, so they stay on one line at any
            // width. At indent 4, a head of 8, a value of 6 and a comma make 19 columns; a
            // trailing comment is not counted.
            if (!value.IsContainer || value.Members.Count == 0 || indent + head.Length + flat.Length + comma.Length <= ContentFormat.LineWidth)
            {
                Line(indent, head + flat + comma + trail);
                return;
            }
            if (value.Kind == LayoutKind.Array && value.Members.TrueForAll(m => !m.Value.IsContainer))
            {
                Line(indent, head + "[");
                Fill(value, indent + 2);
                Line(indent, "]" + comma + trail);
                return;
            }
        }
        // Also reached by short values with comments inside, which need lines of their own.
        var (opening, closing) = value.Kind == LayoutKind.Object ? ("{", "}") : ("[", "]");
        Line(indent, head + opening);
        for (var i = 0; i < value.Members.Count; i++)
        {
            Member(value.Members[i], indent + 2, i == value.Members.Count - 1);
        }
        foreach (var c in value.EndComments)
        {
            Line(indent + 2, c);
        }
        Line(indent, closing + comma + trail);
    }

    /// <summary>Plain values as many to a line as fit.</summary>
    private void Fill(LayoutNode array, int indent)
    {
        var line = new StringBuilder();
        for (var i = 0; i < array.Members.Count; i++)
        {
            var item = array.Members[i].Value.Text + (i < array.Members.Count - 1 ? "," : "");
            // The 1 is the space before the item. An item wider than the limit still goes on a
            // line by itself, since an empty line is not flushed.
            if (line.Length > 0 && indent + line.Length + 1 + item.Length > ContentFormat.LineWidth)
            {
                Line(indent, line.ToString());
                line.Clear();
            }
            line.Append(line.Length > 0 ? " " : "").Append(item);
        }
        // Writes the remainder, which is never empty because Member handles empty arrays earlier.
        Line(indent, line.ToString());
    }

    private void Line(int indent, string content) => text.Append(' ', indent).Append(content).Append('\n');
}
