using PairMint.Engine.Raylib;

namespace PairMint.Desktop.Tests;

public sealed class FontAtlasSizeTests
{
    [Fact]
    public void Small_text_has_an_atlas_of_its_own_size_and_larger_text_one_of_a_few_sizes_at_most_a_tenth_larger()
    {
        for (var px = 4; px <= FontSet.ExactAtlasesUpTo; px++)
            Assert.Equal(px, FontSet.AtlasSize(px));
        for (var px = FontSet.ExactAtlasesUpTo + 1; px <= FontSet.LargestAtlas; px++)
        {
            var atlas = FontSet.AtlasSize(px);
            Assert.InRange(atlas, px, (int)MathF.Ceiling(px * FontSet.AtlasStep) + 1);
        }
        Assert.Equal(FontSet.LargestAtlas, FontSet.AtlasSize(400));
        // Text whose size sweeps from 29 to 400 pixels (a title that zooms in) makes a handful of atlases, not hundreds.
        var sizes = Enumerable.Range(FontSet.ExactAtlasesUpTo + 1, 372).Select(FontSet.AtlasSize).Distinct().Count();
        Assert.InRange(sizes, 1, 16);
    }
}
