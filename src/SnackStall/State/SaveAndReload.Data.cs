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
        public required int day { get; set; }
        public required long money { get; set; }
        public required int cookPoint { get; set; }
        public required int capacityMax { get; set; }
        public required int currntTurnTableTime { get; set; }
        public required int turnTableMaxTime { get; set; }
        public required int maxLevelUpCount { get; set; }
        public required bool canSpeedUp { get; set; }
        public required List<int> playerBuff { get; set; }
        public required List<int> warehouseId { get; set; }
        public required List<int> warehouseCount { get; set; }
        public required List<int> mealsId { get; set; }
        public required List<int> mealsLevel { get; set; }
        public required List<int> mealCount { get; set; }
        public required List<int> currentPrice { get; set; }
        public required List<int> currentId { get; set; }
        public required List<int> buffCardId { get; set; }
        public required List<int> buffCardCount { get; set; }
        public required int marketFreeRefreshCount { get; set; }
        public required int turnTableTime { get; set; }
        public required int chengguanLockTime { get; set; }
        public required bool[] isLocks { get; set; }
        public required bool[] isEmptys { get; set; }
        public required bool[] isUnlockings { get; set; }
        public required float[] unlockProgresses { get; set; }
        public required int[] ids { get; set; }
        public required float[] times { get; set; }
        public required bool[] stops { get; set; }
        public required bool[] isChengGuans { get; set; }
        public required float[] chengGuanProgresses { get; set; }
        public required float[] chengguanComeTimes { get; set; }
        public required float progressInWarehouse { get; set; }
        public required bool ifUpgrading { get; set; }
        public required int stateInCreate { get; set; }
        public required float progressInCreate { get; set; }
        public required int mealId { get; set; }
        public required int emptyWeight { get; set; }
        public required int[] mealIdsInMarket { get; set; }
        public required int[] mealPricesInMarket { get; set; }
        public required float progressInMarket { get; set; }
        public required float progressInDate { get; set; }
        public required int eventId { get; set; }
        public required float progressInEvent { get; set; }
        public required float duration { get; set; }
        public required int crazyBuffId { get; set; }
        public required bool isPlaying { get; set; }
        public required bool isDone { get; set; }
        public required List<float> currentPrices { get; set; }
        public required List<float> closingPrices { get; set; }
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
    public sealed class Ints : JsonConverter<List<int>>
    {
        public override List<int> Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            var list = new List<int>();
            ReadArray(ref reader, (ref System.Text.Json.Utf8JsonReader r) => list.Add(r.GetInt32()));
            return list;
        }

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

    private delegate void ReadOne(ref System.Text.Json.Utf8JsonReader reader);

    private delegate bool Format<T>(T value, Span<byte> destination, out int written);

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

    [ThreadStatic]
    private static byte[]? t_line;

    private static void WriteArray<T>(System.Text.Json.Utf8JsonWriter writer, ReadOnlySpan<T> values, Format<T> format)
    {
        // At most 20 digits and a sign per number, a comma between them, the brackets.
        var need = values.Length * 22 + 2;
        var line = t_line is { } l && l.Length >= need ? l : t_line = new byte[Math.Max(need, 4096)];
        var at = 0;
        line[at++] = (byte)'[';
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
                line[at++] = (byte)',';
            format(values[i], line.AsSpan(at), out var n);
            at += n;
        }
        line[at++] = (byte)']';
        writer.WriteRawValue(line.AsSpan(0, at), skipInputValidation: true);
    }
}

/// <summary>
/// Writes a slot's text through one reused buffer and writer, member by member in declaration order, giving
/// the same text as <see cref="SaveJson"/> (its reader reads it back). The members are found once by
/// reflection and read through typed getters, so an autosave allocates nothing beyond the text itself;
/// a member of a type this writer does not know stops the game at start-up rather than going unsaved.
/// The game runs on one thread; the buffer is per thread for the simulator's parallel tools.
/// </summary>
internal static class SlotText
{
    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static System.Text.Json.Utf8JsonWriter? t_writer;

    private static readonly Member[] Members = typeof(SaveAndReload.Data)
        .GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .OrderBy(p => p.MetadataToken)
        .Select(Member.For)
        .ToArray();

