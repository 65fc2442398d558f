/*
 * Checks that the tuning file, the defaults in code and the components built from them agree, and
 * that bad input is rejected with its location. Tuning.Parse fills omitted keys from the defaults
 * and throws a TuningException whose Key names the faulty entry. For text that is not valid JSON
 * the key is "(file)", and for bytes that are not UTF-8 it is a line and column.
 */
using System.Text.Json;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Tests.ContentTables;

public class TuningTests
{
    [Fact]
    public void The_shipped_file_restates_the_defaults_of_the_code()
    {
        var text = new FileAssets(FileAssets.FindDataDirectory()).LoadText(Tuning.AssetPath);
        Assert.NotNull(text);

        var parsed = Tuning.Parse(text);

        // Comparing the serialised form covers nested lists by content, whatever equality their
        // types define.
        Assert.Equal(JsonSerializer.Serialize(Tuning.Default), JsonSerializer.Serialize(parsed));
        // The literals catch a change made to the file and the defaults together, which the
        // comparison above would accept.
        Assert.Equal(240f, parsed.Day.RefreshTime);
        Assert.Equal(4f, parsed.Save.AutosavePeriod);
        Assert.Equal(0.1f, parsed.Inspector.ProgressSpeed);
    }

    [Fact]
    public void Components_made_without_the_layout_start_from_the_shipped_values()
    {
        var shipped = Tuning.Parse(new FileAssets(FileAssets.FindDataDirectory()).LoadText(Tuning.AssetPath)!);
        Assert.Equal(shipped.Day.RefreshTime, new SnackStall.Calendar.Date().refreshTime);
        Assert.Equal(shipped.Stocks.RefreshTime, new SnackStall.Square.Trade().refreshTime);
        Assert.Equal(shipped.Collection.CountEachPage, new SnackStall.Profile.Collection().countEachPage);
    }

    [Fact]
    public void Keys_left_out_keep_their_defaults_and_given_keys_are_read()
    {
        var tuning = Tuning.Parse("""{ "market": { "refreshTime": 30 }, "stocks": { "list": [ { "name": "豆腐股份", "originPrice": 3.5 } ] } }""");

        Assert.Equal(30f, tuning.Market.RefreshTime);
        Assert.Equal(Tuning.Default.Market.ShowMaterialCount, tuning.Market.ShowMaterialCount);
        // A given list replaces the default one instead of adding to it, so exactly one stock
        // remains.
        Assert.Equal(new StockListing("豆腐股份", 3.5f), Assert.Single(tuning.Stocks.Stocks));
        Assert.Equal(Tuning.Default.Day, tuning.Day);
    }

    /// <summary>
    /// Each input has one defect, and the key is its dotted path with a zero-based index for list
    /// items: -4 is the fifth duration, hence [4]. When two values conflict, the later one is
    /// named, and equal ad cool-downs already count as a conflict.
    /// </summary>
    [Theory]
    [InlineData("""{ "market": { "showMaterialCount": 13 } }""", "market.showMaterialCount")]
    [InlineData("""{ "day": { "refreshTime": "long" } }""", "day.refreshTime")]
    [InlineData("""{ "day": { "costAWeek": 1.5 } }""", "day.costAWeek")]
    [InlineData("""{ "dya": {} }""", "dya")]
    [InlineData("""{ "events": { "eventPro": 70, "eventPor": 1 } }""", "events.eventPor")]
    [InlineData("""{ "wheel": { "zeroTime": 50, "oneTime": 40 } }""", "wheel.oneTime")]
    [InlineData("""{ "slots": { "unLockMoney": [0, 1] } }""", "slots.unLockMoney")]
    [InlineData("""{ "slots": { "unlockDuration": [0, 1, 2, 3, -4, 5] } }""", "slots.unlockDuration[4]")]
    [InlineData("""{ "contest": { "themes": ["a", "b", "c", "d", "e", "f", "g", ""] } }""", "contest.themes[7]")]
    [InlineData("""{ "stocks": { "list": [ { "name": "豆腐股份" } ] } }""", "stocks.list[0].originPrice")]
    [InlineData("""{ "ads": { "coolDownMin": 60, "coolDownMax": 60 } }""", "ads.coolDownMax")]
    [InlineData("""{ "save": [] }""", "save")]
    [InlineData("""{ "day": { "refreshTime": 240 """, "(file)")]
    public void A_malformed_or_out_of_range_value_names_its_key(string json, string key)
    {
        var error = Assert.Throws<TuningException>(() => Tuning.Parse(json));
        Assert.Equal(key, error.Key);
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_reported_as_bad_bytes_by_line_and_column()
    {
        var dir = Directory.CreateTempSubdirectory("snackstall-tuning-");
        try
        {
            // A key as a GBK editor would save a Chinese note: bytes that are not UTF-8, on line 3 from column 6.
            var text = "{\n  \"day\": {\n    \"note\": \"\u0001\",\n    \"refreshTime\": 240\n  }\n}\n";
            // The control character is a single byte in UTF-8 and occurs once, so it marks where
            // the two invalid bytes go.
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            var at = Array.IndexOf(bytes, (byte)1);
            File.WriteAllBytes(Path.Combine(dir.FullName, "tuning.json"), [.. bytes[..at], 0xB0, 0xA1, .. bytes[(at + 1)..]]);

            // Loading and parsing both happen inside the lambda, so the exception may come from
            // either step.
            var error = Assert.Throws<TuningException>(() => Tuning.Parse(new FileAssets(dir.FullName).LoadText(Tuning.AssetPath)!));

            // Four spaces, the quoted key, a colon, a space and the opening quote take up 13
            // columns, so the first bad byte is at 14.
            Assert.Equal("line 3, column 14", error.Key);
            Assert.Contains("not UTF-8", error.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
