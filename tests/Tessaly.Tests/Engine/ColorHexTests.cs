using System.Text;
using Tessaly.Engine.Rendering;

namespace Tessaly.Tests.EngineLayer;

/// <summary>A colour's "#RRGGBB" text, as the saved board's colours hold it.</summary>
public class ColorHexTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, "#000000")]
    [InlineData(1f, 1f, 1f, "#FFFFFF")]
    [InlineData(0.5f, 0.2f, 0.1f, "#80331A")]
    [InlineData(-0.5f, 1.5f, 0.0627f, "#00FF10")]
    public void Appended_to_a_builder_it_is_the_colours_text_after_what_the_builder_holds(float r, float g, float b, string hex)
    {
        var colour = new Color(r, g, b, 0.25f);
        var text = new StringBuilder("a,");

        colour.AppendHex(text);

        Assert.Equal(hex, colour.ToHex());
        Assert.Equal("a," + hex, text.ToString());
    }

    [Fact]
    public void Appending_it_allocates_nothing()
    {
        // Written digit by digit, so the runtime's formatting code (which boxes each component while it
        // runs unoptimised, before it is recompiled) plays no part.
        var colour = new Color(0.9f, 0.4f, 0.05f);
        var text = new StringBuilder(64 * 8);
        colour.AppendHex(text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 49; i++)
            colour.AppendHex(text.Clear());
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("#E6660D", text.ToString());
        Assert.Equal(0, allocated);
    }
}
