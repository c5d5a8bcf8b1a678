/*
 * Checks, without rewriting anything, that the content folder beside the test binaries is already
 * in its formatted state, naming the files that are not.
 */
using Whiskerfling.Engine.Assets;

namespace Whiskerfling.Game.Tests.Content;

public sealed class ContentFormTests
{
    [Fact]
    public void TheShippedContentIsInTheContentForm()
    {
        var unformatted = ContentFolderFormat.Run(Path.Combine(AppContext.BaseDirectory, "content"), rewrite: false)
            .Where(r => r.State != ContentFileState.Formatted)
            .Select(r => r.File);

        Assert.Empty(unformatted);
    }
}
