using SnackStall.Desktop.Fonts;
using SnackStall.Desktop.Sprites;
using SnackStall.Platform;

namespace SnackStall.Tests.Desktop;

/// <summary>The font that ships in assets/fonts: it draws everything the game writes, and it leads the chain.</summary>
public sealed class BundledFontTests
{
    private static readonly string DataDirectory = FileAssets.FindDataDirectory();

    private static string BundledPath()
    {
        var path = FontLocator.Bundled(SpriteFactory.DefaultAssetDirectories(DataDirectory));
        Assert.NotNull(path);
        return path;
    }

    [Fact]
    public void The_code_strings_count_as_text_the_game_draws()
    {
        var texts = FontCoverage.GameTexts(DataDirectory).ToList();
        // Toasts and panel labels live in the code, not the tables.
        Assert.Contains(texts, t => t.Contains("资金不足", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("选择角色", StringComparison.Ordinal));
        // The compiler's own tables (a generated regex's character classes) are no text.
        Assert.DoesNotContain(texts, t => t.Contains('\uFFFE', StringComparison.Ordinal));
    }

    [Fact]
    public void The_bundled_face_alone_draws_every_character_of_the_tables_and_the_code()
    {
        var required = FontCoverage.Required(FontCoverage.GameTexts(DataDirectory));
        var notes = new List<string>();
        var font = FontLocator.TryLoad(BundledPath(), notes);
        Assert.NotNull(font);
        var missing = required.Where(c => !font.HasGlyph(c)).ToList();
        Assert.True(missing.Count == 0, "the bundled font lacks " + FontCoverage.Show(missing) + "; run tools/art/make-art.sh");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bundled_face_leads_the_chain_with_or_without_system_fonts(bool systemFonts)
    {
        var required = FontCoverage.Required(FontCoverage.GameTexts(DataDirectory));
        var notes = new List<string>();
        var chain = FontLocator.Find(null, required, notes, BundledPath(), systemFonts);
        Assert.NotNull(chain);
        Assert.Equal(BundledPath(), chain.Faces[0].Path);
        Assert.Single(chain.Faces);
        Assert.Empty(chain.Missing);
    }

    [Fact]
    public void Without_the_bundled_face_and_system_fonts_there_is_no_chain_and_the_message_says_what_to_install()
    {
        var notes = new List<string>();
        Assert.Null(FontLocator.Find(null, FontCoverage.Required([]), notes, null, systemFonts: false));
        Assert.Contains(FontLocator.BundledFile, FontLocator.NotFoundMessage, StringComparison.Ordinal);
        // On this (Linux) machine the message names the packages of the common distributions.
        if (OperatingSystem.IsLinux())
            Assert.Contains("fonts-noto-cjk", FontLocator.NotFoundMessage, StringComparison.Ordinal);
    }
}
