/*
 * Carries a run between memory and its save slot as one flat record. SaveAndReload.Capture fills
 * the record from the run state and the module views. On the way back Parse deserializes it,
 * SaveValidator checks it, and only then does Restore apply it. The history lists go through the
 * converters below, which share one reader loop, one writer loop and a text buffer per thread.
 * Parallel lists are joined by index alone, so both sides rely on the validator having compared
 * their lengths.
 */
using System.Text.Json.Serialization;

namespace SnackStall.State;

public sealed partial class SaveAndReload
{
    /// <summary>
    /// The saved record of a run. The members are written in this order; a map is kept as two parallel lists
    /// (for the current prices the values come first, then the keys). Slot arrays hold the six stall slots,
    /// the market arrays the twelve offer slots, the stock lists one entry per stock line.
    /// </summary>
    public sealed class Data
    {
        /// <summary>
        /// A required member missing from the JSON makes deserialization throw, which Parse reports
        /// as a damaged slot. A member added as required would therefore refuse every slot saved
        /// before it.
        /// </summary>
        public required int day { get; set; }
        public required long money { get; set; }
        public required int cookPoint { get; set; }
        public required int capacityMax { get; set; }
        /// <summary>
        /// The property name is also the JSON key, so respelling it would break existing slots. The
        /// validator holds it to at most both turnTableMaxTime and turnTableTime.
        /// </summary>
        public required int currntTurnTableTime { get; set; }
        public required int turnTableMaxTime { get; set; }
        public required int maxLevelUpCount { get; set; }
        public required bool canSpeedUp { get; set; }
        public required List<int> playerBuff { get; set; }
        public required List<int> warehouseId { get; set; }
        public required List<int> warehouseCount { get; set; }
        public required List<int> mealsId { get; set; }
        public required List<int> mealsLevel { get; set; }
        /// <summary>
        /// Capture walks the keys of meals and takes 0 for a meal without a sale count, which keeps
        /// this list paired with mealsId.
        /// </summary>
        public required List<int> mealCount { get; set; }
        public required List<int> currentPrice { get; set; }
        public required List<int> currentId { get; set; }
        public required List<int> buffCardId { get; set; }
        public required List<int> buffCardCount { get; set; }
        /// <summary>
        /// May be negative, since refreshes go on counting down after the free ones are spent.
        /// </summary>
        public required int marketFreeRefreshCount { get; set; }
        public required int turnTableTime { get; set; }
        public required int chengguanLockTime { get; set; }
        /// <summary>
        /// Index i means the same slot in each array from here to chengguanComeTimes. Capture makes
        /// six entries even when fewer slot views exist, and the validator refuses any other
        /// length.
        /// </summary>
        public required bool[] isLocks { get; set; }
        public required bool[] isEmptys { get; set; }
        public required bool[] isUnlockings { get; set; }
        public required float[] unlockProgresses { get; set; }
        public required int[] ids { get; set; }
        public required float[] times { get; set; }
        public required bool[] stops { get; set; }
        /// <summary>
        /// Captured in every mode, but Restore applies this and the next two arrays only in
        /// Inspector mode.
        /// </summary>
        public required bool[] isChengGuans { get; set; }
        public required float[] chengGuanProgresses { get; set; }
        public required float[] chengguanComeTimes { get; set; }
        public required float progressInWarehouse { get; set; }
        public required bool ifUpgrading { get; set; }
        public required int stateInCreate { get; set; }
        public required float progressInCreate { get; set; }
        public required int mealId { get; set; }
        public required int emptyWeight { get; set; }
        /// <summary>
        /// These are material ids, not meal ids; 0 marks an empty offer, whose price entry may
        /// still hold the last one shown.
        /// </summary>
        public required int[] mealIdsInMarket { get; set; }
        public required int[] mealPricesInMarket { get; set; }
        public required float progressInMarket { get; set; }
        public required float progressInDate { get; set; }
        public required int eventId { get; set; }
        public required float progressInEvent { get; set; }
        /// <summary>
        /// The event bar's full length, which caps progressInEvent with a slack of 1: a duration of
        /// 30 accepts progress up to 31.
        /// </summary>
        public required float duration { get; set; }
        public required int crazyBuffId { get; set; }
        public required bool isPlaying { get; set; }
        public required bool isDone { get; set; }
        /// <summary>
        /// Stock prices, unlike currentPrice, which holds material prices. Restore bounds its loop
        /// by this list and indexes the other stock lists with the same i.
        /// </summary>
        public required List<float> currentPrices { get; set; }
        public required List<float> closingPrices { get; set; }
        /// <summary>
        /// Must be 0 when no shares are held. Otherwise it must fit the prices seen, within 1 %: 10
        /// shares with prices from 4 to 6 allow 39.6 to 60.6.
        /// </summary>
        public required List<float> totalAmounts { get; set; }
        public required List<int> haves { get; set; }
        public required List<float> currentPriceIncreases { get; set; }
        public required List<float> minPrices { get; set; }
        public required List<float> maxPrices { get; set; }
        public required float TradeTimer { get; set; }

