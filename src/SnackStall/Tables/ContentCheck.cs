/*
 * Checks the game's eight CSV tables and gathers the faults into one ContentReport, so a single
 * run shows many problems together. It works in two passes: Parse turns each text into a Table of
 * records with line numbers and reports structural faults, then the other Check methods test
 * values and ids that point into other tables. The second pass looks ids up through References,
 * which is built from parsed tables and so has to come after them. The steps append to one shared
 * list, so call order is report order. Rows that Parse drops, being inactive or repeating an id,
 * are invisible to the second pass.
 */
using System.Globalization;
using System.Text;

namespace SnackStall.Tables;

/// <summary>
/// One fault in the content tables. <see cref="Line"/> is the 1-based line of the file (0 when the fault
/// belongs to the table as a whole); <see cref="Column"/> is the column name, or the 1-based field number
/// where no column name applies, or empty for a whole line.
/// </summary>
public sealed record ContentFault(string File, int Line, string Column, string Message)
{
    /// <summary>
    /// An empty Column drops its segment: a missing table prints "Event.csv:0: File does not
    /// exist.", while a field fault prints like "Meal.csv:12:spend: …".
    /// </summary>
    public override string ToString() =>
        Column.Length == 0 ? $"{File}:{Line}: {Message}" : $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>The result of a content check: every fault found, in table order.</summary>
public sealed class ContentReport
{
    public ContentReport(IReadOnlyList<ContentFault> faults) => Faults = faults;

    /// <summary>
    /// Holds the list it was given, without copying it, so a later change to that list would show
    /// here and in IsClean.
    /// </summary>
    public IReadOnlyList<ContentFault> Faults { get; }

    public bool IsClean => Faults.Count == 0;

    /// <summary>A printable report: a Chinese headline for the player, then one line per fault.</summary>
    public string ToText()
    {
        if (IsClean)
            return "内容表检查通过。";
        var text = new StringBuilder();
        text.Append("内容表有").Append(Faults.Count).Append("处错误，无法开始游戏：\n");
        // Append calls the fault's ToString, which supplies the file, line and column prefix.
        foreach (var fault in Faults)
            text.Append(fault).Append('\n');
        return text.ToString();
    }
}

/// <summary>
/// Checks the eight table texts: structure (missing text, unknown or missing columns, rows longer or
/// shorter than the header, a last line without its line feed), numbers that do not parse, repeated ids,
/// the compound lists, and every id that one table or the game's rules name in another table.
/// </summary>
public static class ContentCheck
{
    /// <summary>Meal ids the game's rules name: starting meals, partner meals, special-rule meals and characters' meals.</summary>
    public static readonly IReadOnlyList<int> RuleMeals = [5, 6, 7, 15, 20, 45, 56, 59, 60, 61, 69, 84, 88, 104];

    /// <summary>Materials the market guarantees in the first days.</summary>
    public static readonly IReadOnlyList<int> RuleMaterials = [1, 5, 7];

    /// <summary>Buff ids the selling row acts on directly when a slot carries them.</summary>
    public static readonly IReadOnlyList<int> RowBuffs = [36, 43, 50, 70, 71, 88, 105];

    /// <summary>
    /// Used for two id ranges at once: buffs 1 to 35 and characters 1 to 35 must both exist, so
    /// raising it demands new rows in both Buff.csv and Player.csv.
    /// </summary>
    public const int CharacterCount = 35;
    public const int AchievementCount = 48;
    public const int FirstCharacterSlotBuff = 888001;
    /// <summary>
    /// Inclusive end of the range: 888001 to 888026 is 26 buffs, each of which must be in Buff.csv.
    /// </summary>
    public const int LastCharacterSlotBuff = 888026;

    /// <summary>Buff types that mean something; 0, 15 and 62 to 76 are deliberate no-ops.</summary>
    public static bool IsKnownBuffType(int type) => type is >= -4 and <= 77;

