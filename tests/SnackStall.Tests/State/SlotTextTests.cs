/*
 * Compares SaveAndReload.Serialize with JsonSerializer on the same record, whose output serves as
 * the reference. Filled builds the record by reflection, so a member added later is covered
 * without a change here as long as its type is known. The writer keeps a buffer between calls, so
 * the tests write one record repeatedly, changed in between, and check the text after each write.
 */
using System.Reflection;
using System.Text.Json;
using SnackStall.State;

namespace SnackStall.Tests.State;

/// <summary>The autosave's own writer must give the very text the slot's JSON form gives, member for member.</summary>
public sealed class SlotTextTests
{
    /// <summary>A record with every member set to something no other member holds, floats with many digits.</summary>
    private static SaveAndReload.Data Filled(bool historyMissing)
    {
        // Created without running a constructor, so every member starts as null or zero and holds
        // only what the loop below sets.
        var data = (SaveAndReload.Data)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(SaveAndReload.Data));
        var n = 0;
        foreach (var p in typeof(SaveAndReload.Data).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            n++;
            var t = p.PropertyType;
            // n counts from 1, so a third member would get -3003 as an int, 5000000003 as a long
            // or 3/7 as a float. The lists add limits such as int.MinValue and float.Epsilon. A
            // member of another type throws, which forces a value to be chosen for it here.
            object? value =
                t == typeof(int) ? -n * 1001
                : t == typeof(long) ? 5_000_000_000L + n
                : t == typeof(float) ? n / 7f
                : t == typeof(bool) ? n % 2 == 0
                : t == typeof(int[]) ? new[] { n, -n, int.MaxValue }
                : t == typeof(float[]) ? new[] { n / 3f, 1e-7f, 0f }
                : t == typeof(bool[]) ? new[] { true, false }
                : t == typeof(List<int>) ? new List<int> { n, int.MinValue }
                : t == typeof(List<long>) ? new List<long> { long.MaxValue, -n }
                : t == typeof(List<float>) ? new List<float> { n * 1.1f, float.Epsilon }
                : throw new InvalidOperationException($"the test does not know {t.Name}");
            if (historyMissing && p.Name.StartsWith("history", StringComparison.Ordinal))
                value = null;
            p.SetValue(data, value);
        }
        // An empty list is written as "[]" both ways.
        data.playerBuff = [];
        return data;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GivesTheTextOfTheSlotsJsonForm(bool historyMissing)
    {
        var data = Filled(historyMissing);
        var expected = JsonSerializer.Serialize(data, SaveJson.Default.Data);
        Assert.Equal(expected, SaveAndReload.Serialize(data));
        // And a second write through the reused buffer is the same again.
        Assert.Equal(expected, SaveAndReload.Serialize(data));
    }

    /// <summary>Changes between two autosaves, each of which the next write must show.</summary>
    public static TheoryData<string> Changes() => new() { "grown", "grownByMany", "shrunk", "emptied", "elementChanged", "negativeZero", "sameValuesNewList", "scalars", "historyAppearsAndGoes", "changedAndGrown", "scalarsBackAndForth" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeSinceTheLastAutosaveIsWritten(string change)
    {
        var data = Filled(historyMissing: false);
        // Gives the writer this record as its last state, so each round below is a change against
        // a known text.
        Assert.Equal(JsonSerializer.Serialize(data, SaveJson.Default.Data), SaveAndReload.Serialize(data));
        for (var round = 0; round < 3; round++)
        {
            switch (change)
            {
                case "grown":
                    data.historySalesPoint!.Add(round);
                    data.historyMoney!.Add(-round);
                    data.mealsId.Add(round);
                    break;
                case "grownByMany":
                    data.historyDays!.AddRange(Enumerable.Range(0, 100 * (round + 1)));
                    break;
                // Taking the last entry off and adding another leaves the count the same with a
                // different value at the end. currentPrices goes from two entries to none in two
                // rounds, and the check covers the third.
                case "shrunk":
                    data.historySalesMeal!.RemoveAt(data.historySalesMeal.Count - 1);
                    if (data.currentPrices.Count > 0)
                        data.currentPrices.RemoveAt(0);
                    data.historySalesMeal.Add(round);
                    break;
                case "emptied":
                    data.historyBaseMeal!.Clear();
                    data.warehouseId.Clear();
                    data.ids = [];
                    break;
                // The list objects and their lengths stay the same, so only the values tell that
                // something changed.
                case "elementChanged":
                    data.historyBaseCount![0] += 1;
                    data.times[1] += 0.1f;
                    data.isLocks[0] = !data.isLocks[0];
                    break;
                // -0 equals 0 when floats are compared with ==, yet it is written as -0, so such a
                // comparison would miss the change.
                case "negativeZero":
                    data.times[2] = round % 2 == 0 ? -0f : 0f;
                    break;
                case "sameValuesNewList":
                    data.closingPrices = [.. data.closingPrices];
                    data.historyDays = [.. data.historyDays!];
                    break;
                case "scalars":
                    data.money += 1;
                    data.progressInDate = round / 3f;
                    data.ifUpgrading = !data.ifUpgrading;
                    break;
                // An old entry changes in the same step as one is added, so writing only the added
                // entry would leave the first one stale.
                case "changedAndGrown":
                    data.historySalesCount![0] += 1;
                    data.historySalesCount.Add(round);
                    break;
                case "scalarsBackAndForth":
                    // A value that comes back, and a zero whose sign alone changes, must not be taken for the last one.
                    data.progressInMarket = round % 2 == 0 ? -0f : 0f;
                    data.day = round % 2 == 0 ? 7 : 8;
                    data.canSpeedUp = round == 1;
                    break;
                case "historyAppearsAndGoes":
                    data.historyDays = round % 2 == 0 ? null : [1, 2];
                    break;
            }
            Assert.Equal(JsonSerializer.Serialize(data, SaveJson.Default.Data), SaveAndReload.Serialize(data));
        }
    }

    [Fact]
    public void ReadyingTheWriterOnAnotherThreadLeavesItsTextAlone()
    {
        // Join comes before Serialize, so the two never overlap; what is tested is that readying
        // on one thread does not alter the text written on another.
        var worker = new Thread(SaveAndReload.PrepareWriter);
        worker.Start();
        worker.Join();
        var data = Filled(historyMissing: false);
        Assert.Equal(JsonSerializer.Serialize(data, SaveJson.Default.Data), SaveAndReload.Serialize(data));
    }

    /// <summary>
    /// The exception must name the member. The record is then repaired and written again, which
    /// shows that a failed write leaves nothing behind in the reused buffer.
    /// </summary>
    [Fact]
    public void AMissingListIsRefusedNotSavedAsNothing()
    {
        var data = Filled(historyMissing: false);
        data.mealsLevel = null!;
        var e = Assert.Throws<JsonException>(() => SaveAndReload.Serialize(data));
        Assert.Contains("mealsLevel", e.Message);
        // The writer is fine afterwards.
        data.mealsLevel = [1];
        Assert.Equal(JsonSerializer.Serialize(data, SaveJson.Default.Data), SaveAndReload.Serialize(data));
    }
}
