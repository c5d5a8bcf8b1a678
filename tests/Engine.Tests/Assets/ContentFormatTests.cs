/*
 * Pins down the text layout that ContentFormat gives content JSON, and how ContentFolderFormat
 * applies it to a folder. The layout cases feed pairs of input and expected text to one theory,
 * which also formats its own output again and asks IsFormatted about the expected text. Smaller
 * theories cover input that is refused and the token comparison that ignores layout. The folder
 * test runs a check first and a rewrite second over the same files, so the order of its steps
 * matters.
 */
using System.Text;
using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Engine.Tests.Assets;

public sealed class ContentFormatTests
{
    /// <summary>
    /// 119 is chosen for the 128-column limit: the seven characters {"k": " before it and the two
    /// characters "} after it bring the line to exactly 128, so one more x makes 129.
    /// </summary>
    private static readonly string Long = new('x', 119);

    /// <summary>
    /// Each row holds a reason, an input and the expected text. In the filled list, items 1 to 12
    /// take 4 columns of indent, 99 of quoted names, 22 of separators and a trailing comma, 126 in
    /// all; Level13 would pass 128, so it opens the next line. The nine-object list would need 243
    /// columns on one line, so it is spread although its items stay short.
    /// </summary>
    public static TheoryData<string, string, string> Layouts => new()
    {
        { "a vector printed one number per line goes on one line", "{\n  \"position\": [\n    1,\n    2,\n    3\n  ]\n}", "{\"position\": [1, 2, 3]}\n" },
        { "numbers keep their text", "{\"a\":1.0,\"b\":1e3,\"c\":-0.50,\"d\":1E-7}", "{\"a\": 1.0, \"b\": 1e3, \"c\": -0.50, \"d\": 1E-7}\n" },
        { "keys keep their order", "{\"b\": 1, \"a\": 2, \"c\": 3}", "{\"b\": 1, \"a\": 2, \"c\": 3}\n" },
        { "strings keep their escapes", "{\"t\": \"a\\u0041\\n\\\"é\"}", "{\"t\": \"a\\u0041\\n\\\"é\"}\n" },
        { "empty values stay empty", "{ \"a\" : [ ], \"b\" : { } }", "{\"a\": [], \"b\": {}}\n" },
        { "byte order mark, CR LF and trailing commas go", "\uFEFF{\r\n  \"a\": [1, 2,],\r\n}\r\n", "{\"a\": [1, 2]}\n" },
        { "a value of exactly 128 columns stays on one line", $"{{\"k\": \"{Long}\"}}", $"{{\"k\": \"{Long}\"}}\n" },
        { "one column more spreads it", $"{{\"k\": \"{Long}x\"}}", $"{{\n  \"k\": \"{Long}x\"\n}}\n" },
        {
            "a long object goes one member per line, short ones inside stay on one line",
            "{\"template\": \"Goal\", \"name\": \"GoalWithALongName\", \"transform\": {\"position\": [0, -1.8, 0.92], \"rotation\": [0, 90, 0], \"scale\": 1.25}}",
            "{\n  \"template\": \"Goal\",\n  \"name\": \"GoalWithALongName\",\n  \"transform\": {\"position\": [0, -1.8, 0.92], \"rotation\": [0, 90, 0], \"scale\": 1.25}\n}\n"
        },
        {
            "a long list of plain values is filled line by line",
            "{\"keys\": [" + string.Join(", ", Enumerable.Range(1, 30).Select(i => $"\"Level{i}\"")) + "]}",
            "{\n  \"keys\": [\n    "
                + string.Join(", ", Enumerable.Range(1, 12).Select(i => $"\"Level{i}\"")) + ",\n    "
                + string.Join(", ", Enumerable.Range(13, 11).Select(i => $"\"Level{i}\"")) + ",\n    "
                + string.Join(", ", Enumerable.Range(24, 7).Select(i => $"\"Level{i}\"")) + "\n  ]\n}\n"
        },
        {
            "a long list of objects goes one item per line",
            "[" + string.Join(", ", Enumerable.Range(1, 9).Select(i => $"{{\"name\": \"Item{i}\", \"n\": {i}}}")) + "]",
            "[\n" + string.Join(",\n", Enumerable.Range(1, 9).Select(i => $"  {{\"name\": \"Item{i}\", \"n\": {i}}}")) + "\n]\n"
        },
        {
            "comments stay where they were and keep their value spread",
            "// level\n{ /* head */ \"a\": [1, 2], // trail\n  \"b\": {\"c\": 1 /* why */},\n  // end\n}\n// after",
            "// level\n{\n  /* head */\n  \"a\": [1, 2], // trail\n  \"b\": {\n    \"c\": 1 /* why */\n  }\n  // end\n}\n// after\n"
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FilesArePrintedInTheOneContentForm(string why, string input, string expected)
    {
        // Input goes in as UTF-8 bytes, so the byte order mark row really starts with the three
        // bytes of that mark.
        var printed = ContentFormat.Format(Encoding.UTF8.GetBytes(input));

        // Assert.True is used with a message so that a failure shows the reason and the whole
        // printed text.
        Assert.True(expected == printed, $"{why}:\n{printed}");
        // Formatting must be stable: printing the output again may not change it, or a rewritten
        // file would be reported as changed on the next check.
        Assert.Equal(printed, ContentFormat.Format(Encoding.UTF8.GetBytes(printed)));
        Assert.True(ContentFormat.IsFormatted(Encoding.UTF8.GetBytes(expected)), why);
    }

    /// <summary>
    /// The cases are a mismatched bracket, an object cut off before its end, no value at all, and a
    /// second value after the first.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": [1, 2}")]
    [InlineData("{\"a\": 1")]
    [InlineData("")]
    [InlineData("{} {}")]
    public void TextThatIsNotOneJsonValueIsRefused(string input) =>
        Assert.Throws<InvalidDataException>(() => ContentFormat.Format(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// Numbers are compared as written, so 1.0 differs from 1 though the values are equal. Key
    /// order and a missing comment also count, while line breaks and spaces after a comment do not.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1.0}", "{\"a\": 1}", false)]
    [InlineData("{\"a\": 1, \"b\": 2}", "{\"b\": 2, \"a\": 1}", false)]
    [InlineData("{\"a\": 1} // x", "{\"a\": 1}", false)]
    [InlineData("{\"a\": [1,2]} // x", "{\n\"a\": [\n1, 2]}  // x  ", true)]
    public void SameTokensComparesTextOrderAndCommentsButNotLayout(string a, string b, bool same) =>
        Assert.Equal(same, ContentFormat.SameTokens(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b)));

    [Fact]
    public void AFolderIsCheckedWithoutChangesAndRewrittenOnlyWhereNeeded()
    {
        using var content = new ContentFolder();
        var tidy = content.Write("levels", "Tidy", "{'a': [1, 2]}\n");
        var loose = content.Write("templates", "Loose", "{\n  'a': [\n    1,\n    2\n  ]\n}\n");
        var broken = content.Write("templates", "Broken", "{'a': ");
        // This text is not in the content form either, but its extension is not .json, so it must
        // be neither listed nor rewritten.
        File.WriteAllText(Path.Combine(content.Root, "notes.txt"), "[ 1 ]");
        var before = File.ReadAllText(loose);

        var check = ContentFolderFormat.Run(content.Root, rewrite: false);

        // Results come back sorted by path, relative to the root and with forward slashes, which
        // is why Broken precedes Loose although it was written later.
        Assert.Equal(
            [("levels/Tidy.json", ContentFileState.Formatted), ("templates/Broken.json", ContentFileState.Failed), ("templates/Loose.json", ContentFileState.Changed)],
            check.Select(r => (r.File, r.State)));
        Assert.Contains("JSON", check[1].Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(loose));

        var rewrite = ContentFolderFormat.Run(content.Root, rewrite: true);

        // A rewriting run still reports Changed for the file it has just rewritten; the state
        // tells what was found, not what is left.
        Assert.Equal([ContentFileState.Formatted, ContentFileState.Failed, ContentFileState.Changed], rewrite.Select(r => r.State));
        Assert.Equal("{\"a\": [1, 2]}\n", File.ReadAllText(loose));
        Assert.Equal("{\"a\": ", File.ReadAllText(broken));
        Assert.Equal("{\"a\": [1, 2]}\n", File.ReadAllText(tidy));
        // Three JSON files and notes.txt: the rewrite may leave no temporary or backup file
        // behind.
        Assert.Equal(4, Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories).Count());
        // Broken still fails here, so the check is that nothing is Changed, not that everything is
        // Formatted.
        Assert.All(ContentFolderFormat.Run(content.Root, rewrite: false), r => Assert.NotEqual(ContentFileState.Changed, r.State));
    }
}
