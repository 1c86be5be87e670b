using Tandrel.Toolkit.Map;

namespace Tandrel.Toolkit.Tests.Map;

/// <summary>The offline tiles: land and sea where they are, in every scale band and on both sides of the date line, and labels that grow in number with the zoom.</summary>
public sealed class VectorTileRendererTests
{
    private static readonly VectorTileRenderer renderer = TileLayer.SharedRenderer;

    [Theory]
    [InlineData(2, 65.0, 60.0, true)]      // the northern Urals, coarse band
    [InlineData(2, 62.0, 130.0, true)]     // Yakutia, in the ring that crosses the date line
    [InlineData(2, 67.0, -177.0, true)]    // Chukotka east of the date line
    [InlineData(2, 30.0, -40.0, false)]    // the Atlantic
    [InlineData(4, -25.0, 134.0, true)]    // Australia, middle band
    [InlineData(4, 0.0, -160.0, false)]    // the Pacific
    [InlineData(4, 67.0, -177.0, true)]
    [InlineData(8, -37.45, 175.15, true)]  // the Waikato, fine band
    [InlineData(8, -37.2, 173.9, false)]   // the Tasman Sea off Auckland
    [InlineData(7, 67.0, -177.0, true)]    // Chukotka in the fine band
    [InlineData(12, -36.95, 174.63, true)] // Titirangi
    public void LandAndSeaAreWhereTheyAre(int zoom, double lat, double lon, bool land)
    {
        var (ux, uy) = WebMercator.ToUnit(new LatLng(lat, lon));
        int n = 1 << zoom;
        int tx = (int)(ux * n), ty = (int)(uy * n);
        int px = (int)((ux * n - tx) * 256), py = (int)((uy * n - ty) * 256);
        var pixels = renderer.Render(zoom, tx, ty, 256);
        var i = (py * 256 + px) * 4;
        var colour = (pixels[i], pixels[i + 1], pixels[i + 2]);
        var expected = land ? VectorTileRenderer.Land : VectorTileRenderer.Sea;
        Assert.Equal((expected.Red, expected.Green, expected.Blue), colour);
    }

    [Fact]
    public void MorePlacesAreLabelledAsTheZoomGrowsAndNoTwoLabelsOverlap()
    {
        int last = 0;
        foreach (var z in new[] { 2, 4, 6, 8, 10 })
        {
            var labels = renderer.LabelsFor(z);
            Assert.True(labels.Length > last, $"zoom {z}: {labels.Length} labels, not more than {last}");
            last = labels.Length;
            var byCell = labels.GroupBy(l => ((int)(l.Left / 256), (int)(l.Top / 256)));
            foreach (var cell in byCell.Take(200))
            {
                var list = cell.ToArray();
                for (int a = 0; a < list.Length; a++)
                    for (int b = a + 1; b < list.Length; b++)
                        Assert.False(list[a].Left < list[b].Right && list[b].Left < list[a].Right && list[a].Top < list[b].Bottom && list[b].Top < list[a].Bottom,
                            $"{list[a].Text} and {list[b].Text} overlap at zoom {z}");
            }
        }
        Assert.Contains(renderer.LabelsFor(8), l => l.Text == "Auckland");
        Assert.DoesNotContain(renderer.LabelsFor(4), l => l.Text == "Manukau City");
    }

    [Fact]
    public void TilesAreDrawnAtAnyPixelDensityAndTheSameTileTwiceIsTheSame()
    {
        var once = renderer.Render(6, 62, 39, 512);
        Assert.Equal(512 * 512 * 4, once.Length);
        Assert.Equal(once, renderer.Render(6, 62, 39, 512));
    }
}
