/*
 * Checks the choice GlRenderer.Multisample makes from a setting and a renderer name: "on" and
 * "off" win over the renderer, while "auto" turns multisampling off for the llvmpipe and softpipe
 * names and on for the others here, a null name included.
 */
namespace Velmora.Desktop.Tests;

public sealed class MultisamplingTests
{
    [Theory]
    // setting, the GL renderer's name (null: it could not be asked), whether the window multisamples
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("auto", "softpipe", false)]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("auto", null, true)]
    [InlineData("on", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("off", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Multisampling_is_on_with_hardware_and_off_with_a_software_renderer_unless_set(string setting, string? renderer, bool expected)
        => Assert.Equal(expected, GlRenderer.Multisample(setting, renderer));
}
