using SnackStall.Desktop.Rendering;
using Xunit;

namespace SnackStall.Tests.Desktop;

public sealed class HoleCutterTests
{
    /// <summary>
    /// Every unit square of the rectangle must be covered by exactly one piece when no hole covers it, and by
    /// none when one does; no piece may reach outside the rectangle.
    /// </summary>
    private static void AssertExactCover(Span outer, IReadOnlyList<Span> holes, IReadOnlyList<Span> pieces)
    {
        foreach (var p in pieces)
        {
            Assert.True(p.X0 < p.X1 && p.Y0 < p.Y1, $"empty piece {p}");
            Assert.True(p.X0 >= outer.X0 && p.X1 <= outer.X1 && p.Y0 >= outer.Y0 && p.Y1 <= outer.Y1, $"piece {p} outside {outer}");
        }
        for (var y = outer.Y0 + 0.5f; y < outer.Y1; y++)
        {
            for (var x = outer.X0 + 0.5f; x < outer.X1; x++)
            {
                var inHole = holes.Any(h => Inside(h, x, y));
                var covering = pieces.Count(p => Inside(p, x, y));
                Assert.True(covering == (inHole ? 0 : 1), $"({x}, {y}) covered {covering} times, in a hole: {inHole}");
            }
        }
    }

    private static bool Inside(Span s, float x, float y) => x > s.X0 && x < s.X1 && y > s.Y0 && y < s.Y1;

    public static TheoryData<Span[], int> Cases => new()
    {
        // No hole: the rectangle itself.
        { Array.Empty<Span>(), 1 },
        // One hole in the middle: above, left, right, below.
        { new[] { new Span(10, 10, 20, 20) }, 4 },
        // A hole over everything leaves nothing.
        { new[] { new Span(0, 0, 40, 30) }, 0 },
        // A hole along the top edge: the band under it and two sides.
        { new[] { new Span(5, 0, 35, 10) }, 3 },
        // Two cards side by side in one row: the bands above and below stay whole.
        { new[] { new Span(5, 10, 15, 20), new Span(20, 10, 30, 20) }, 5 },
        // Overlapping holes count once.
        { new[] { new Span(5, 5, 25, 15), new Span(15, 10, 35, 25) }, 8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pieces_cover_exactly_what_no_hole_covers(Span[] holes, int expectedPieces)
    {
        var outer = new Span(0, 0, 40, 30);
        var pieces = new HoleCutter().Cut(outer, holes);
        AssertExactCover(outer, holes, pieces);
        Assert.Equal(expectedPieces, pieces.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_holes_on_a_grid_of_cards_leave_an_exact_cover(int seed)
    {
        var random = new Random(seed);
        var cutter = new HoleCutter();
        for (var round = 0; round < 40; round++)
        {
            var outer = new Span(random.Next(0, 5), random.Next(0, 5), random.Next(20, 48), random.Next(20, 48));
            var holes = new List<Span>();
            for (var i = random.Next(0, 9); i > 0; i--)
            {
                var x0 = random.Next((int)outer.X0, (int)outer.X1);
                var y0 = random.Next((int)outer.Y0, (int)outer.Y1);
                holes.Add(new Span(x0, y0, random.Next(x0 + 1, (int)outer.X1 + 1), random.Next(y0 + 1, (int)outer.Y1 + 1)));
            }
            // The cutter's list is reused: check it before the next cut.
            AssertExactCover(outer, holes, cutter.Cut(outer, holes));
        }
    }
}
