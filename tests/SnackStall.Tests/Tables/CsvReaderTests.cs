/*
 * Pins down how CSV text becomes table rows, using small texts written in the tests. A table text
 * has three header lines, then rows that each end in a comma and a line feed, and several tests
 * show what is lost when one of these is absent. CsvReaderTests fills separate table objects
 * directly. LoadDataTests drives the loader over in-memory assets; it fills shared singletons, so
 * they are reset around each test.
 */
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Tests.ContentTables;

public class CsvReaderTests
{
    /// <summary>
    /// Column names, types and captions take one line each, and data starts on the fourth. Only the
    /// names matter for matching columns, as other tests leave the second and third lines blank.
    /// </summary>
    private const string MealHeader = "id,name,isActive,\nint,string,int,\n编号,名称,启用,\n";
    private const string MaterialHeader = "id,name,price,isActive,\nint,string,int,int,\n编号,名称,标准价,启用,\n";

    [Fact]
    public void A_table_of_only_the_three_header_lines_is_empty()
    {
        var table = new LoadBuffData();
        table.LoadDb("id,type,value,\nint,int,float,\n编号,类型,数值,\n");
        Assert.Empty(table.dbDictionary);
    }

    /// <summary>
    /// The piece after the last comma is not read as a field. "7,3,2.5," splits into four pieces
    /// and keeps 2.5, while "8,3,2.5" splits into three, so 2.5 is dropped and value stays at its
    /// default of 0.
    /// </summary>
    [Fact]
    public void A_row_without_its_trailing_comma_loses_its_last_column()
    {
        var table = new LoadBuffData();
        table.LoadDb("id,type,value,\n\n\n7,3,2.5,\n8,3,2.5\n");
        Assert.Equal(2.5f, table.dbDictionary[7].value);
        Assert.Equal(3, table.dbDictionary[8].type);
        Assert.Equal(0f, table.dbDictionary[8].value);
    }

    /// <summary>
    /// The piece after the last line feed is not read as a row, whatever it holds, so row 8
    /// vanishes although its fields are complete.
    /// </summary>
    [Fact]
    public void A_last_row_without_a_final_line_feed_is_not_loaded()
    {
        var table = new LoadBuffData();
        table.LoadDb("id,type,value,\n\n\n7,3,2.5,\n8,3,2.5,");
        Assert.Equal([7], table.dbDictionary.Keys);
    }

    /// <summary>
    /// The value 2 shows that the filter does not simply accept anything other than zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Meal_and_material_rows_that_are_not_active_are_dropped(int inactive)
    {
        var meals = new LoadMealData();
        meals.LoadDb(MealHeader + $"1,葱油饼,1,\n2,松露炒蛋,{inactive},\n");
        var materials = new LoadMaterialData();
        materials.LoadDb(MaterialHeader + $"1,面粉,2,1,\n25,松露,90,{inactive},\n");

        Assert.Equal([1], meals.dbDictionary.Keys);
        Assert.Equal([1], materials.dbDictionary.Keys);
    }

    [Fact]
    public void Other_tables_keep_every_row_whatever_an_active_column_says()
    {
        var buffs = new LoadBuffData();
        buffs.LoadDb("id,type,isActive,\n\n\n1,3,0,\n");
        Assert.Single(buffs.dbDictionary);
    }

    [Fact]
    public void Columns_are_matched_by_name_in_any_order_and_unknown_columns_are_ignored()
    {
        var table = new LoadMaterialData();
        table.LoadDb("isActive,colour,priceRange,name,id,price,\n\n\n1,绿,1~2,小葱,7,1,\n");

        var row = table.dbDictionary[7];
        Assert.Equal("小葱", row.name);
        Assert.Equal("1~2", row.priceRange);
        Assert.Equal(1, row.price);
        // The header has no iconPath column, and the field is then an empty string, not null.
        Assert.Equal("", row.iconPath);
    }

    [Fact]
    public void Fields_are_taken_as_they_stand_and_the_carriage_return_of_a_windows_line_end_is_dropped()
    {
        var table = new LoadEventlData();
        table.LoadDb("id,title,desc,duration,\r\n\r\n\r\n3, 暴雨 ,,240,\r\n");

        var row = table.dbDictionary[3];
        // Spaces around a field are part of its value; nothing is trimmed but the carriage return.
        Assert.Equal(" 暴雨 ", row.title);
        Assert.Equal("", row.desc);
        Assert.Equal(240, row.duration);
    }