    /// <summary>Buff types with an effect on a slot.</summary>
    public static bool IsEffectiveBuffType(int type) => type is (>= -4 and <= -1) or (>= 1 and <= 14) or (>= 16 and <= 61) or 77;

    public static ContentReport Check(Platform.IAssets assets) => Check(assets.LoadText);

    /// <summary>Checks the texts given by asset path ("Data/Meal" …); a null text is a missing table.</summary>
    public static ContentReport Check(Func<string, string?> loadText)
    {
        var faults = new List<ContentFault>();
        // Only meals with isActive equal to 1 are kept, as with materials below. A reference to an
        // inactive meal is therefore reported as if the meal were not in the table.
        var meals = Parse(loadText(LoadData.MealPath), "Meal.csv", LoadMealData.ColumnSet, r => r.id, r => r.isActive == 1, faults);
        var materials = Parse(loadText(LoadData.MaterialPath), "Material.csv", LoadMaterialData.ColumnSet, r => r.id, r => r.isActive == 1, faults);
        var buffs = Parse(loadText(LoadData.BuffPath), "Buff.csv", LoadBuffData.ColumnSet, r => r.id, _ => true, faults);
        var events = Parse(loadText(LoadData.EventPath), "Event.csv", LoadEventlData.ColumnSet, r => r.id, _ => true, faults);
        var crazy = Parse(loadText(LoadData.CrazyPath), "Crazy.csv", LoadCrazyData.ColumnSet, r => r.id, _ => true, faults);
        var players = Parse(loadText(LoadData.PlayerPath), "Player.csv", LoadPlayerData.ColumnSet, r => r.id, _ => true, faults);
        var cards = Parse(loadText(LoadData.CardPath), "Card.csv", LoadCardData.ColumnSet, r => r.id, _ => true, faults);
        var achievements = Parse(loadText(LoadData.AchievementPath), "Achievement.csv", LoadAchievementData.ColumnSet, r => r.id, _ => true, faults);

        // Meals are checked against characters, cards, materials and buffs, so these tables have
        // to be parsed before the first cross-check, whatever order the checks run in.
        var refs = new References(meals, materials, buffs, players, cards);
        CheckMeals(meals, refs, faults);
        CheckMaterials(materials, faults);
        CheckBuffs(buffs, faults);
        CheckEvents(events, refs, faults);
        CheckCrazy(crazy, refs, faults);
        CheckPlayers(players, refs, faults);
        CheckPrices(cards, players, achievements, faults);
        CheckRuleIds(meals, materials, buffs, players, cards, achievements, faults);
        return new ContentReport(faults);
    }

    /// <summary>
    /// The kept rows of one table. Rows and ById are filled together and hold the same records:
    /// Rows keeps file order and line numbers for reporting, ById answers whether an id exists.
    /// </summary>
    private sealed class Table<T>
    {
        public Table(string file) => File = file;

        public string File { get; }
        /// <summary>
        /// False only when the text was null. It separates a missing table from one that was read
        /// but has no rows, which ContainsKey alone could not do.
        /// </summary>
        public bool Present { get; set; }
        public List<(T Record, int Line)> Rows { get; } = new();
        public Dictionary<int, T> ById { get; } = new();
    }

    private sealed class References
    {
        public References(Table<LoadMealData.MealData> meals, Table<LoadMaterialData.MaterialData> materials,
            Table<LoadBuffData.BuffData> buffs, Table<LoadPlayerData.PlayerData> players, Table<LoadCardData.CardData> cards)
        {
            Meals = meals.ById;
            Materials = materials.ById;
            Buffs = buffs.ById;
            // Collected from the characters' buffId, not their id, because a meal's belongPlayer
            // names the buff that a character carries.
            CharacterBuffs = players.Rows.Select(r => r.Record.buffId).ToHashSet();
            // "0" and empty texts are no keys and are left out, so a meal whose ex is empty,
            // rather than "0", matches nothing and is reported.
            PackKeys = cards.Rows.Select(r => r.Record.unlockForever).Where(k => !CompoundText.IsNothing(k) && k.Length > 0).ToHashSet();
        }

