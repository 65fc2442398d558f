using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Scenario;
using SnackStall.Tables;

namespace SnackStall.Tests.Scenario;

/// <summary>Every scenario script in scripts/ passes headless, as it does under Xvfb in test.sh.</summary>
public class ShippedScriptTests
{
    private static string ScriptsDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scripts");
            if (File.Exists(Path.Combine(candidate, "welcome.script")))
                return candidate;
        }
        throw new DirectoryNotFoundException("scripts/ not found above the test binaries");
    }

    /// <summary>Every script in both placements of the scene: the scripts tap nodes by path, and the paths are the same.</summary>
    public static TheoryData<string, Shape> Scripts()
    {
        var data = new TheoryData<string, Shape>();
        foreach (var file in Directory.GetFiles(ScriptsDirectory(), "*.script").Order())
        {
            data.Add(Path.GetFileName(file), Shape.Portrait);
            data.Add(Path.GetFileName(file), Shape.Wide);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPassesHeadless(string name, Shape shape)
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