    public static string Write(SaveAndReload.Data data)
    {
        var buffer = t_buffer ??= new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true });
        writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var member in Members)
        {
            writer.WritePropertyName(member.Name);
            member.Write(writer, data);
        }
        writer.WriteEndObject();
        writer.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>One member of the record: its encoded name and how to write its value.</summary>
    private sealed class Member
    {
        private Member(System.Text.Json.JsonEncodedText name, Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> write)
        {
            Name = name;
            Write = write;
        }

        public System.Text.Json.JsonEncodedText Name { get; }
        public Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> Write { get; }

        public static Member For(System.Reflection.PropertyInfo property)
        {
            var name = System.Text.Json.JsonEncodedText.Encode(property.Name);
            var compact = property.GetCustomAttributes(typeof(JsonConverterAttribute), false).Cast<JsonConverterAttribute>().SingleOrDefault()?.ConverterType;
            var nullable = new System.Reflection.NullabilityInfoContext().Create(property).WriteState == System.Reflection.NullabilityState.Nullable;
            var t = property.PropertyType;
            Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> write =
                t == typeof(int) ? Scalar<int>(property, static (w, v) => w.WriteNumberValue(v))
                : t == typeof(long) ? Scalar<long>(property, static (w, v) => w.WriteNumberValue(v))
                : t == typeof(float) ? Scalar<float>(property, static (w, v) => w.WriteNumberValue(v))
                : t == typeof(bool) ? Scalar<bool>(property, static (w, v) => w.WriteBooleanValue(v))
                : t == typeof(int[]) ? Array<int>(property, nullable, static (w, v) => w.WriteNumberValue(v))
                : t == typeof(float[]) ? Array<float>(property, nullable, static (w, v) => w.WriteNumberValue(v))
                : t == typeof(bool[]) ? Array<bool>(property, nullable, static (w, v) => w.WriteBooleanValue(v))
                : t == typeof(List<int>) && compact == typeof(CompactListConverter.Ints) ? List<int>(property, nullable, CompactListConverter.WriteInts)
                : t == typeof(List<long>) && compact == typeof(CompactListConverter.Longs) ? List<long>(property, nullable, CompactListConverter.WriteLongs)
                : t == typeof(List<int>) && compact == null ? List<int>(property, nullable, static (w, v) => Indented(w, v, static (w, x) => w.WriteNumberValue(x)))
                : t == typeof(List<long>) && compact == null ? List<long>(property, nullable, static (w, v) => Indented(w, v, static (w, x) => w.WriteNumberValue(x)))
                : t == typeof(List<float>) && compact == null ? List<float>(property, nullable, static (w, v) => Indented(w, v, static (w, x) => w.WriteNumberValue(x)))
                : throw new NotSupportedException($"the slot writer cannot write {property.Name} ({t.Name}{(compact != null ? " with " + compact.Name : "")})");
            return new Member(name, write);
        }

        private static Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> Scalar<T>(System.Reflection.PropertyInfo property,
            Action<System.Text.Json.Utf8JsonWriter, T> write)
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, T>>();
            return (w, d) => write(w, get(d));
        }

        private static Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> Array<T>(System.Reflection.PropertyInfo property, bool nullable,
            Action<System.Text.Json.Utf8JsonWriter, T> write)
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, T[]?>>();
            return (w, d) =>
            {
                if (get(d) is not { } values)
                {
                    WriteNull(w, property, nullable);
                    return;
                }
                Indented(w, values.AsSpan(), write);
            };
        }

        private static Action<System.Text.Json.Utf8JsonWriter, SaveAndReload.Data> List<T>(System.Reflection.PropertyInfo property, bool nullable,
            Action<System.Text.Json.Utf8JsonWriter, ReadOnlySpan<T>> write)
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, List<T>?>>();
            return (w, d) =>
            {
                if (get(d) is not { } values)
                {
                    WriteNull(w, property, nullable);
                    return;
                }
                write(w, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
            };
        }

        private static void Indented<T>(System.Text.Json.Utf8JsonWriter w, ReadOnlySpan<T> values, Action<System.Text.Json.Utf8JsonWriter, T> write)
        {
            w.WriteStartArray();
            foreach (var v in values)
                write(w, v);
            w.WriteEndArray();
        }

        private static void WriteNull(System.Text.Json.Utf8JsonWriter w, System.Reflection.PropertyInfo property, bool nullable)
        {
            // A record the game itself made always fills its lists; a missing one is a fault to report, not to save.
            if (!nullable)
                throw new System.Text.Json.JsonException($"the slot's {property.Name} is missing");
            w.WriteNullValue();
        }
    }
}

/// <summary>The slot's JSON form, generated at build time: indented, members in declaration order.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SaveAndReload.Data))]
internal sealed partial class SaveJson : JsonSerializerContext
{
}
