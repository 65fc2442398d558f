/*
 * Checks that a run written to its save slot comes back the same, and that a slot which cannot be
 * read changes nothing. BusyRun builds a run with many members off their defaults; the tests save
 * it, then open a second fixture on the same store and reload there. The run state sits in the
 * PlayerAttribute singleton, which both fixtures share, so values left by the first can be seen by
 * the second. The game mode picks the store key, so saving and reloading have to happen under the
 * same mode.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Stall;

namespace SnackStall.Tests.State;

public sealed class SaveSlotTests
{
    /// <summary>
    /// Compared as a sequence with the names in the written record, so adding, moving or renaming a
    /// member fails RecordHoldsItsMembersInOrderAsIndentedJson until this list follows.
    /// </summary>
    private static readonly string[] MemberOrder =
    [
        "day", "money", "cookPoint", "capacityMax", "currntTurnTableTime", "turnTableMaxTime", "maxLevelUpCount",
        "canSpeedUp", "playerBuff", "warehouseId", "warehouseCount", "mealsId", "mealsLevel", "mealCount",
        "currentPrice", "currentId", "buffCardId", "buffCardCount", "marketFreeRefreshCount", "turnTableTime",
        "chengguanLockTime", "isLocks", "isEmptys", "isUnlockings", "unlockProgresses", "ids", "times", "stops",
        "isChengGuans", "chengGuanProgresses", "chengguanComeTimes", "progressInWarehouse", "ifUpgrading",
        "stateInCreate", "progressInCreate", "mealId", "emptyWeight", "mealIdsInMarket", "mealPricesInMarket",
        "progressInMarket", "progressInDate", "eventId", "progressInEvent", "duration", "crazyBuffId", "isPlaying",
        "isDone", "currentPrices", "closingPrices", "totalAmounts", "haves", "currentPriceIncreases", "minPrices",
        "maxPrices", "TradeTimer",
        // the run's history, after the first release's members
        "historyDays", "historyMoney", "historySalesPoint", "historySalesMeal", "historySalesCount", "historyBaseMeal",
        "historyBaseCount",
    ];

    /// <summary>A run some way in: two selling slots, one unlocking, stock, prices, an upgrade and odd float times.</summary>
    private static RunFixture BusyRun(int mode = GameMode.HundredDays)
    {
        RunFixture.ResetTables([StallFixture.Meal(5, spend: "1~1"), StallFixture.Meal(15), StallFixture.Meal(20), StallFixture.Meal(40, spend: "2~1|3~2")]);
        PlayerAttribute.getInstance().InitAttribute();
        var f = RunFixture.Open(mode: mode);
        var run = f.Run;
        run.playerBuff.Add(3);
        run.day = 23;
        run.money = 123456;
        run.cookPoint = 77;
        run.canSpeedUp = true;
        run.maxLevelUpCount = 2;
        run.turnTableTime = 4;
        run.chengguanLockTime = 1;
        run.buffCards[4] = 2;
        run.AddMaterial(1, 40);
        run.AddMaterial(2, 30);
        run.AddMaterial(3, 60);
        run.RecordCurrentPrice(11, 9);
        f.Place(0, 5);
        f.Place(1, 40);
        run.meals[40] = 2;
        var unlocking = f.Sell.Slots[2];
        unlocking.isLock = false;
        unlocking.isUnlocking = true;
        // Only an open slot is seized or booked for an inspector.
        f.Sell.Slots[3].isLock = false;
        f.Sell.Slots[3].chengguanComeTime = 123.4567f;
        f.Sell.Slots[3].isChengGuan = true;
        f.Run.money += 2000;
        f.Major.Upgrade();
        f.Sell.CrazyThursday!.GetComponent<Square.CrazyThursday>()!.buffID = 3;
        // Autosave runs during the wait and is switched off afterwards, so later waits do not
        // write the slot on their own; the tests call SaveData for the state they compare.
        f.Saver.saveCycle = true;
        f.Date.time = 0.1f;
        f.Wait(7.35f);
        f.Saver.saveCycle = false;
        return f;
    }

    /// <summary>
    /// The parsed object keeps its members in the order of the text, and the newline with two
    /// spaces before "money" shows the indentation.
    /// </summary>
    [Fact]
    public void RecordHoldsItsMembersInOrderAsIndentedJson()
    {
        var f = BusyRun();
        f.Saver.SaveData();
        var text = f.Store.GetString("data")!;
        Assert.Contains("\n  \"money\": ", text);
        var names = JsonNode.Parse(text)!.AsObject().Select(p => p.Key).ToArray();
        Assert.Equal(MemberOrder, names);
        var record = JsonNode.Parse(text)!;
        Assert.Equal(6, record["isLocks"]!.AsArray().Count);
        Assert.Equal(12, record["mealIdsInMarket"]!.AsArray().Count);
    }

    [Fact]
    public void ABusyRunComesBackMemberForMember()
    {
        // The inspector mode, since only it brings the inspector fields back.
        var f = BusyRun(GameMode.Inspector);
        var before = f.Saver.Capture();
        f.Saver.SaveData();
        var text = f.Store.GetString("data2")!;
        // A value such as 2.5 would survive even a writer that drops digits, so the timer must
        // differ from itself rounded to one decimal for the comparison to mean anything.
        Assert.True(before.times[0] != 0f && before.times[0] != MathF.Round(before.times[0], 1), "the test wants a float with many digits");

        // A different run in between, then a fresh scene over the same store.
        PlayerAttribute.getInstance().InitAttribute();
        // Without the reset the second scene would still see the first run's values in the shared
        // singleton, and a member that reload skips would pass.
        PlayerAttribute.getInstance().money = 1;
        var g = RunFixture.Open(f.Store, seed: 99, mode: GameMode.Inspector);
        Assert.True(g.Saver.ReloadData());
        var after = g.Saver.Capture();

        Assert.Equal(text, JsonSerializer.Serialize(after, SaveJson.Default.Data));
        Assert.Equal(BitConverter.SingleToInt32Bits(before.times[0]), BitConverter.SingleToInt32Bits(after.times[0]));
        Assert.Equal(BitConverter.SingleToInt32Bits(before.progressInDate), BitConverter.SingleToInt32Bits(g.Date.time));
        Assert.True(g.Major.ifUpgrading);
        Assert.Equal("第23天", g.Date.Day!.Value);
        static IEnumerable<string> Shown(RunFixture x) => x.Market.Slots.Select(s => s.Node.LocalScale.X == 0f ? "hidden" : s.Price!.Value);
        Assert.Equal(Shown(f), Shown(g));
        Assert.Equal(f.Sell.Slots[1].price, g.Sell.Slots[1].price);
    }

    /// <summary>
    /// For mode 3 the expected key is null, so the loop demands that none of the three keys exists.
    /// The success message in the log is expected for the endless mode alone.
    /// </summary>
    [Theory]
    [InlineData(GameMode.HundredDays, "data")]
    [InlineData(GameMode.Endless, "data1")]
    [InlineData(GameMode.Inspector, "data2")]
    [InlineData(3, null)]
    public void EachModeWritesOnlyItsOwnKey(int mode, string? key)
    {
        var f = RunFixture.Create();
        GameMode.gameMode = mode;
        f.Saver.SaveData();
        foreach (var k in new[] { "data", "data1", "data2" })
            Assert.Equal(k == key, f.Store.HasKey(k));
        Assert.Equal(mode == GameMode.Endless, f.Game.Services.Log is SnackStall.Platform.ListLog log && log.Entries.Any(e => e.Message == "存档成功"));
        // No whole number equals 3 minus itself, so the mode changes here and reload looks for a
        // slot that was not written. Mode 3 wrote none, so any mode would do for it.
        GameMode.gameMode = mode == 3 ? GameMode.HundredDays : 3 - mode;
        Assert.False(f.Saver.ReloadData());
    }

    /// <summary>
    /// Reload adds to what a fresh run already has. The slot lists only meal 40, yet 5, 15 and 20
    /// stay owned, and the buffs 3, 12, 3, 12 end up once each.
    /// </summary>
    [Fact]
    public void ReloadMergesIntoAFreshRunState()
    {
        var f = RunFixture.Create(StallFixture.Meal(40));
        var data = f.Saver.Capture();
        data.playerBuff = [3, 12, 3, 12];
        data.mealsId = [40];
        data.mealsLevel = [2];
        data.mealCount = [17];
        f.Store.SetString("data", JsonSerializer.Serialize(data, SaveJson.Default.Data));
        Assert.True(f.Saver.ReloadData());
        Assert.Equal([3, 12], f.Run.playerBuff);
        Assert.Equal(new[] { 5, 15, 20, 40 }, f.Run.meals.Keys.Order());
        Assert.Equal(2, f.Run.meals[40]);
        Assert.Equal(17, f.Run.mealsCount[40]);
        Assert.Equal(0, f.Run.mealsCount[5]);
        Assert.Equal(1420f, f.Sell.Meals!.Size.Y);
    }

    /// <summary>
    /// Both modes save a run with the same seized slot; outside the inspector mode reload leaves
    /// the flag off and the time at Quiet.
    /// </summary>
    [Theory]
    [InlineData(GameMode.HundredDays, false)]
    [InlineData(GameMode.Inspector, true)]
    public void InspectorFieldsComeBackInTheInspectorModeOnly(int mode, bool restored)
    {
        var f = BusyRun(mode);
        f.Saver.SaveData();
        var g = RunFixture.Open(f.Store, mode: mode);
        Assert.True(g.Saver.ReloadData());
        Assert.Equal(restored, g.Sell.Slots[3].isChengGuan);
        Assert.Equal(restored ? 123.4567f : SnackStall.Stall.ChengGuan.Quiet, g.Sell.Slots[3].chengguanComeTime);
    }

    /// <summary>
    /// Each entry turns the good text into a bad one. The missing member is cut out by line, which
    /// works only because the record is indented with cookPoint on a line of its own, and not as
    /// the last member, so the commas still fit.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages() => new()
    {
        { "not JSON", _ => "{ this is not a save" },
        { "null", _ => "null" },
        { "a text where a number belongs", t => Rewrite(t, "money", "\"lots\"") },
        { "a float where a flag belongs", t => Rewrite(t, "stops", "[0.5, 1, 0, 0, 0, 0]") },
        { "a member missing", t => string.Join('\n', t.Split('\n').Where(l => !l.Contains("\"cookPoint\""))) },
        { "slot arrays too short", t => Rewrite(t, "isLocks", "[true, false]") },
        { "market arrays too short", t => Rewrite(t, "mealPricesInMarket", "[3]") },
        { "counts shorter than ids", t => Rewrite(t, "warehouseCount", "[1]") },
        { "a list that is null", t => Rewrite(t, "playerBuff", "null") },
    };

    private static string Rewrite(string text, string member, string json)
    {
        var record = JsonNode.Parse(text)!.AsObject();
        record[member] = JsonNode.Parse(json);
        return record.ToJsonString();
    }

    /// <summary>
    /// Reload has to reject the slot before touching the run: the money set to 4242 beforehand must
    /// still be there, and the day must be 1, not the saved 23. Autosave is switched on first, so
    /// finding it off shows that reload stopped it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSlotIsReportedAndLeftUntouched(string damage, Func<string, string> spoil)
    {
        var f = BusyRun();
        f.Saver.SaveData();
        var damaged = spoil(f.Store.GetString("data")!);
        f.Store.SetString("data", damaged);
        PlayerAttribute.getInstance().InitAttribute();
        PlayerAttribute.getInstance().money = 4242;
        var g = RunFixture.Open(f.Store);
        g.Saver.saveCycle = true;

        Assert.False(g.Saver.ReloadData(), damage);
        Assert.False(g.Saver.saveCycle);
        Assert.Equal(SaveAndReload.DamagedSlotToast, g.Toasts[^1]);
        Assert.Equal(4242, g.Run.money);
        // Ten seconds is well past the autosave interval of about four, so a saver still running
        // would have replaced the damaged text.
        g.Wait(10f);
        Assert.Equal(damaged, g.Store.GetString("data"));
        Assert.Equal(1, g.Run.day);
    }

    /// <summary>
    /// With saveCycle off, five seconds write nothing. Counting from 0, the slot is absent at 3.9
    /// seconds and present at 4.1, which puts the interval at about 4; InitData then removes the
    /// key.
    /// </summary>
    [Fact]
    public void AutosaveWritesEverySaveTimeWhileTheRunGoes()
    {
        var f = RunFixture.Create();
        f.Wait(5f);
        Assert.False(f.Store.HasKey("data"));
        f.Saver.saveCycle = true;
        f.Saver.time = 0f;
        f.Wait(3.9f);
        Assert.False(f.Store.HasKey("data"));
        f.Wait(0.2f);
        Assert.True(f.Store.HasKey("data"));
        f.Saver.InitData();
        Assert.False(f.Store.HasKey("data"));
    }
}
