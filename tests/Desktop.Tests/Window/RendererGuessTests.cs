/*
 * Checks the guess at software rendering, feeding it made-up environment variables and device
 * nodes so that the machine's own graphics do not matter.
 */
using Whiskerfling.Engine.Raylib;

namespace Whiskerfling.Desktop.Tests.Window;

public class RendererGuessTests
{
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData("false", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "softpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void Multisampling_is_left_off_where_a_software_renderer_is_expected(string? forced, string? driver, bool gpuNode, bool software)
    {
        // With neither variable set, the device node decides: none present means software. A
        // forced value of 1 or true outweighs a present node.
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => forced,
            "GALLIUM_DRIVER" => driver,
            _ => null,
        };
        IEnumerable<string> Nodes() => gpuNode ? ["/dev/dri/renderD128"] : [];

        Assert.Equal(software, RendererGuess.IsSoftware(Env, Nodes));
    }
}
