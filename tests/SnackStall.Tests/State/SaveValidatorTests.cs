/*
 * Builds one valid slot by playing a short run, spoils copies of it and continues each from the
 * menu. RealSlot supplies the text, Damage applies the edits of one Damages entry, and the theory
 * puts the result in a fresh in-memory store, opens a game scene on it and lets time pass. An
 * entry also gives the fragment that the error log must contain, so the wording of the validator's
 * messages is part of what is tested. A last test continues the unspoilt slot by the same path.
 */
using System.Text.Json.Nodes;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.State;

/// <summary>
/// Damaged slots continued from the menu over the shipped tables: each is refused before any of it reaches
/// the run, the slot and every other profile key stay as they were, and the log names the broken member.
/// </summary>
public sealed class SaveValidatorTests
{
    /// <summary>
    /// Null until RealSlot first runs, then kept for the later cases. The text is an immutable
    /// string and Damage returns a new one, so no case can spoil it for another.
    /// </summary>
    private static string? s_slot;

    /// <summary>A real slot: a first-character run a few seconds in, with a meal selling and stock in the warehouse.</summary>
    private static string RealSlot()
    {
        if (s_slot != null)
            return s_slot;
        // Entries in Damages lean on values this run leaves alone: setting haves[1] to 10 is
        // reported as $.totalAmounts[1] = 0, and cutting currentPrices to one entry as
        // $.closingPrices = 5 entries. Changing the run here can therefore change the expected log
        // text.
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Run.AddMaterial(1, 20);
        f.Run.AddMaterial(7, 20);
        f.One<SnackStall.Stall.Sell>().PlaceMeal(0, 5);
        f.Wait(9f);
        // Saved by an explicit call, so the text shows the state at nine seconds and not that of
        // an earlier autosave.
        f.One<SaveAndReload>().SaveData();
        return s_slot = f.Store.GetString("data")!;
    }

