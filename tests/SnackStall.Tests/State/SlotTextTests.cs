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
        var data = (SaveAndReload.Data)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(SaveAndReload.Data));
        var n = 0;
        foreach (var p in typeof(SaveAndReload.Data).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            n++;
            var t = p.PropertyType;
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
