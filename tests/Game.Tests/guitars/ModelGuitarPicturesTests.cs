using Riffmarch.Guitars;
using Riffmarch.Social;

namespace Game.Tests.Guitars;

public sealed class ModelGuitarPicturesTests
{
    private const string Blue = "RGBA(0.250, 0.500, 0.750, 1.000)";

    /// <summary>The pixel at a point of the model, in model units, as the picture maps it.</summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] px, float wx, float wy)
    {
        const int size = ModelGuitarPictures.Size;
        const float scale = size / 4.4f;
        int x = (int)((wx + size / scale / 2f) * scale), y = (int)((3.2f - wy) * scale);
        int i = (y * size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    // A plain body takes the record's colour; a custom one stays white whatever the record says.
    [InlineData(1, false, 0, 64, 128, 191)]
    [InlineData(4, false, 0, 255, 255, 255)]
    public void ThePaintedBodyTakesTheRecordsColourUnlessTheModelIsCustom(int id, bool sunburst, int finish, int r, int g, int b)
    {
        var model = GuitarModels.Find(id)!;
        var px = ModelGuitarPictures.Paint(model, new GuitarLook(id, Blue, sunburst, finish, 0));

        // Beside the strings, between the pickup and the bridge: bare body.
        var body = At(px, 0.25f, -0.35f);
        Assert.Equal(255, body.A);
        Assert.InRange(body.R, r - 3, r + 3);
        Assert.InRange(body.G, g - 3, g + 3);
        Assert.InRange(body.B, b - 3, b + 3);
        // Around the guitar the picture is clear, so it sits on any card.
        Assert.Equal(0, At(px, -2.1f, 3.1f).A);
        Assert.Equal(0, At(px, 2.1f, -1.1f).A);
        // The head stands above the neck.
        Assert.Equal(255, At(px, 0f, 2.6f).A);
    }

    [Fact]
    public void ASunburstDarkensTheBodysEdgeAndAnOutOfRangeFinishFallsBackToTheFirst()
    {
        var model = GuitarModels.Find(2)!;
        var burst = ModelGuitarPictures.Paint(model, new GuitarLook(2, "RGBA(1, 1, 1, 1)", true, 0, 0));
        var plain = ModelGuitarPictures.Paint(model, new GuitarLook(2, "RGBA(1, 1, 1, 1)", false, 0, 0));
        // Out on the lower bout the burst has turned dark; the plain finish is the body colour everywhere.
        var bout = At(burst, -0.55f, -0.5f);
        Assert.True(bout.R < 0.8 * At(plain, -0.55f, -0.5f).R, $"burst {bout} against plain {At(plain, -0.55f, -0.5f)}");
        Assert.Equal(At(plain, 0.25f, -0.35f), At(plain, -0.55f, -0.5f));

        var outOfRange = ModelGuitarPictures.Paint(model, new GuitarLook(2, "RGBA(1, 1, 1, 1)", true, 99, 0));
        Assert.Equal(burst, outOfRange);
    }
}