        public Dictionary<int, LoadMealData.MealData> Meals { get; }
        public Dictionary<int, LoadMaterialData.MaterialData> Materials { get; }
        public Dictionary<int, LoadBuffData.BuffData> Buffs { get; }
        public HashSet<int> CharacterBuffs { get; }
        public HashSet<string> PackKeys { get; }
    }

    /// <summary>
    /// Builds a table in stages: header names, final line, encoding, then the data rows. A
    /// structural fault is recorded and parsing goes on; only a null text ends it early, with an
    /// empty table that later checks can still query.
    /// </summary>
    private static Table<T> Parse<T>(string? text, string file, ColumnSet<T> columns, Func<T, int> idOf, Func<T, bool> keeps,
        List<ContentFault> faults) where T : new()
    {
        var table = new Table<T>(file);
        var rows = CsvReadWrite.LoadTextFile(text);
        if (rows == null)
        {
            faults.Add(new(file, 0, "", CsvReadWrite.MissingFileMessage));
            return table;
        }
        table.Present = true;
        // Row 0 exists even for an empty text, because Split then gives one line with one empty
        // field. Such a table gets a fault for each known column but does not fail here.
        var header = rows[0];
        var seenNames = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var j = 0; j < header.Length; j++)
        {
            var name = header[j];
            // An empty last name comes from a comma at the end of the header line. It is harmless,
            // since that position is never read, whereas an empty name elsewhere is reported as
            // unknown.
            if (name.Length == 0 && j == header.Length - 1)
                continue;
            if (seenNames.ContainsKey(name))
                faults.Add(new(file, 1, (j + 1).ToString(CultureInfo.InvariantCulture), $"column name \"{CompoundText.Excerpt(name)}\" appears twice"));
            else if (!columns.TryGet(name, out _))
                faults.Add(new(file, 1, (j + 1).ToString(CultureInfo.InvariantCulture), $"unknown column \"{CompoundText.Excerpt(name)}\" is ignored"));
            // TryAdd keeps the position of the first occurrence when a name repeats; the test for
            // missing columns below relies on that position.
            seenNames.TryAdd(name, j);
        }
        // A column in the last header position counts as missing too, because ColumnSet.Read stops
        // one field early. With the header "id,name,cost" and rows of three fields, cost at index
        // 2 is never stored.
        foreach (var column in columns.All)
            if (!seenNames.TryGetValue(column.Name, out var at) || at == header.Length - 1)
                faults.Add(new(file, 1, column.Name, $"column \"{column.Name}\" is missing, so every row keeps its default"));

        // A text ending in a line feed splits into a final row with one empty field. Anything else
        // there is real data that the row loop below would skip, so it is reported.
        if (rows[^1].Length > 1 || rows[^1][0].Length > 0)
            faults.Add(new(file, rows.Length, "", "the last line does not end with a line feed, so it is never loaded"));

        // The text reader turns bytes that are not UTF-8 into U+FFFD; the shipped tables never hold that character.
        for (var i = 0; i < rows.Length; i++)
        {
            // Covers the header and the unread last line as well as the data. Only the first bad
            // character of each field is reported, which keeps a badly encoded file to one fault
            // per field.
            for (var j = 0; j < rows[i].Length; j++)
            {
                var at = rows[i][j].IndexOf('\uFFFD', StringComparison.Ordinal);
                if (at < 0)
                    continue;
                // The column name is used only below the header line. In the header itself, or
                // where no name exists, the 1-based field number stands in.
                var column = j < header.Length && header[j].Length > 0 && i > 0 ? header[j] : (j + 1).ToString(CultureInfo.InvariantCulture);
                faults.Add(new(file, i + 1, column,
                    $"bytes that are not UTF-8 at character {at + 1} of the field (save the file as UTF-8)"));
            }
        }

