/*
 * Exercises FileLog on real files in a temporary directory that each test case gets for itself,
 * since xUnit makes a new instance per case and disposes it afterwards. The cases cover rolling by
 * size, rolling an oversized file at open, the debug switch, and held logs that delay their lines
 * until they are released or disposed. Where a log sits in a using block, the files are read after
 * it closes, so the checks see the finished output.
 */
using SnackStall.Platform;

namespace SnackStall.Tests.Platform;

/// <summary>The log file of an endless run stays at two files of bounded size, and per-save lines are off by default.</summary>
public sealed class FileLogTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TheFileRollsToOnePreviousFileAndStaysBounded()
    {
        var path = Path.Combine(_dir.Path, "snackstall.log");
        const long max = 16 * 1024;
        using (var log = new FileLog(path, max, debug: false))
        {
            // The messages alone come to over 400,000 characters against a 16 KiB limit, so the
            // log must roll many times and still leave only two files.
            for (var i = 0; i < 20_000; i++)
                log.Write(LogKind.Info, $"第 {i} 天 存档 line {i}");
            log.Write(LogKind.Info, "last line");
        }
        var files = Directory.GetFiles(_dir.Path, "snackstall.log*").Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(new[] { "snackstall.log", "snackstall.log.1" }, files);
        Assert.InRange(new FileInfo(path).Length, 1, max + 200);
        // The previous file must have reached the limit before it was rolled, and may pass it by
        // no more than the last line, for which 200 bytes are allowed.
        Assert.InRange(new FileInfo(path + ".1").Length, max, max + 200);
        Assert.EndsWith("last line", File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void AnOversizedFileFromBeforeIsRolledAtOpen()
    {
        var path = Path.Combine(_dir.Path, "snackstall.log");
        File.WriteAllText(path, new string('x', 50_000));
        using (var log = new FileLog(path, 16 * 1024, debug: false))
            log.Write(LogKind.Info, "fresh");
        Assert.Equal(50_000, new FileInfo(path + ".1").Length);
        Assert.Contains("fresh", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DebugLinesAreWrittenOnlyWhenSwitchedOn(bool debug, bool written)
    {
        var path = Path.Combine(_dir.Path, "snackstall.log");
        using (var log = new FileLog(path, debug: debug))
        {
            log.Write(LogKind.Debug, "存档成功");
            log.Write(LogKind.Info, "stopped");
        }
        var text = File.ReadAllText(path);
        Assert.Equal(written, text.Contains("存档成功"));
        Assert.Contains("stopped", text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldLogWritesNothingUntilReleasedAndThenWhereItIsTold(bool elsewhere)
    {
        var path = Path.Combine(_dir.Path, "snackstall.log");
        var refused = Path.Combine(_dir.Path, "snackstall-refused.log");
        using var running = new FileLog(path, debug: false);
        running.Write(LogKind.Info, "running copy: first line");
        var second = FileLog.Held(path, debug: false);
        second.Write(LogKind.Info, "second copy: starting");
        running.Write(LogKind.Info, "running copy: second line");
        Assert.DoesNotContain("second copy", File.ReadAllText(path));

        // Null sends the held lines to the log's own path, and a path sends them there instead.
        second.Release(elsewhere ? refused : null);
        second.Write(LogKind.Error, "second copy: profile in use");
        second.Dispose();
        running.Write(LogKind.Info, "running copy: third line");

        var lines = File.ReadAllLines(path);
        // Cutting each line after the first "] " drops the log's prefix, so only the messages and
        // their order are compared.
        var own = lines.Where(l => l.Contains("running copy", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(["running copy: first line", "running copy: second line", "running copy: third line"], own);
        Assert.Equal(elsewhere, !lines.Any(l => l.Contains("second copy", StringComparison.Ordinal)));
        // Two lines are the one written while held and the one written after the release, so
        // neither was lost.
        if (elsewhere)
            Assert.Equal(2, File.ReadAllLines(refused).Length);
    }

    [Fact]
    public void AHeldLogNeverReleasedWritesItsLinesToItsOwnFileWhenDisposed()
    {
        var path = Path.Combine(_dir.Path, "snackstall.log");
        // Release is never called here, so Dispose alone has to bring the held line to the file.
        using (var log = FileLog.Held(path, debug: false))
            log.Write(LogKind.Info, "glyph check only");
        Assert.Contains("glyph check only", File.ReadAllText(path));
    }
}
