/*
 * Checks the committed art against the code and tables that name it. The names come from
 * SpriteFactory's catalogue and from string literals found by scanning the game's source; the
 * pictures come from the map in the assets folder. The tests compare the two sets in both
 * directions, decode each picture and feed the map parser malformed rows. They need the source
 * tree on disk, since the root is taken as the parent of the data directory.
 */
using System.Text.RegularExpressions;
using SnackStall.Desktop.Sprites;
using SnackStall.Platform;
using StbImageSharp;

namespace SnackStall.Tests.Desktop;

/// <summary>The committed pictures: every sprite the game names has one or is painted on purpose, and the map and files agree.</summary>
public partial class ArtMapTests
{
    private static readonly string DataDirectory = FileAssets.FindDataDirectory();
    private static readonly string Root = Path.GetDirectoryName(Path.GetFullPath(DataDirectory))!;
    private static readonly string Assets = Path.Combine(Root, "assets");

    /// <summary>
    /// Loads the real map and fails on any fault, so the tests below never work on a map with rows
    /// left out. The folder check makes sure that it came from the repository's assets.
    /// </summary>
    private static ArtMap Shipped()
    {
        var faults = new List<string>();
        var map = ArtMap.Load([Assets], faults);
        Assert.Empty(faults);
        Assert.Equal(Assets, map.Folder);
        return map;
    }

    [Fact]
    public void Every_sprite_the_tables_and_screens_name_has_a_picture_or_is_painted_on_purpose()
    {
        var map = Shipped();
        var named = SpriteFactory.Catalogue(DataDirectory).Concat(ScreenLiterals()).Distinct().ToList();
        // These two names guard against a catalogue that came back empty or cut short, with which
        // the checks below would pass for lack of names.
        Assert.Contains("Sprites/meal/dark/90", named);
        Assert.Contains("Sprites/player/35", named);
        var neither = named.Where(p => map.Find(p) == null && !SpriteFactory.PaintedSprites.Contains(p)).ToList();
        Assert.True(neither.Count == 0, "no picture and not on the painted list: " + string.Join(", ", neither));
        // A sprite must be either mapped or painted, not both, so it is clear which of the two is
        // shown.
        var both = SpriteFactory.PaintedSprites.Where(p => map.Find(p) != null).ToList();
        Assert.True(both.Count == 0, "mapped and also on the painted list: " + string.Join(", ", both));
        // Loaded at start-up on the painting thread, not decoded in the frame that first shows it.
        var late = ScreenLiterals().Distinct().Where(p => p.StartsWith("ui/", StringComparison.Ordinal) && !SpriteFactory.ScreenSprites.Contains(p)).ToList();
        Assert.True(late.Count == 0, "screen sprites missing from the start-up list: " + string.Join(", ", late));
        // The reverse direction: a row whose sprite is named nowhere is dead weight in the map.
        var unused = map.Rows.Select(r => r.Sprite).Except(named).ToList();
        Assert.True(unused.Count == 0, "mapped but named nowhere: " + string.Join(", ", unused));
    }