        var firstLine = new Dictionary<int, int>();
        // Stops before the last row, which is the piece after the final line feed. The index is
        // zero-based, so the reported line is i + 1.
        for (var i = CsvTable<LoadBuffData.BuffData>.FirstDataLine; i < rows.Length - 1; i++)
        {
            var row = rows[i];
            var line = i + 1;
            if (row.Length > header.Length)
                faults.Add(new(file, line, (header.Length + 1).ToString(CultureInfo.InvariantCulture),
                    $"the row has {row.Length} fields, the header only {header.Length}"));
            else if (row.Length < header.Length)
            {
                // Names the first column that loses its value. With 5 header fields and a row of
                // 3, Read stores indexes 0 and 1, so header[2] is the first to keep its default.
                var lost = row.Length - 1 < header.Length ? header[row.Length - 1] : "";
                faults.Add(new(file, line, lost.Length > 0 ? lost : row.Length.ToString(CultureInfo.InvariantCulture),
                    $"the row has {row.Length} fields, the header {header.Length}: the last field of a row is never read, so this column and those after it keep their defaults"));
            }
            // The callback runs during Read, before keeps is asked, so unreadable numbers are
            // reported even in rows that are then dropped as inactive.
            var record = columns.Read(header, row, (_, column, field) =>
                faults.Add(new(file, line, column.Name, $"\"{CompoundText.Excerpt(field)}\" is not {(column.Kind == ColumnKind.Int ? "an integer" : "a decimal number")}")));
            if (!keeps(record))
                continue;
            var id = idOf(record);
            // The first row with an id wins. A repeat is reported against that earlier line and
            // then left out, so its other values and references get no further checks.
            if (firstLine.TryGetValue(id, out var earlier))
            {
                faults.Add(new(file, line, "id", $"id {id} repeats the id of line {earlier}"));
                continue;
            }
            firstLine[id] = line;
            table.Rows.Add((record, line));
            table.ById[id] = record;
        }
        return table;
    }

    private static void CheckMeals(Table<LoadMealData.MealData> meals, References refs, List<ContentFault> faults)
    {
        foreach (var (m, line) in meals.Rows)
        {
            // Binds the file and the current line, so the shared list checks need to pass only a
            // column and a message.
            void Fault(string column, string message) => faults.Add(new(meals.File, line, column, message));

            // "0" means no category and is not split. An empty text yields no items and so raises
            // no fault.
            if (!CompoundText.IsNothing(m.type))
                foreach (var item in CompoundText.Bar(m.type))
                    if (!CompoundText.TryInt(item, out var code) || code is < 1 or > 6)
                        Fault("type", $"\"{CompoundText.Excerpt(item)}\" is not a meal category (1 to 6)");
            if (m.belongPlayer != 0 && !refs.CharacterBuffs.Contains(m.belongPlayer))
                Fault("belongPlayer", $"no character carries buff id {m.belongPlayer}");
            if (!CompoundText.IsNothing(m.ex) && !refs.PackKeys.Contains(m.ex))
                Fault("ex", $"no card unlocks the pack key \"{CompoundText.Excerpt(m.ex)}\"");
            CheckSpend(m.spend, refs, Fault);
            NotNegative(m.weight, meals.File, line, "weight", faults);
            // Five entries are required here and in the lists below, except levelUpCost, which
            // needs four.
            CheckNumbers(m.priceLevel, "priceLevel", 5, integers: true, Fault);
            CheckNumbers(m.cycleLevel, "cycleLevel", 5, integers: false, Fault);
            CheckNumbers(m.cookPoint, "cookPoint", 5, integers: true, Fault);
            CheckNumbers(m.levelUpCost, "levelUpCost", 4, integers: true, Fault);
            // Columns are named theme1 to theme8 while Theme takes a zero-based index, hence t -
            // 1.
            for (var t = 1; t <= 8; t++)
                CheckNumbers(m.Theme(t - 1), "theme" + t, 5, integers: true, Fault);
            CheckPairs(m.buffTarget, m.buffId, "buffTarget", "buffId", refs, Fault);
            // Here "0" switches the pair off and buffTarget3 is not looked at. The first pair has
            // no such case: a buffId of "0" is looked up as buff 0.
            if (!CompoundText.IsNothing(m.buffId3))
                CheckPairs(m.buffTarget3, m.buffId3, "buffTarget3", "buffId3", refs, Fault);
        }
    }

