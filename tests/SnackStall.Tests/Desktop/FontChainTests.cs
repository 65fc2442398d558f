using SnackStall.Desktop.Fonts;
using SnackStall.Platform;

namespace SnackStall.Tests.Desktop;

public sealed class FontChainTests
{
    /// <summary>A face made of code point ranges, counting how often it was asked (a load on a real machine).</summary>
    private sealed class FakeFace(string name, params (int From, int To)[] ranges) : IGlyphSource
    {
        public int Asked { get; private set; }

        public string Describe() => name;

        public bool HasGlyph(int codepoint)
        {
            Asked++;
            return ranges.Any(r => codepoint >= r.From && codepoint <= r.To);
        }
    }

    private static readonly (int, int)[] Han = [(0x4E00, 0x9FFF)];
    private static readonly (int, int)[] CjkMarks = [(0x3000, 0x303F), (0xFF00, 0xFFEF)];

    /// <summary>Droid Sans Fallback's shape: Chinese and the full-width marks, no Latin digits or letters.</summary>
    private static FakeFace CjkOnly() => new("cjk-only", [.. Han, .. CjkMarks]);

    /// <summary>DejaVu's shape: Latin, general punctuation, arrows and mathematical signs.</summary>
    private static readonly (int, int)[] LatinRanges = [(0x20, 0x7E), (0xA0, 0x24F), (0x2000, 0x206F), (0x2190, 0x22FF)];

    private static FakeFace Latin() => new("latin", LatinRanges);

    private static FakeFace Full() => new("full", [.. LatinRanges, .. Han, .. CjkMarks]);

    private static readonly IReadOnlyList<int> Shipped =
        FontCoverage.Required(FontCoverage.TableTexts(FileAssets.FindDataDirectory()));

    private static void AssertCovers(FontChain<FakeFace> chain, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            Assert.True(chain.Faces.Any(f => f.HasGlyph(rune.Value)), $"nothing draws '{rune}' in {chain.Describe()}");
    }

    [Fact]
    public void TheRequiredTextHoldsTheNumbersAndEveryTableCharacter()
    {
        Assert.True(Shipped.Count > 500, "the shipped tables are read");
        foreach (var c in "0123456789元¥%×:/+-.摊aZ")
            Assert.Contains(c, Shipped);
        Assert.DoesNotContain(' ', Shipped);
    }

    public static TheoryData<string[], string[], string[]> Orders => new()
    {
        // CJK candidates in order of preference, fallbacks → chain
        { ["cjk-only", "full"], ["latin"], ["full"] },                           // a face that has everything beats a digit-less one listed first
        { ["cjk-only"], ["latin"], ["cjk-only", "latin"] },                     // a digit-less face alone is completed by a Latin face
        { ["cjk-only"], ["cjk-only-2", "latin", "full"], ["cjk-only", "latin"] }, // a fallback joins only when it adds something
        { ["latin", "cjk-only"], [], ["cjk-only", "latin"] },                   // a face without Chinese never leads
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheChainDrawsTheNumbersAndEveryTableCharacter(string[] cjk, string[] fallbacks, string[] expected)
    {
        var faces = new Dictionary<string, FakeFace>
        {
            ["cjk-only"] = CjkOnly(),
            ["cjk-only-2"] = CjkOnly(),
            ["latin"] = Latin(),
            ["full"] = Full(),
        };
        var notes = new List<string>();
        var chain = FontCoverage.Choose(cjk.Select(n => faces[n]), fallbacks.Select(n => faces[n]), Shipped, notes);
        Assert.NotNull(chain);
        Assert.Equal(expected, chain.Faces.Select(f => f.Describe()));
        Assert.Empty(chain.Missing);
        AssertCovers(chain, FontCoverage.Numbers);
        AssertCovers(chain, string.Concat(Shipped.Select(char.ConvertFromUtf32)));
    }

    [Fact]
    public void OnceAFaceHasEverythingTheRestAreNotLookedAt()
    {
        var full = Full();
        var later = CjkOnly();
        var fallback = Latin();
        var chain = FontCoverage.Choose([full, later], [fallback], Shipped, []);
        Assert.Equal([full], chain!.Faces);
        Assert.Equal(0, later.Asked);
        Assert.Equal(0, fallback.Asked);
    }

    [Fact]
    public void WhatNoFaceDrawsIsReportedAndNoChineseFaceIsNoChain()
    {
        var notes = new List<string>();
        var chain = FontCoverage.Choose([CjkOnly()], [], Shipped, notes);
        Assert.NotNull(chain);
        foreach (var c in "0123456789¥%×:/+-.")
            Assert.Contains(c, chain.Missing);
        Assert.DoesNotContain('元', chain.Missing);
        Assert.Contains(notes, n => n.StartsWith("cjk-only: misses", StringComparison.Ordinal));
        Assert.Contains("no face has", chain.Describe(), StringComparison.Ordinal);

        Assert.Null(FontCoverage.Choose([Latin()], [Full()], Shipped, notes));
        Assert.Contains("latin: has no glyph for 摊", notes);
    }
}
