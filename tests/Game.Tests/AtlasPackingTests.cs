/*
 * Checks two parts of the atlas code separately: AtlasPixels.Extrude copies a picture into a
 * larger buffer and repeats its edge pixels around it, and ShelfPacker hands out rectangles on a
 * square page. The first three tests work on the bytes of tiny pictures; the rest ask a packer for
 * places and look at the coordinates. No state is shared between the tests.
 */
using Engine.RaylibHost;

namespace Game.Tests;

/// <summary>The UI atlas pages' placement and the edge copies around each packed picture.</summary>
public sealed class AtlasPackingTests
{
    [Fact]
    public void EdgePixelsAreCopiedAroundThePicture()
    {
        // A 2 × 1 picture, pixel A then pixel B, with one copy of its edges on each side: 4 × 3.
        byte[] a = { 10, 20, 30, 40 }, b = { 50, 60, 70, 80 };
        var src = a.Concat(b).ToArray();
        var dst = new byte[4 * 3 * 4];
        AtlasPixels.Extrude(src, 2, 1, 1, dst);
        // One picture row means the copies above and below equal it, so the three rows are all A A
        // B B; 16 is four pixels of four bytes.
        var row = a.Concat(a).Concat(b).Concat(b).ToArray();
        for (int y = 0; y < 3; y++) Assert.Equal(row, dst.AsSpan(y * 16, 16).ToArray());
    }

    [Fact]
    public void TheCornersTakeTheCornerPixels()
    {
        // 2 × 2, four different pixels, two copies of the edges: each 2 × 2 corner block is its corner pixel.
        var src = new byte[16];
        for (int i = 0; i < 4; i++) src[i * 4] = (byte)(i + 1);
        var dst = new byte[6 * 6 * 4];
        AtlasPixels.Extrude(src, 2, 2, 2, dst);
        int At(int x, int y) => dst[(y * 6 + x) * 4];
        // (2, 0) and (3, 5) are edge copies, above picture pixel 1 and below pixel 4; the others
        // lie in the corner blocks.
        foreach (var (x, y, expected) in new[] { (0, 0, 1), (1, 1, 1), (5, 0, 2), (4, 1, 2), (0, 5, 3), (1, 4, 3), (5, 5, 4), (4, 4, 4), (2, 0, 1), (3, 5, 4) })
            Assert.True(At(x, y) == expected, $"({x}, {y}) holds {At(x, y)}, expected {expected}");
    }

    [Fact]
    public void AnUndersizedBufferIsRefused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPixels.Extrude(new byte[16], 2, 2, 1, new byte[4 * 4 * 4 - 1]));
        // The target is exact for a border of 0, so the refusal must come from the 15 source
        // bytes.
        Assert.Throws<ArgumentException>(() => AtlasPixels.Extrude(new byte[15], 2, 2, 0, new byte[16]));
    }

    [Fact]
    public void PlacesStayInsideThePageApartAndOutOfTheReservedCorner()
    {
        const int size = 256;
        var packer = new ShelfPacker(size, 8, 8);
        // Listing the reserved corner as already placed lets the overlap check below cover it.
        var placed = new List<(int X, int Y, int W, int H)> { (0, 0, 8, 8) };
        var random = new Random(3);
        int refusals = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 70), h = random.Next(1, 70);
            if (!packer.TryPlace(w, h, out int x, out int y)) { refusals++; continue; }
            Assert.InRange(x, 0, size - w);
            Assert.InRange(y, 0, size - h);
            // Strict comparisons let neighbours touch without counting as an overlap.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x}, {y}, {w}, {h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(refusals > 0, "the page never filled");
        // The count includes the reserved corner, so this asks for at least 20 real places.
        Assert.True(placed.Count > 20);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(65, 4)]
    [InlineData(4, 65)]
    public void PlacesThatCannotFitAreRefused(int w, int h)
    {
        Assert.False(new ShelfPacker(64).TryPlace(w, h, out _, out _));
    }

    [Fact]
    public void AFullPageTakesNothingUntilCleared()
    {
        var packer = new ShelfPacker(64, 4, 4);
        Assert.True(packer.TryPlace(60, 60, out int x, out int y));
        Assert.Equal((4, 0), (x, y));
        // 60 of the 64 rows are taken, so a height of 5 fails while 1 × 1 fits at row 60.
        Assert.False(packer.TryPlace(4, 5, out _, out _));
        Assert.True(packer.TryPlace(1, 1, out x, out y));
        Assert.Equal((0, 60), (x, y));
        packer.Clear();
        Assert.True(packer.TryPlace(60, 60, out x, out y));
        Assert.Equal((4, 0), (x, y));
    }
}