    private static void CheckSpend(string spend, References refs, Action<string, string> fault)
    {
        if (CompoundText.IsNothing(spend))
            return;
        // Bar gives no items for an empty text, so without this test the loop would pass over it
        // silently.
        if (spend.Length == 0)
        {
            fault("spend", "empty; \"0\" means no materials");
            return;
        }
        foreach (var item in CompoundText.Bar(spend))
        {
            var parts = item.Split('~');
            if (parts.Length != 2 || !CompoundText.TryInt(parts[0], out var id) || !CompoundText.TryInt(parts[1], out var count))
            {
                fault("spend", $"\"{CompoundText.Excerpt(item)}\" is not a material id and count such as 7~2");
                // Skips the lookups, because id and count hold no usable values when the item does
                // not parse.
                continue;
            }
            if (!refs.Materials.ContainsKey(id))
                fault("spend", $"material {id} is not in Material.csv");
            if (count < 1)
                fault("spend", $"material {id} is taken {count} times per portion");
        }
    }

    /// <summary>
    /// A bar list of numbers: enough of them, each one parsing, none below 0 (decimals above 0: a cycle divides).
    /// Only the first bad item of a list is quoted, so a list of a million bad items is one line of the report.
    /// </summary>
    private static void CheckNumbers(string text, string column, int needed, bool integers, Action<string, string> fault)
    {
        var items = CompoundText.Bar(text);
        if (items.Length < needed)
            fault(column, $"{items.Length} entries; every meal needs {needed} (a fourth quality level exists)");
        string? first = null;
        var bad = 0;
        foreach (var item in items)
        {
            // Integers may be 0 but decimals may not, since a cycle of 0 cannot be a divisor. Too
            // few entries is a separate fault, so one list can give two.
            string? problem = integers
                ? !CompoundText.TryInt(item, out var n) ? "is not an integer" : n < 0 ? "is below 0" : null
                : !CompoundText.TryFloat(item, out var v) || !(v > 0) ? "is not a positive decimal number" : null;
            if (problem == null)
                continue;
            if (bad++ == 0)
                first = $"\"{CompoundText.Excerpt(item)}\" {problem}";
        }
        // For "1|x|-2|y|5" the first bad item is x and bad ends at 3, giving: "x" is not an
        // integer (and 2 more items).
        if (first != null)
            fault(column, bad == 1 ? first : $"{first} (and {bad - 1} more items)");
    }

    private static void NotNegative(int value, string file, int line, string column, List<ContentFault> faults)
    {
        if (value < 0)
            faults.Add(new(file, line, column, $"{value} is below 0"));
    }

    /// <summary>
    /// Targets and buff ids are parallel lists, matched by position. Unequal lengths are reported,
    /// but both lists are still checked item by item, so "1001|7" with "12" gives the length fault
    /// and also has meal 7 and buff 12 looked up.
    /// </summary>
    private static void CheckPairs(string targets, string ids, string targetColumn, string idColumn, References refs, Action<string, string> fault)
    {
        var t = CompoundText.Bar(targets);
        var b = CompoundText.Bar(ids);
        if (t.Length == 0)
            fault(targetColumn, "empty list");
        if (t.Length != b.Length)
            fault(idColumn, $"{b.Length} buff ids for {t.Length} targets");
        for (var i = 0; i < t.Length; i++)
        {
            if (!CompoundText.TryInt(t[i], out var code))
                fault(targetColumn, $"\"{CompoundText.Excerpt(t[i])}\" is not a target code");
            else if (TargetProblem(code, refs) is { } problem)
                fault(targetColumn, problem);
        }
        foreach (var item in b)
        {
            if (!CompoundText.TryInt(item, out var id))
                fault(idColumn, $"\"{CompoundText.Excerpt(item)}\" is not a buff id");
            else if (!refs.Buffs.ContainsKey(id))
                fault(idColumn, $"buff {id} is not in Buff.csv");
        }
    }

