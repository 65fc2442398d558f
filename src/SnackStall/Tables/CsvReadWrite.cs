using SnackStall.Platform;

namespace SnackStall.Tables;

/// <summary>
/// The game's own table text: split at every line feed, then every line at every comma. No quoting,
/// no escaping, no trimming; empty pieces stay, so a blank line is a row of one empty field. A file saved
/// with Windows line ends (CR LF) reads exactly like one with line feeds: the CR before each feed is dropped.
/// </summary>
public static class CsvReadWrite
{
    public const string MissingFileMessage = "File does not exist.";

    /// <summary>
    /// All lines of <paramref name="textFile"/> as rows of fields, the piece after the final line feed
    /// included (readers skip it). Null text writes "File does not exist." to the log and gives null.
    /// </summary>
    public static string[][]? LoadTextFile(string? textFile, ILog? log = null)
    {
        if (textFile == null)
        {
            log?.Write(LogKind.Warning, MissingFileMessage);
            return null;
        }
        var lines = textFile.Split('\n');
        var rows = new string[lines.Length][];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.EndsWith('\r'))
                line = line[..^1];
            rows[i] = line.Split(',');
        }
        return rows;
    }
}