        // The run's history came after the first release; a slot written before it has none (null) and loads with
        // an empty one. Points are parallel lists; sales are (point index, meal, portions) triples. They are the
        // long lists of the record, so each is written on one line.
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historyDays { get; set; }
        [JsonConverter(typeof(CompactListConverter.Longs))]
        public List<long>? historyMoney { get; set; }
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historySalesPoint { get; set; }
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historySalesMeal { get; set; }
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historySalesCount { get; set; }
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historyBaseMeal { get; set; }
        [JsonConverter(typeof(CompactListConverter.Ints))]
        public List<int>? historyBaseCount { get; set; }
    }
}

/// <summary>Writes a list of whole numbers on one line ("[1,2,3]") inside the indented record; reads any JSON array of them.</summary>
internal static class CompactListConverter
{
    /// <summary>
    /// The serializer handles a JSON null itself for reference types, so an absent history stays
    /// null and neither method here meets one.
    /// </summary>
    public sealed class Ints : JsonConverter<List<int>>
    {
        public override List<int> Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            var list = new List<int>();
            ReadArray(ref reader, (ref System.Text.Json.Utf8JsonReader r) => list.Add(r.GetInt32()));
            return list;
        }

        /// <summary>
        /// The span views the list's own storage without a copy, so the list must not change during
        /// the write.
        /// </summary>
        public override void Write(System.Text.Json.Utf8JsonWriter writer, List<int> value, System.Text.Json.JsonSerializerOptions options) =>
            WriteInts(writer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value));
    }

    public sealed class Longs : JsonConverter<List<long>>
    {
        public override List<long> Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            var list = new List<long>();
            ReadArray(ref reader, (ref System.Text.Json.Utf8JsonReader r) => list.Add(r.GetInt64()));
            return list;
        }

        public override void Write(System.Text.Json.Utf8JsonWriter writer, List<long> value, System.Text.Json.JsonSerializerOptions options) =>
            WriteLongs(writer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value));
    }

    public static void WriteInts(System.Text.Json.Utf8JsonWriter writer, ReadOnlySpan<int> values) =>
        WriteArray(writer, values, static (int v, Span<byte> to, out int n) => v.TryFormat(to, out n, default, System.Globalization.CultureInfo.InvariantCulture));

    public static void WriteLongs(System.Text.Json.Utf8JsonWriter writer, ReadOnlySpan<long> values) =>
        WriteArray(writer, values, static (long v, Span<byte> to, out int n) => v.TryFormat(to, out n, default, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A custom delegate because the reader is a ref struct, which Action cannot take by reference.
    /// </summary>
    private delegate void ReadOne(ref System.Text.Json.Utf8JsonReader reader);

    private delegate bool Format<T>(T value, Span<byte> destination, out int written);

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as the
    /// serializer demands of a converter. Nulls, strings and nested lists inside the array are
    /// refused.
    /// </summary>
    private static void ReadArray(ref System.Text.Json.Utf8JsonReader reader, ReadOne read)
    {
        if (reader.TokenType != System.Text.Json.JsonTokenType.StartArray)
            throw new System.Text.Json.JsonException("expected a list of whole numbers");
        while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
        {
            if (reader.TokenType != System.Text.Json.JsonTokenType.Number)
                throw new System.Text.Json.JsonException("expected a whole number in the list");
            read(ref reader);
        }
    }

    /// <summary>
    /// One buffer per thread lets threads write at once without a lock. It starts as null on each
    /// thread, because an initializer on a ThreadStatic field would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static byte[]? t_line;

    private static void WriteArray<T>(System.Text.Json.Utf8JsonWriter writer, ReadOnlySpan<T> values, Format<T> format)
    {
        // At most 20 digits and a sign per number, a comma between them, the brackets.
        var need = values.Length * 22 + 2;
        // The buffer grows but never shrinks: 186 numbers need 4094 bytes and fit the smallest
        // buffer, while 187 need 4116 and get a larger one.
        var line = t_line is { } l && l.Length >= need ? l : t_line = new byte[Math.Max(need, 4096)];
        var at = 0;
        line[at++] = (byte)'[';
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
                line[at++] = (byte)',';
            // The result goes unchecked because the size above leaves room: the longest long takes
            // 20 characters with its sign, 21 with a comma, out of 22 reserved.
            format(values[i], line.AsSpan(at), out var n);
            at += n;
        }
        line[at++] = (byte)']';
        // Raw output bypasses the writer's indentation, which keeps the list on one line.
        // Validation is skipped, so the loop itself must produce valid JSON; an empty list gives
        // "[]".
        writer.WriteRawValue(line.AsSpan(0, at), skipInputValidation: true);
    }
}

/// <summary>The slot's JSON form, generated at build time: indented, members in declaration order.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SaveAndReload.Data))]
internal sealed partial class SaveJson : JsonSerializerContext
{
}