    /// <summary>
    /// Returns null for a valid code and otherwise the message to report. Callers supply the file,
    /// line and column.
    /// </summary>
    private static string? TargetProblem(int code, References refs)
    {
        // These codes are accepted without a lookup. Codes 1 to 999 are meal ids and must exist: 7
        // passes if meal 7 was kept, while 1011 or -5 selects no slot.
        if (code is 0 or 1000 or (>= 1001 and <= 1010) or (>= 2000 and <= 2007) or (>= 3001 and <= 3006) or (>= 4001 and <= 4004) or 9002)
            return null;
        if (code is >= 1 and < 1000)
            return refs.Meals.ContainsKey(code) ? null : $"target {code} names meal {code}, which is not in Meal.csv";
        return $"target code {code} selects no slot";
    }

    private static void CheckMaterials(Table<LoadMaterialData.MaterialData> materials, List<ContentFault> faults)
    {
        foreach (var (m, line) in materials.Rows)
        {
            var parts = m.priceRange.Split('~');
            // Equal ends are a valid range, so "4~4" passes; "5~3" and "-1~3" are reported by the
            // next branch.
            if (parts.Length != 2 || !CompoundText.TryInt(parts[0], out var lo) || !CompoundText.TryInt(parts[1], out var hi))
                faults.Add(new(materials.File, line, "priceRange", $"\"{CompoundText.Excerpt(m.priceRange)}\" is not a price range such as 3~5"));
            else if (lo < 0 || lo > hi)
                faults.Add(new(materials.File, line, "priceRange", $"the range {lo}~{hi} is empty or negative"));
        }
    }

    /// <summary>Types that divide a slot's cycle by 1 + the value: a value of −1 or less would stop the slot or turn it round.</summary>
    public static readonly IReadOnlySet<int> CycleDividingTypes = new HashSet<int> { 2, 10, 11, 12, 27, 28, 31, 45, 46, 53, 59 };

    /// <summary>Types that divide a slot's cycle by 1 + a count times the value: with any count the value must not be below 0.</summary>
    public static readonly IReadOnlySet<int> CountDividingTypes = new HashSet<int> { 16, 25, 34, 36, 57, 60, 61 };

    private static void CheckBuffs(Table<LoadBuffData.BuffData> buffs, List<ContentFault> faults)
    {
        foreach (var (b, line) in buffs.Rows)
        {
            // Value rules apply only to known types. A value of -1 makes the divisor 1 + value
            // zero, while -0.5 is allowed and halves it. For count types even -0.1 is refused,
            // because a count of 10 would bring 1 + 10 × -0.1 to zero.
            if (!IsKnownBuffType(b.type))
                faults.Add(new(buffs.File, line, "type", $"buff type {b.type} does not exist"));
            else if (CycleDividingTypes.Contains(b.type) && !(b.value > -1f))
                faults.Add(new(buffs.File, line, "value", $"type {b.type} divides a cycle by 1 + {b.value.ToString(CultureInfo.InvariantCulture)}: the value must be above -1"));
            else if (CountDividingTypes.Contains(b.type) && b.value < 0f)
                faults.Add(new(buffs.File, line, "value", $"type {b.type} divides a cycle by 1 + a count times the value: it must be at least 0"));
        }
    }

