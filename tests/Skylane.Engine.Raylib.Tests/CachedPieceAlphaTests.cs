using Skylane.Engine.Raylib.Ui;

namespace Skylane.Engine.Raylib.Tests;

/// <summary>
/// A cached piece of interface is drawn into its texture with premultiplied colour and kept with straight alpha, so
/// that it blends like the text and shapes around it. Turned back and blended the ordinary way, every pixel must give
/// what the premultiplied pixel gave, to within one step of eight-bit rounding.
/// </summary>
public sealed class CachedPieceAlphaTests
{
    [Fact]
    public void Every_premultiplied_pixel_blends_back_to_itself_after_the_turn_to_straight_alpha()
    {
        var pixel = new byte[4];
        int worst = 0;
        for (int a = 0; a <= 255; a++)
        {
            for (int c = 0; c <= 255; c += 5)
            {
                // What the cache's drawing leaves in a pixel: the colour scaled by its coverage.
                byte premultiplied = (byte)((c * a + 127) / 255);
                pixel[0] = premultiplied;
                pixel[1] = (byte)(255 - premultiplied);
                pixel[2] = 0;
                pixel[3] = (byte)a;
                CachedTextures.Unpremultiply(pixel);

                Assert.Equal(a, pixel[3]);
                // Straight-alpha blending over black scales the colour by its alpha again.
                int back = (pixel[0] * a + 127) / 255;
                worst = Math.Max(worst, Math.Abs(back - premultiplied));
            }
        }
        Assert.True(worst <= 1, $"a pixel came back {worst} steps off");
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(200, 100, 50, 255)]
    [InlineData(64, 32, 0, 128)]
    [InlineData(3, 3, 3, 3)]
    public void Clear_and_opaque_pixels_keep_their_bytes_and_the_others_keep_their_hue(byte r, byte g, byte b, byte a)
    {
        byte[] pixel = [r, g, b, a];
        CachedTextures.Unpremultiply(pixel);
        if (a is 0 or 255)
        {
            Assert.Equal(new byte[] { r, g, b, a }, pixel);
            return;
        }
        Assert.Equal(a, pixel[3]);
        Assert.InRange(pixel[0], r, (byte)255);
        Assert.True(pixel[0] >= pixel[1] && pixel[1] >= pixel[2], "the order of the channels changed");
    }
}