    /// <summary>Damage: member → raw JSON; a member written "name[i]" replaces one entry of an array.</summary>
    public static TheoryData<string, string[], string> Damages() => new()
    {
        { "quality level 999 (threw in the level bar)", ["mealsLevel[0]", "999"], "$.mealsLevel[0] = 999" },
        { "quality level -3 (threw at the first level-up)", ["mealsLevel[0]", "-3"], "$.mealsLevel[0] = -3" },
        { "a fourth level without the character for it", ["mealsLevel[1]", "4"], "$.mealsLevel[1] = 4" },
        { "negative stock", ["warehouseId", "[1]", "warehouseCount", "[-5]"], "$.warehouseCount[0] = -5" },
        { "capacity -1", ["capacityMax", "-1"], "$.capacityMax = -1" },
        { "day 0", ["day", "0"], "$.day = 0" },
        { "day -3", ["day", "-3"], "$.day = -3" },
        { "a portion timer at infinity", ["times[0]", "1e400"], "$.times" },
        { "the day clock at infinity", ["progressInDate", "1e400"], "$.progressInDate" },
        { "a negative market timer", ["progressInMarket", "-2.5"], "$.progressInMarket = -2.5" },
        { "an unknown owned meal", ["mealsId", "[5, 15, 20, 9999]", "mealsLevel", "[0, 0, 0, 0]", "mealCount", "[0, 0, 0, 0]"], "$.mealsId[3] = 9999" },
        { "an owned meal twice", ["mealsId", "[5, 15, 5]"], "$.mealsId[2] = 5" },
        { "an unknown meal on a slot", ["ids[1]", "9999"], "$.ids[1] = 9999" },
        { "a selling slot with a meal not owned", ["ids[0]", "40"], "$.ids[0] = 40" },
        { "an unknown material in stock", ["warehouseId", "[9999]", "warehouseCount", "[1]"], "$.warehouseId[0] = 9999" },
        { "an unknown market offer", ["mealIdsInMarket[0]", "9999"], "$.mealIdsInMarket[0] = 9999" },
        { "a negative offer price", ["mealPricesInMarket[2]", "-1"], "$.mealPricesInMarket[2] = -1" },
        { "an unknown event", ["eventId", "9999"], "$.eventId = 9999" },
        { "an unknown character buff", ["playerBuff", "[9999]"], "$.playerBuff[0] = 9999" },
        { "an unknown festival", ["crazyBuffId", "9999"], "$.crazyBuffId = 9999" },
        { "research state 99", ["stateInCreate", "99"], "$.stateInCreate = 99" },
        { "an unknown research result", ["mealId", "9999"], "$.mealId = 9999" },
        { "an ids array of 10", ["ids", "[0, 0, 0, 0, 0, 0, 0, 0, 0, 0]"], "$.ids = 10 entries" },
        { "a card id out of range", ["buffCardId[0]", "99"], "$.buffCardId[0] = 99" },
        { "negative cook points", ["cookPoint", "-1"], "$.cookPoint = -1" },
        { "a stock price of 0 (the walk would never move it again)", ["currentPrices[0]", "0"], "$.currentPrices[0] = 0" },
        { "a negative day close", ["closingPrices[2]", "-4"], "$.closingPrices[2] = -4" },
        { "a drawn step of -150 % (the next price below 0)", ["currentPriceIncreases[1]", "-1.5"], "$.currentPriceIncreases[1] = -1.5" },
        { "stock lines that do not pair", ["currentPrices", "[1.5]"], "$.closingPrices = 5 entries" },
        { "a stock price at infinity", ["currentPrices", "[1e400]", "closingPrices", "[1]", "totalAmounts", "[1]", "haves", "[0]", "currentPriceIncreases", "[0]", "minPrices", "[1]", "maxPrices", "[2]"], "$.currentPrices" },
        // What no run reaches, though every value is a finite number of the right sign.
        { "a portion timer at the float's top", ["times[0]", "3.4028235e38"], "$.times[0] = 3.4028235E+38" },
        { "a stock price of 3e38 (the walk took it to infinity)", ["currentPrices[0]", "3e38"], "$.currentPrices[0] = 3E+38" },
        { "a stock's lowest price above its highest", ["minPrices[0]", "9", "maxPrices[0]", "8.5"], "$.minPrices[0] = 9 to 8.5" },
        { "a step the walk never draws", ["currentPriceIncreases[0]", "0.9"], "$.currentPriceIncreases[0] = 0.9" },
        { "shares held for nothing", ["haves[1]", "10"], "$.totalAmounts[1] = 0" },
        { "stock above the capacity", ["warehouseId", "[1]", "warehouseCount", "[501]"], "$.warehouseCount = 501 units" },
        { "an inspector on a locked empty slot", ["isChengGuans[3]", "true"], "$.isChengGuans[3] = true" },
        { "an inspector booked on a locked slot", ["chengguanComeTimes[4]", "100"], "$.chengguanComeTimes[4] = 100" },
        { "an unlocked sixth slot without its character", ["isLocks[5]", "false"], "$.isLocks[5] = false" },
        { "a day past the calendar's last", ["day", "2000000"], "$.day = 2000000" },
        { "more seizures than days allow", ["chengguanLockTime", "2147483647"], "$.chengguanLockTime = 2147483647" },
        { "more spins than the day allows", ["currntTurnTableTime", "6"], "$.currntTurnTableTime = 6" },
        { "instant raises without the character", ["maxLevelUpCount", "4"], "$.maxLevelUpCount = 4" },
        { "a market price above the material's range", ["mealPricesInMarket[0]", "99999"], "$.mealPricesInMarket[0] = 99999" },
        { "a research bar past its length", ["progressInCreate", "1e9"], "$.progressInCreate = 1E+09" },
        { "uses of a card the table lacks", ["buffCardCount[14]", "1"], "$.buffCardCount[14] = 1" },
        { "a research failure share the lab never has", ["emptyWeight", "2147483647"], "$.emptyWeight = 2147483647" },
        { "a day clock past the day's length", ["progressInDate", "100000"], "$.progressInDate = 100000" },
        { "a history meal that does not exist", ["day", "2", "historyDays", "[1]", "historyMoney", "[100]", "historySalesPoint", "[0]", "historySalesMeal", "[9999]", "historySalesCount", "[1]"], "$.historySalesMeal[0] = 9999" },
        { "a history day after today", ["day", "3", "historyDays", "[5]", "historyMoney", "[1]"], "$.historyDays[0] = 5" },
        { "more history points than days", ["day", "3", "historyDays", "[" + string.Join(",", Enumerable.Range(1, 200)) + "]", "historyMoney", "[" + string.Join(",", Enumerable.Repeat(0, 200)) + "]"], "$.historyDays = 200 entries" },
    };