    /// <summary>
    /// Zero is accepted for costs, use counts and rewards; only a goal must be above it, being the
    /// divisor of the progress shown.
    /// </summary>
    private static void CheckPrices(Table<LoadCardData.CardData> cards, Table<LoadPlayerData.PlayerData> players,
        Table<LoadAchievementData.AchievementData> achievements, List<ContentFault> faults)
    {
        foreach (var (c, line) in cards.Rows)
        {
            NotNegative(c.cost, cards.File, line, "cost", faults);
            NotNegative(c.maxUseCount, cards.File, line, "maxUseCount", faults);
        }
        foreach (var (p, line) in players.Rows)
            NotNegative(p.cost, players.File, line, "cost", faults);
        foreach (var (a, line) in achievements.Rows)
        {
            NotNegative(a.chanchanReward, achievements.File, line, "chanchanReward", faults);
            // The achievement bar shows the counter over the goal.
            if (a.completeCount <= 0)
                faults.Add(new(achievements.File, line, "completeCount", $"{a.completeCount}: a goal must be more than 0"));
        }
    }

    private static void CheckEvents(Table<LoadEventlData.EventData> events, References refs, List<ContentFault> faults)
    {
        foreach (var (e, line) in events.Rows)
        {
            // An event holds a single integer target rather than a bar list, so it goes straight
            // to TargetProblem.
            if (TargetProblem(e.buffTarget, refs) is { } problem)
                faults.Add(new(events.File, line, "buffTarget", problem));
            if (!refs.Buffs.ContainsKey(e.buffId))
                faults.Add(new(events.File, line, "buffId", $"buff {e.buffId} is not in Buff.csv"));
            // A condition of 0 names no meal and needs no lookup; other values must be the id of a
            // kept meal.
            if (e.condition != 0 && !refs.Meals.ContainsKey(e.condition))
                faults.Add(new(events.File, line, "condition", $"meal {e.condition} is not in Meal.csv"));
            if (e.duration <= 0)
                faults.Add(new(events.File, line, "duration", "an event must last more than 0 seconds"));
            if (e.weight < 0)
                faults.Add(new(events.File, line, "weight", "a draw weight cannot be negative"));
        }
    }

    private static void CheckCrazy(Table<LoadCrazyData.CrazyData> crazy, References refs, List<ContentFault> faults)
    {
        // The lambda captures the current row's line, which CheckPairs itself does not know.
        foreach (var (c, line) in crazy.Rows)
            CheckPairs(c.buffTarget, c.buffId, "buffTarget", "buffId", refs, (column, message) => faults.Add(new(crazy.File, line, column, message)));
    }

    private static void CheckPlayers(Table<LoadPlayerData.PlayerData> players, References refs, List<ContentFault> faults)
    {
        foreach (var (p, line) in players.Rows)
            if (!refs.Buffs.ContainsKey(p.buffId))
                faults.Add(new(players.File, line, "buffId", $"buff {p.buffId} is not in Buff.csv"));
    }

    private static void CheckRuleIds(Table<LoadMealData.MealData> meals, Table<LoadMaterialData.MaterialData> materials,
        Table<LoadBuffData.BuffData> buffs, Table<LoadPlayerData.PlayerData> players, Table<LoadCardData.CardData> cards,
        Table<LoadAchievementData.AchievementData> achievements, List<ContentFault> faults)
    {
        void Need<T>(Table<T> table, IEnumerable<int> ids, string what)
        {
            // Parse has already reported a missing table, so a further fault for each required id
            // would only bury that one.
            if (!table.Present)
                return;
            foreach (var id in ids)
                if (!table.ById.ContainsKey(id))
                    faults.Add(new(table.File, 0, "id", $"{what} {id} is named by the game's rules but is not in the table"));
        }

        Need(meals, RuleMeals, "meal");
        Need(materials, RuleMaterials, "material");
        Need(buffs, Enumerable.Range(1, CharacterCount), "character buff");
        Need(buffs, RowBuffs, "buff");
        // Range takes a start and a count, so the + 1 is what includes the last id.
        Need(buffs, Enumerable.Range(FirstCharacterSlotBuff, LastCharacterSlotBuff - FirstCharacterSlotBuff + 1), "buff");
        Need(players, Enumerable.Range(1, CharacterCount), "character");
        Need(cards, [1, 2, 3], "card");
        Need(achievements, Enumerable.Range(1, AchievementCount), "achievement");
    }
}
