using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Scenario;
using SnackStall.Tables;

namespace SnackStall.Tests.Scenario;

/// <summary>
/// Every scenario script in scripts/ passes headless, as it does under Xvfb in test.sh; the two placements are
/// classes of their own so that they run side by side.
/// </summary>
public abstract class ShippedScriptTests(Shape shape)
{
    internal static string ScriptsDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts");
            if (File.Exists(Path.Combine(candidate, "welcome.script")))
                return candidate;
        }
        throw new DirectoryNotFoundException("scripts/ not found above the test binaries");
    }

    /// <summary>Every script, by its file name: each runs in both placements, since the scripts tap nodes by path and the paths are the same.</summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ScriptsDirectory(), "*.script").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ScriptPassesHeadless(string name)
    {
        var result = Run(name, shape);
        Assert.True(result.Passed, result.Failure);
    }

    /// <summary>Runs a shipped script on a fresh game placed for <paramref name="shape"/>, calling <paramref name="screenshot"/> at its screenshots.</summary>
    public static ScenarioResult Run(string name, Shape shape, Action<Game>? created = null, Action<string>? screenshot = null)
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        GameMode.gameMode = GameMode.HundredDays;
        // A fresh process starts with a fresh run state; earlier tests leave theirs behind.
        SnackStall.State.PlayerAttribute.getInstance().InitAttribute();
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), 1));
        game.SetShape(shape);
        created?.Invoke(game);
        return new ScenarioRunner(game, screenshot).Run(ScenarioScript.Load(Path.Combine(ScriptsDirectory(), name)));
    }
}

public sealed class ShippedScriptsInTheWideShape() : ShippedScriptTests(Shape.Wide);

public sealed class ShippedScriptsInTheTallShape() : ShippedScriptTests(Shape.Portrait);