    [Fact]
    public void A_missing_text_writes_the_log_line_and_leaves_the_table_empty()
    {
        var log = new ListLog();
        var table = new LoadCardData();
        table.LoadDb(null, log);

        Assert.Empty(table.dbDictionary);
        Assert.Contains(log.Entries, e => e.Message == "File does not exist.");
        Assert.Null(CsvReadWrite.LoadTextFile(null));
    }

    /// <summary>
    /// Splitting on line feeds gives four pieces here: the blank line and the end of the text each
    /// become a row with one empty field. Callers have to skip those themselves.
    /// </summary>
    [Fact]
    public void The_reader_keeps_empty_pieces_and_the_piece_after_the_last_line_feed()
    {
        var rows = CsvReadWrite.LoadTextFile("a,,b\n\nc,\n")!;
        Assert.Equal(4, rows.Length);
        Assert.Equal(["a", "", "b"], rows[0]);
        Assert.Equal([""], rows[1]);
        Assert.Equal(["c", ""], rows[2]);
        Assert.Equal([""], rows[3]);
    }
}

/// <summary>
/// The loader fills process-wide singletons and skips tables that already hold rows, so leftovers
/// would change the next result. xUnit creates an instance per test, which makes the constructor
/// and Dispose run around each one.
/// </summary>
public class LoadDataTests : IDisposable
{
    public LoadDataTests() => LoadData.ResetForTests();

    public void Dispose() => LoadData.ResetForTests();

    /// <summary>
    /// Supplies only the buff and meal tables. The remaining six are missing, which is the number
    /// of log lines a test below expects.
    /// </summary>
    private static MemoryAssets Assets(string buffRows)
    {
        var assets = new MemoryAssets();
        assets.Texts["Data/Buff"] = "id,type,value,\n\n\n" + buffRows;
        assets.Texts["Data/Meal"] = "id,name,isActive,\n\n\n5,葱油饼,1,\n";
        return assets;
    }

    [Fact]
    public void A_second_load_keeps_the_tables_as_they_are()
    {
        var log = new ListLog();
        LoadData.Load(Assets("1,0,0,\n2,3,2,\n"), log);
        LoadData.Load(Assets("1,0,0,\n2,3,2,\n3,3,5,\n"), log);
        // A new loader object makes no difference, because the rows live in the singletons:
        // neither buff 3 nor buff 9 arrives.
        new LoadData().Fill(Assets("9,1,1,\n"), log);

        Assert.Equal([1, 2], LoadBuffData.getInstance().dbDictionary.Keys.Order());
        Assert.Single(LoadMealData.getInstance().dbDictionary);
    }

    [Fact]
    public void Missing_texts_are_logged_and_reported_while_the_other_tables_load()
    {
        var log = new ListLog();
        var report = LoadData.Load(Assets("1,0,0,\n"), log);

        Assert.Single(LoadBuffData.getInstance().dbDictionary);
        Assert.Equal(6, log.Entries.Count(e => e.Message == "File does not exist."));
        Assert.Contains(report.Faults, f => f is { File: "Crazy.csv", Line: 0, Message: "File does not exist." });
        Assert.Same(report, LoadData.Report);
    }

    /// <summary>
    /// The check for existing rows is made on the table itself, so rows put there without the
    /// loader also block reading.
    /// </summary>
    [Fact]
    public void A_table_filled_before_the_loader_runs_is_not_read_again()
    {
        LoadBuffData.getInstance().LoadDb("id,type,value,\n\n\n42,1,0.5,\n");
        LoadData.Load(Assets("1,0,0,\n"), new ListLog());
        Assert.Equal([42], LoadBuffData.getInstance().dbDictionary.Keys);
    }

    [Fact]
    public void The_loader_holds_the_singletons_and_the_texts_it_read()
    {
        var loader = new LoadData();
        var assets = Assets("1,0,0,\n");
        loader.Fill(assets, new ListLog());

        Assert.Same(LoadMealData.getInstance(), loader.LoadMealData);
        Assert.Same(LoadAchievementData.getInstance(), loader.LoadAchievementData);
        Assert.Equal(assets.Texts["Data/Buff"], loader.buffFile);
        // The assets have no text for this table, and the loader keeps that as null.
        Assert.Null(loader.crazyFile);
    }
}