    /// <summary>
    /// Works on a parsed copy; edits holds pairs of member and JSON, applied in order to the same
    /// record. That lets one entry change lists that belong together, such as warehouseId and
    /// warehouseCount, so that the fault is the negative count and not a difference in length.
    /// </summary>
    private static string Damage(string text, string[] edits)
    {
        var record = JsonNode.Parse(text)!.AsObject();
        for (var i = 0; i < edits.Length; i += 2)
        {
            var member = edits[i];
            // A number is kept as the text it was parsed from, so 1e400 arrives in the slot as
            // 1e400 and overflows only when the slot is read as float.
            var value = JsonNode.Parse(edits[i + 1]);
            var open = member.IndexOf('[');
            if (open < 0)
            {
                record[member] = value;
                continue;
            }
            // For "mealsLevel[0]" the bracket is at 10: the characters from 11 up to the closing
            // bracket give index 0, and those before 10 give the member. The entry must already
            // exist in the array, since assigning past the end throws.
            var index = int.Parse(member[(open + 1)..^1]);
            record[member[..open]]!.AsArray()[index] = value;
        }
        return record.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSlotIsRefusedFromTheMenuAndChangesNothing(string damage, string[] edits, string logged)
    {
        var damaged = Damage(RealSlot(), edits);
        var store = new MemoryProfileStore();
        store.SetString("data", damaged);
        // A second key beside the slot, so the snapshot comparison also covers profile data that
        // is not part of the save.
        store.SetInt(Chanchan.Key, 7);
        var f = GameSceneFixture.Create(store);
        // Taken after the scene is built, so that anything written during its start does not count
        // as a change made by continuing.
        var before = store.Snapshot();

        f.Menu.EnterContinueGamePanel();
        // Longer than the autosave interval of about four seconds, so a run that had started would
        // have written over the damaged text by now.
        f.Wait(10f);

        Assert.False(f.Menu.InRun, damage);
        Assert.False(f.One<SaveAndReload>().saveCycle);
        Assert.Contains(SaveAndReload.DamagedSlotToast, f.Game.ToastLog);
        Assert.Equal(damaged, store.GetString("data"));
        Assert.Equal(before, store.Snapshot());
        // A fresh run is on day 1. Entries that set the day to 3 or 2000000 would show here if
        // reload copied members before it had checked the whole record.
        Assert.Equal(1, f.Run.day);
        var log = ((ListLog)f.Game.Services.Log).Entries;
        // One error entry has to hold both the slot's key in quotes and the fragment. It is a
        // substring match, so for values at infinity the entries give only the path, such as
        // $.times.
        Assert.Contains(log, e => e.Kind == LogKind.Error && e.Message.Contains("\"data\"") && e.Message.Contains(logged));
    }

    /// <summary>
    /// Goes the same way as the theory with no edit applied. If this fails, the refusals there
    /// prove nothing, because the text from RealSlot is already refused.
    /// </summary>
    [Fact]
    public void TheUndamagedSlotContinues()
    {
        var store = new MemoryProfileStore();
        store.SetString("data", RealSlot());
        var f = GameSceneFixture.Create(store);
        f.Menu.EnterContinueGamePanel();
        f.Wait(5f);
        Assert.True(f.Menu.InRun, string.Join("\n", ((ListLog)f.Game.Services.Log).Entries));
        Assert.True(f.One<SaveAndReload>().saveCycle);
        Assert.DoesNotContain(SaveAndReload.DamagedSlotToast, f.Game.ToastLog);
    }
}
