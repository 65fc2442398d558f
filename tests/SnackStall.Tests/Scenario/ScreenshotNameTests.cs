/*
 * Reads the shipped scripts as text, without running them, and fails if two screenshot commands
 * would write the same file name.
 */
namespace SnackStall.Tests.Scenario;

/// <summary>test.sh gathers the screenshots of every script into one folder per shape, by file name.</summary>
public class ScreenshotNameTests
{
    [Fact]
    public void NoTwoScreenshotsShareAFileName()
    {
        var writers = new Dictionary<string, List<string>>();
        foreach (var file in Directory.GetFiles(ShippedScriptTests.ScriptsDirectory(), "*.script").Order())
        {
            foreach (var line in File.ReadLines(file))
            {
                // Splits into two parts at most, so a path containing spaces stays whole.
                var parts = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts is ["screenshot", var path])
                {
                    var name = Path.GetFileName(path.Trim());
                    if (!writers.TryGetValue(name, out var scripts))
                        writers[name] = scripts = [];
                    // Adds one entry per command, so a script that repeats its own name is caught
                    // too.
                    scripts.Add(Path.GetFileName(file));
                }
            }
        }
        var shared = writers.Where(w => w.Value.Count > 1).Select(w => $"{w.Key}: {string.Join(", ", w.Value)}").ToList();
        Assert.True(shared.Count == 0, "one screenshot overwrites another:\n" + string.Join("\n", shared));
    }
}