    [Fact]
    public void Every_picture_decodes_at_the_size_the_map_asks_and_no_file_is_left_over()
    {
        var map = Shipped();
        // Several rows may share one picture at different sizes. The largest decides, so rows
        // asking 96 and 160 need a file of 160 by 160.
        var sizes = map.Rows.GroupBy(r => r.Picture).ToDictionary(g => g.Key, g => g.Max(r => r.Size));
        foreach (var (picture, size) in sizes)
        {
            var file = map.PictureFile(picture);
            Assert.True(File.Exists(file), $"{picture}: no {file}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            Assert.True(image.Width == size && image.Height == size, $"{picture}: {image.Width}x{image.Height}, the map asks {size}");
            // A picture on a tile needs see-through corners (the tile shows round it) and a good share of ink.
            Assert.True(image.Data[3] == 0, $"{picture}: its corner is not transparent");
            var inked = 0;
            // Steps through the alpha bytes only and counts pixels more than half opaque. At size
            // 160 more than 2560 of the 25,600 must be drawn.
            for (var i = 3; i < image.Data.Length; i += 4)
                inked += image.Data[i] > 128 ? 1 : 0;
            Assert.True(inked > size * size / 10, $"{picture}: only {inked} of {size * size} pixels drawn");
        }
        var files = Directory.GetFiles(Path.Combine(Assets, ArtMap.PictureFolder)).Select(Path.GetFileName).ToList();
        // The extension is tested first, so the last four characters are cut off only from names
        // that end in .png, which leaves the key used in the map.
        var strays = files.Where(f => !f!.EndsWith(".png", StringComparison.Ordinal) || !sizes.ContainsKey(f[..^4])).ToList();
        Assert.True(strays.Count == 0, "files no row uses: " + string.Join(", ", strays));
    }

    [Fact]
    public void Meals_that_share_a_first_character_get_different_pictures()
    {
        var map = Shipped();
        string[][] lookAlikes =
        [
            ["Sprites/material/7", "Sprites/material/17"],                      // 小葱, 小龙虾
            ["Sprites/material/3", "Sprites/material/15", "Sprites/material/22"], // 牛肉, 牛奶, 牛蛙
            ["Sprites/meal/15", "Sprites/meal/34"],                             // 鸡蛋灌饼, 鸡蛋仔
        ];
        foreach (var group in lookAlikes)
        {
            var pictures = group.Select(s => map.Find(s)!.Picture).ToList();
            Assert.Equal(pictures.Count, pictures.Distinct().Count());
        }
        // Within a kind no picture may be used twice. The same picture for a material and a player
        // would still pass.
        var materials = map.Rows.Where(r => r.Sprite.StartsWith("Sprites/material/", StringComparison.Ordinal)).ToList();
        Assert.Equal(materials.Count, materials.Select(r => r.Picture).Distinct().Count());
        var players = map.Rows.Where(r => r.Sprite.StartsWith("Sprites/player/", StringComparison.Ordinal)).ToList();
        Assert.Equal(35, players.Count);
        Assert.Equal(players.Count, players.Select(r => r.Picture).Distinct().Count());
    }

    [Theory]
    [InlineData("Sprites/meal/1,1f360,160", "line 2: expected sprite,picture,size,note")]
    [InlineData("Sprites/meal/1,../x,160,climbs out", "no folders")]
    [InlineData("Sprites/meal/1,1f360,big,a word", "size 'big'")]
    [InlineData("Sprites/meal/1,1f360,4096,too large", "size '4096'")]
    [InlineData("Sprites/meal/1,1f360,160,a\nSprites/meal/1,1f35f,160,b", "line 3: Sprites/meal/1 is mapped twice (first on line 2)")]
    public void A_malformed_row_is_left_out_and_named_with_its_line(string rows, string fault)
    {
        var faults = new List<string>();
        var map = ArtMap.Parse("sprite,picture,size,note\n" + rows + "\n", null, faults);
        Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        // One row may remain, since in the duplicate case the first of the two can be kept.
        Assert.True(map.Count <= 1);
    }

    [Fact]
    public void The_licences_of_the_pictures_and_the_font_ship_beside_them()
    {
        // A phrase from each text is looked for, so an empty or swapped file fails too.
        var licences = Path.Combine(Assets, "licenses");
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(licences, "fluent-emoji.txt")), StringComparison.Ordinal);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(licences, "noto-sans-cjk.txt")), StringComparison.Ordinal);
    }

    /// <summary>Sprite paths written as literals in the game's source (the screens' own icons).</summary>
    private static IEnumerable<string> ScreenLiterals()
    {
        // Reads the source as text, so only names written out whole are found. A path put together
        // at run time does not match and has to come from the catalogue.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", "SnackStall"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in Literal().Matches(File.ReadAllText(file)))
                yield return m.Groups[1].Value;
        }
    }

    /// <summary>
    /// Group 1 is the path without its quotes. One further folder is allowed, so Sprites/meal/15
    /// and Sprites/meal/dark/90 both match, while a bare Sprites/meal/ does not.
    /// </summary>
    [GeneratedRegex("\"((?:ui|Sprites/(?:meal|material|player|card))/[A-Za-z0-9_-]+(?:/[A-Za-z0-9_-]+)?)\"")]
    private static partial Regex Literal();
}
