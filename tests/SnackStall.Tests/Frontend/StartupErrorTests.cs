/*
 * Breaks one shipped data file in memory and checks that the game then shows an error report and
 * builds no Menu. A theory row names the file, the text to find and its replacement; the test
 * edits a copy, clears the loaded tables and starts the game. LoadData and Tuning are reset before
 * the start, so that the broken copy is read, and again afterwards for later tests.
 */
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Tests.Frontend;

public class StartupErrorTests
{
    private static MemoryAssets ShippedAssets()
    {
        var files = new FileAssets(FileAssets.FindDataDirectory());
        var assets = new MemoryAssets();
        foreach (var path in LoadData.Paths.Append(Tuning.AssetPath))
            assets.Texts[path] = files.LoadText(path)!;
        return assets;
    }

    /// <summary>
    /// The leading line break ties "5," to the start of a row, so a row beginning "15," is not
    /// matched.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { Tuning.AssetPath, "\"refreshTime\": 240", "\"refreshTime\": -5" },
        { LoadData.MealPath, "\n5,", "\n15," },
        { LoadData.MealPath, "\n5,", "\n5" + new string('9', 2_000_000) + "," },
        { Tuning.AssetPath, "\"refreshTime\": 240", "\"refreshTime\": 240, \"" + new string('x', 2_000_000) + "\": 1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenContentIsShownAndNoRunCanStart(string path, string find, string replace)
    {
        var assets = ShippedAssets();
        // Replace changes nothing when the text is absent, so this catches a row that no longer
        // fits the shipped file.
        Assert.Contains(find, assets.Texts[path]);
        assets.Texts[path] = assets.Texts[path].Replace(find, replace);
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), assets: assets), GameSetup.GameScene);
        game.Advance(0.1f);
        var report = game.Scene.Find("Canvas/ContentError/Report")!.GetComponent<Text>()!.Value;
        Assert.Contains(path == Tuning.AssetPath ? "day." : "Meal.csv", report);
        // Two rows put in two million characters, so the report passes only if it does not quote
        // them whole.
        Assert.InRange(report.Length, 10, 4000);
        Assert.Empty(game.Scene.ComponentsOf<Menu>());
        LoadData.ResetForTests();
        Tuning.ResetForTests();
    }
}
