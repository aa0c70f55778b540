using Mortival.Engine.Desktop;

namespace Mortival.Desktop.Tests;

/// <summary>Pictures decoded to premultiplied RGBA, at first use or ahead of it on worker threads.</summary>
public sealed class ImagePreloadTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    [Fact]
    public void A_picture_is_decoded_to_rgba_premultiplied_by_its_alpha()
    {
        var image = DecodedImage.Read(Path.Combine(Fixtures, "three-pixels.png"));
        Assert.Equal((3, 1), (image.Width, image.Height));
        // Half-transparent orange, opaque as it is, fully transparent white to nothing.
        Assert.Equal(new byte[] { 100, 50, 25, 128, 10, 20, 30, 255, 0, 0, 0, 0 }, image.Pixels);
    }

    [Fact]
    public void A_preloaded_picture_is_the_one_read_at_first_use_and_is_taken_once()
    {
        var preload = new ImagePreload(Fixtures, ["three-pixels.png", "../outside.png"]);
        var taken = preload.Take("three-pixels.png");
        Assert.NotNull(taken);
        Assert.Equal(DecodedImage.Read(Path.Combine(Fixtures, "three-pixels.png")).Pixels, taken.Pixels);
        // Then, and for pictures never preloaded or outside the folder, the cache reads them itself.
        Assert.Null(preload.Take("three-pixels.png"));
        Assert.Null(preload.Take("not-a-picture.png"));
        Assert.Null(preload.Take("../outside.png"));
    }

    [Fact]
    public void A_broken_or_missing_picture_fails_as_the_cache_reports_it_whether_preloaded_or_not()
    {
        var broken = Path.Combine(Fixtures, "not-a-picture.png");
        Assert.Throws<InvalidOperationException>(() => DecodedImage.Read(broken));
        var preload = new ImagePreload(Fixtures, ["not-a-picture.png", "absent.png"]);
        Assert.Throws<InvalidOperationException>(() => preload.Take("not-a-picture.png"));
        Assert.Throws<FileNotFoundException>(() => preload.Take("absent.png"));
    }
}
