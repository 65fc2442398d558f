/*
 * Runs ContentCheck against the shipped CSV tables, first as they stand and then with one
 * deliberate defect. Most tests take a fresh dictionary of table texts, edit one entry with the
 * string helpers and pass a lookup delegate to the checker, so nothing on disk changes. The
 * resulting faults are compared by file, 1-based line, column and message. The test for invalid
 * bytes needs real files instead, and works on a temporary copy of the data directory.
 */
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Tests.ContentTables;

public class ContentCheckTests
{
    private static readonly FileAssets Shipped = new(FileAssets.FindDataDirectory());

    /// <summary>
    /// Builds a new dictionary on each call, so a test can overwrite an entry without affecting
    /// another test. The values are nullable because null stands for a missing table.
    /// </summary>
    private static Dictionary<string, string?> ShippedTexts() => LoadData.Paths.ToDictionary(p => p, Shipped.LoadText);

    /// <summary>The 1-based line of the data row whose first field is <paramref name="id"/>.</summary>
    private static int LineOf(string text, int id) =>
        Array.FindIndex(text.Split('\n'), l => l.StartsWith(id + ",", StringComparison.Ordinal)) + 1;

    /// <summary>Replaces one field of the row with <paramref name="id"/>, found by its column name.</summary>
    private static string SetField(string text, int id, string column, string value)
    {
        var lines = text.Split('\n');
        // An unknown column name gives -1, and the assignment to fields[at] then throws, so a
        // mistyped name in a test cannot pass as an edit.
        var at = Array.IndexOf(lines[0].Split(','), column);
        // LineOf looks for the id with its comma, so 20 does not match row 205. It returns 0 for
        // an absent id, which makes row -1 and the next access throw.
        var row = LineOf(text, id) - 1;
        var fields = lines[row].Split(',');
        // The value goes in unescaped. A comma or line feed inside it would shift the columns or
        // lines that follow.
        fields[at] = value;
        lines[row] = string.Join(",", fields);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The line is looked up in the unedited text for each index, so the row to drop stays the same
    /// throughout. With an absent id, LineOf gives 0, no index equals -1, and the text comes back
    /// unchanged.
    /// </summary>
    private static string DropRow(string text, int id) =>
        string.Join("\n", text.Split('\n').Where((_, i) => i != LineOf(text, id) - 1));

    [Fact]
    public void The_shipped_tables_pass()
    {
        var report = ContentCheck.Check(Shipped);
        Assert.True(report.IsClean, report.ToText());
    }

    public static TheoryData<string, string, Func<string, string>, string, Func<string, int>, string, string> Faults => new()
    {
        { "repeated id", "Data/Buff", t => t + "201,1,0.5,\n", "Buff.csv", t => t.Split('\n').Length - 1, "id", "repeats the id of line" },
        { "bad decimal", "Data/Buff", t => SetField(t, 205, "value", "0.1x"), "Buff.csv", t => LineOf(t, 205), "value", "not a decimal" },
        { "bad integer", "Data/Event", t => SetField(t, 3, "duration", "1e3"), "Event.csv", t => LineOf(t, 3), "duration", "not an integer" },
        { "row longer than the header", "Data/Achievement", t => t.Replace("\n7,顶级小吃,", "\n7,顶级小吃,多余,"), "Achievement.csv", t => LineOf(t, 7), "7", "the header only 6" },
        { "row without trailing comma", "Data/Card", t => t.Replace(",Sprites/card/2,3,\n", ",Sprites/card/2,3\n"), "Card.csv", t => LineOf(t, 2), "maxUseCount", "keep their defaults" },
        { "last line without line feed", "Data/Crazy", t => t.TrimEnd('\n'), "Crazy.csv", t => t.Split('\n').Length, "", "never loaded" },
        { "meal names a missing buff", "Data/Meal", t => SetField(t, 1, "buffId", "9999"), "Meal.csv", t => LineOf(t, 1), "buffId", "buff 9999 is not in Buff.csv" },
        { "meal level-3 buff missing", "Data/Meal", t => SetField(t, 20, "buffId3", "9998"), "Meal.csv", t => LineOf(t, 20), "buffId3", "buff 9998" },
        { "meal target names a missing meal", "Data/Meal", t => SetField(t, 2, "buffTarget", "999"), "Meal.csv", t => LineOf(t, 2), "buffTarget", "names meal 999" },
        { "spend names an inactive material", "Data/Meal", t => SetField(t, 1, "spend", "25~1"), "Meal.csv", t => LineOf(t, 1), "spend", "material 25 is not in Material.csv" },
        { "meal reserved for nobody", "Data/Meal", t => SetField(t, 56, "belongPlayer", "77"), "Meal.csv", t => LineOf(t, 56), "belongPlayer", "no character carries buff id 77" },
        { "pack key no card sells", "Data/Meal", t => SetField(t, 62, "ex", "ExPackage9"), "Meal.csv", t => LineOf(t, 62), "ex", "ExPackage9" },
        { "too few prices", "Data/Meal", t => SetField(t, 3, "priceLevel", "14|16|18|21"), "Meal.csv", t => LineOf(t, 3), "priceLevel", "needs 5" },
        { "event condition names a missing meal", "Data/Event", t => SetField(t, 9, "condition", "777"), "Event.csv", t => LineOf(t, 9), "condition", "meal 777" },
        { "event buff missing", "Data/Event", t => SetField(t, 2, "buffId", "9997"), "Event.csv", t => LineOf(t, 2), "buffId", "buff 9997" },
        { "festival buff missing", "Data/Crazy", t => SetField(t, 4, "buffId", "9996"), "Crazy.csv", t => LineOf(t, 4), "buffId", "buff 9996" },
        { "festival lists of different length", "Data/Crazy", t => SetField(t, 4, "buffTarget", "1008|1000"), "Crazy.csv", t => LineOf(t, 4), "buffId", "1 buff ids for 2 targets" },
        { "character buff missing", "Data/Player", t => SetField(t, 6, "buffId", "9995"), "Player.csv", t => LineOf(t, 6), "buffId", "buff 9995" },
        { "unknown buff type", "Data/Buff", t => SetField(t, 210, "type", "99"), "Buff.csv", t => LineOf(t, 210), "type", "type 99" },
        { "price range the wrong way round", "Data/Material", t => SetField(t, 3, "priceRange", "25~16"), "Material.csv", t => LineOf(t, 3), "priceRange", "25~16" },
        { "meal the rules name is missing", "Data/Meal", t => DropRow(t, 45), "Meal.csv", _ => 0, "id", "meal 45 is named by the game's rules" },
        { "row buff the selling row needs is missing", "Data/Buff", t => DropRow(t, 105), "Buff.csv", _ => 0, "id", "buff 105 is named by the game's rules" },
        { "unknown column", "Data/Card", t => t.Replace("id,name,", "id,nmae,"), "Card.csv", _ => 1, "2", "unknown column \"nmae\"" },
        // Numbers that parse but that no rule can work with.
        { "a negative meal price", "Data/Meal", t => SetField(t, 3, "priceLevel", "14|-16|18|21|25"), "Meal.csv", t => LineOf(t, 3), "priceLevel", "\"-16\" is below 0" },
        { "negative cook points", "Data/Meal", t => SetField(t, 3, "cookPoint", "0|5|-10|20|40"), "Meal.csv", t => LineOf(t, 3), "cookPoint", "\"-10\" is below 0" },
        { "a buff value of NaN", "Data/Buff", t => SetField(t, 205, "value", "NaN"), "Buff.csv", t => LineOf(t, 205), "value", "\"NaN\" is not a decimal" },
        { "a buff value past the float's range", "Data/Buff", t => SetField(t, 205, "value", new string('9', 50)), "Buff.csv", t => LineOf(t, 205), "value", "is not a decimal" },
        { "a speed-up that divides by zero", "Data/Buff", t => SetField(t, 208, "value", "-1"), "Buff.csv", t => LineOf(t, 208), "value", "divides a cycle by 1 + -1" },
        { "a per-meal speed-up below 0", "Data/Buff", t => SetField(t, 244, "value", "-0.2"), "Buff.csv", t => LineOf(t, 244), "value", "must be at least 0" },
        { "an achievement goal of 0", "Data/Achievement", t => SetField(t, 4, "completeCount", "0"), "Achievement.csv", t => LineOf(t, 4), "completeCount", "more than 0" },
        { "a negative achievement reward", "Data/Achievement", t => SetField(t, 4, "chanchanReward", "-20"), "Achievement.csv", t => LineOf(t, 4), "chanchanReward", "below 0" },
        { "a negative card price", "Data/Card", t => SetField(t, 2, "cost", "-60"), "Card.csv", t => LineOf(t, 2), "cost", "below 0" },
        { "a negative character price", "Data/Player", t => SetField(t, 6, "cost", "-1"), "Player.csv", t => LineOf(t, 6), "cost", "below 0" },
        { "a negative research weight", "Data/Meal", t => SetField(t, 3, "weight", "-5"), "Meal.csv", t => LineOf(t, 3), "weight", "below 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_once_with_its_location(string kind, string path, Func<string, string> breakIt,
        string file, Func<string, int> line, string column, string message)
    {
        var texts = ShippedTexts();
        // Only this table changes. The others keep their shipped text, so references into them
        // still resolve and the injected defect is the cause of what is reported.
        texts[path] = breakIt(texts[path]!);

        var faults = ContentCheck.Check(p => texts[p]).Faults;

        // The edited text is used here because an edit may add or remove lines.
        var expected = (file, line(texts[path]!), column);
        // Exactly one fault may contain the fragment, so reporting the same defect twice fails as
        // surely as missing it.
        var fault = Assert.Single(faults, f => f.Message.Contains(message, StringComparison.Ordinal));
        Assert.True(expected == (fault.File, fault.Line, fault.Column), $"{kind}: {fault}");
        // One further fault with a different message is tolerated, but a single defect must not
        // set off a cascade.
        Assert.True(faults.Count <= 2, $"{kind}: {string.Join("; ", faults)}");
    }

    [Fact]
    public void A_missing_table_is_reported_and_its_references_are_not_guessed()
    {
        var texts = ShippedTexts();
        texts["Data/Crazy"] = null;

        // The list must hold this one fault alone, so rows elsewhere that depend on the absent
        // table add none of their own.
        var faults = ContentCheck.Check(p => texts[p]).Faults;

        Assert.Equal(new ContentFault("Crazy.csv", 0, "", "File does not exist."), Assert.Single(faults));
    }

    [Fact]
    public void The_report_text_names_file_line_and_column()
    {
        var texts = ShippedTexts();
        texts["Data/Buff"] = SetField(texts["Data/Buff"]!, 205, "value", "abc");
        var line = LineOf(texts["Data/Buff"]!, 205);

        var text = ContentCheck.Check(p => texts[p]).ToText();

        Assert.Contains($"Buff.csv:{line}:value:", text);
        // The number in the heading is the count of faults, here the single bad decimal.
        Assert.StartsWith("内容表有1处错误", text);
    }

    [Fact]
    public void Tables_saved_with_windows_line_ends_pass_and_read_exactly_like_the_shipped_ones()
    {
        var texts = ShippedTexts();
        // This relies on the shipped texts using bare line feeds; an existing \r\n would turn into
        // \r\r\n.
        var crlf = texts.ToDictionary(t => t.Key, t => t.Value!.Replace("\n", "\r\n"));

        var report = ContentCheck.Check(p => crlf[p]);

        Assert.True(report.IsClean, report.ToText());
        // Passing the check is not enough, so the split rows are compared field by field too,
        // which would expose a carriage return left in any field.
        foreach (var path in LoadData.Paths)
            Assert.Equal(CsvReadWrite.LoadTextFile(texts[path]), CsvReadWrite.LoadTextFile(crlf[path]));
    }

    /// <summary>A field of 2 MB (or 30 MB) where a number belongs: the report quotes a short excerpt and stays a few lines.</summary>
    [Theory]
    [InlineData(2_000_000, "Data/Meal", "priceLevel")]
    [InlineData(30_000_000, "Data/Buff", "value")]
    [InlineData(2_000_000, "Data/Meal", "name")]
    public void A_huge_field_is_quoted_as_a_short_excerpt(int length, string path, string column)
    {
        var texts = ShippedTexts();
        // A name may be any ordinary text, so its defect is the U+FFFD at the very end, the
        // character decoders substitute for invalid bytes. The numeric columns get half sevens and
        // half x around a bar: 2,000,000 gives 1,000,000 of each.
        var huge = column == "name" ? new string('x', length) + "\uFFFD" : new string('7', length / 2) + "|" + new string('x', length / 2);
        texts[path] = SetField(texts[path]!, path == "Data/Meal" ? 3 : 205, column, huge);

        var report = ContentCheck.Check(p => texts[p]);

        var faults = report.Faults.Where(f => f.Column == column).ToList();
        Assert.InRange(faults.Count, 1, 2);
        // The upper bound proves the field is cut down, and the lower one that the message still
        // says something.
        Assert.All(faults, f => Assert.InRange(f.Message.Length, 10, 200));
        Assert.InRange(report.ToText().Length, 10, 2000);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_reported_by_file_line_and_column()
    {
        var dir = Directory.CreateTempSubdirectory("snackstall-bytes-");
        try
        {
            // The shipped files are copied so that the corrupt bytes never reach them, and all
            // tables are present so that no missing-file fault joins the expected one.
            foreach (var file in Directory.GetFiles(Shipped.DataDirectory, "*.csv"))
                File.Copy(file, Path.Combine(dir.FullName, Path.GetFileName(file)));
            var meal = Path.Combine(dir.FullName, "Meal.csv");
            var text = File.ReadAllText(meal);
            var line = LineOf(text, 3);
            var name = text.Split('\n')[line - 1].Split(',')[1];
            // The name as a GBK editor would save it: two bytes a character, none of them valid UTF-8 here.
            var bytes = File.ReadAllBytes(meal);
            // The surrounding commas make the search match a whole field, not part of a longer
            // name.
            var utf8Name = System.Text.Encoding.UTF8.GetBytes("," + name + ",");
            // This finds the first match in the file, which must be the one in row 3 for the line
            // asserted below to hold.
            var at = bytes.AsSpan().IndexOf(utf8Name);
            var gbk = new byte[] { (byte)',', 0xC5, 0xA3, 0xC8, 0xE2, (byte)',' };
            // Raw bytes are written because saving through a string would encode them as valid
            // UTF-8 again. The tail starts after the old name's length, as the new name may be
            // shorter or longer.
            File.WriteAllBytes(meal, [.. bytes[..at], .. gbk, .. bytes[(at + utf8Name.Length)..]]);

            var faults = ContentCheck.Check(new FileAssets(dir.FullName)).Faults;

            var fault = Assert.Single(faults);
            Assert.Equal(("Meal.csv", line, "name"), (fault.File, fault.Line, fault.Column));
            Assert.Contains("not UTF-8", fault.Message);
            Assert.StartsWith($"Meal.csv:{line}:name:", fault.ToString());
        }
        finally
        {
            // Runs even when an assertion fails, and removes the copied files along with the
            // directory.
            dir.Delete(true);
        }
    }
}
