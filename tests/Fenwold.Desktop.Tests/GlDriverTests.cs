/*
 * Checks that GlDriver.IsSoftware tells CPU renderers from graphics hardware by the renderer
 * string alone, with no GL context made here; a null name has to count as not software rather than
 * throw.
 */
using Fenwold.Desktop.Rendering;

namespace Fenwold.Desktop.Tests;

public sealed class GlDriverTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Pro 5500M OpenGL Engine", false)]
    [InlineData(null, false)]
    public void A_renderer_that_draws_on_the_cpu_is_told_by_its_name(string? renderer, bool software)
    {
        Assert.Equal(software, GlDriver.IsSoftware(renderer));
    }
}
