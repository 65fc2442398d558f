using System.Globalization;

namespace SnackStall.Desktop.Sprites;

/// <summary>
/// Which illustration each sprite path shows (assets/art.csv: sprite, picture, size, note). A picture is a PNG at
/// assets/pictures/&lt;picture&gt;.png, shared by every sprite that names it. Meal, material, character and card
/// sprites ("Sprites/…") keep the tile, disc, portrait or card the painter draws and show their picture on it in
/// place of the letter; any other mapped sprite (a coin, a gem) is the picture itself.
/// </summary>
public sealed class ArtMap
{
    public const string FileName = "art.csv";
    public const string PictureFolder = "pictures";

    private readonly Dictionary<string, Row> _rows;

    private ArtMap(Dictionary<string, Row> rows, string? folder)
    {
        _rows = rows;
        Folder = folder;
    }

    /// <summary>One row: the sprite, its picture, the size the generator scales the picture to, and why.</summary>
    public sealed record Row(int Line, string Sprite, string Picture, int Size, string Note);

    public static ArtMap Empty { get; } = new(new Dictionary<string, Row>(StringComparer.Ordinal), null);

    /// <summary>The assets folder the map was read from (its pictures sit below it); null for the empty map.</summary>
    public string? Folder { get; }

    public IReadOnlyCollection<Row> Rows => _rows.Values;

    public int Count => _rows.Count;

    public Row? Find(string sprite) => _rows.GetValueOrDefault(sprite);

    /// <summary>True for the sprites that are drawn under their picture rather than replaced by it.</summary>
    public static bool IsBacked(string sprite) => sprite.StartsWith("Sprites/", StringComparison.Ordinal);

    public string PictureFile(string picture) => Path.Combine(Folder ?? "", PictureFolder, picture + ".png");

    /// <summary>The map in the first of <paramref name="assetDirectories"/> that has one; faults go to <paramref name="faults"/>.</summary>
    public static ArtMap Load(IReadOnlyList<string> assetDirectories, List<string> faults)
    {
        foreach (var dir in assetDirectories)
        {
            var file = Path.Combine(dir, FileName);
            if (!File.Exists(file))
                continue;
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults.Add($"{file}: cannot be read ({e.Message})");
                continue;
            }
            return Parse(text, dir, faults);
        }
        return Empty;
    }

    /// <summary>Reads the table; a malformed or repeated row is left out and named in <paramref name="faults"/> with its line.</summary>
    public static ArtMap Parse(string text, string? folder, List<string> faults)
    {
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var number = i + 1;
            var cells = line.Split(',', 4);
            if (cells.Length < 4)
            {
                faults.Add($"{FileName} line {number}: expected sprite,picture,size,note");
                continue;
            }
            var (sprite, picture) = (cells[0].Trim(), cells[1].Trim());
            if (sprite.Length == 0 || picture.Length == 0 || picture.Contains('/') || picture.Contains('\\') || picture.Contains(".."))
            {
                faults.Add($"{FileName} line {number}: a sprite path and a picture name (no folders) are needed");
                continue;
            }
            if (!int.TryParse(cells[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < 8 || size > 1024)
            {
                faults.Add($"{FileName} line {number}: size '{cells[2]}' is not a whole number of pixels from 8 to 1024");
                continue;
            }
            if (!rows.TryAdd(sprite, new Row(number, sprite, picture, size, cells[3].Trim())))
                faults.Add($"{FileName} line {number}: {sprite} is mapped twice (first on line {rows[sprite].Line})");
        }
        return new ArtMap(rows, folder);
    }
}
