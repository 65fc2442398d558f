using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SnackStall.State;

/// <summary>
/// Writes a slot's text: the same text as <see cref="SaveJson"/> gives (indented, members in declaration
/// order, the history lists on one line each), which also reads it back. An autosave comes every few game
/// seconds and most of the record has not moved since the last one, so each member keeps the values it last
/// wrote with their text and writes that text again while the values stay the same; a history list that
/// only grew formats only its new end. The members are found once by reflection and read through typed
/// getters; a member of a type this writer does not know stops the game at start-up rather than going unsaved.
/// One writer per thread: the game runs on one, the simulator's parallel tools on several.
/// </summary>
internal static class SlotText
{
    private static readonly Layout[] Members = typeof(SaveAndReload.Data)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(p => p.MetadataToken)
        .Select(Layout.For)
        .ToArray();

    [ThreadStatic]
    private static Writer? t_writer;

    public static string Write(SaveAndReload.Data data) => (t_writer ??= new Writer()).Write(data);

    /// <summary>
    /// Finds the members and writes a blank record once (on any thread), so that the first autosave of a run
    /// neither reflects over the record nor compiles the writers on the frame it lands in.
    /// </summary>
    public static void Prepare()
    {
        var blank = (SaveAndReload.Data)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(SaveAndReload.Data));
        foreach (var property in typeof(SaveAndReload.Data).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = property.PropertyType;
            if (t.IsArray)
                property.SetValue(blank, System.Array.CreateInstance(t.GetElementType()!, 0));
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                property.SetValue(blank, Activator.CreateInstance(t));
        }
        new Writer().Write(blank);
    }

    /// <summary>The text of one slot being written.</summary>
    private sealed class Writer
    {
        private readonly Member[] _members = Members.Select(m => m.Create()).ToArray();
        private char[] _text = new char[16 * 1024];

        public int Length;

        public string Write(SaveAndReload.Data data)
        {
            Length = 0;
            Put("{");
            for (var i = 0; i < _members.Length; i++)
            {
                Put(i == 0 ? "\n  \"" : ",\n  \"");
                Put(Members[i].Name);
                Put("\": ");
                _members[i].Write(data, this);
            }
            Put("\n}");
            return new string(_text, 0, Length);
        }

        public void Put(ReadOnlySpan<char> text)
        {
            Room(text.Length);
            text.CopyTo(_text.AsSpan(Length));
            Length += text.Length;
        }

        public Span<char> Room(int chars)
        {
            if (Length + chars > _text.Length)
                Array.Resize(ref _text, Math.Max(_text.Length * 2, Length + chars));
            return _text.AsSpan(Length);
        }

        public ReadOnlySpan<char> Since(int start) => _text.AsSpan(start, Length - start);

    }

    /// <summary>A member's name and type, and how to make its writer.</summary>
    private sealed class Layout
    {
        private Layout(string name, Func<Member> create)
        {
            Name = name;
            Create = create;
        }

        public string Name { get; }
        public Func<Member> Create { get; }

        public static Layout For(PropertyInfo property)
        {
            var converter = property.GetCustomAttribute<JsonConverterAttribute>()?.ConverterType;
            var nullable = new NullabilityInfoContext().Create(property).WriteState == NullabilityState.Nullable;
            var t = property.PropertyType;
            var name = property.Name;
            Func<Member> create =
                t == typeof(int) && converter == null ? Scalar(property, Format.Int)
                : t == typeof(long) && converter == null ? Scalar(property, Format.Long)
                : t == typeof(bool) && converter == null ? Scalar(property, Format.Bool)
                : t == typeof(float) && converter == null ? Scalar(property, Format.Float)
                : t == typeof(int[]) && converter == null ? Array(property, nullable, Format.Int)
                : t == typeof(float[]) && converter == null ? Array(property, nullable, Format.Float)
                : t == typeof(bool[]) && converter == null ? Array(property, nullable, Format.Bool)
                : t == typeof(List<int>) && converter == null ? List(property, nullable, Format.Int, compact: false)
                : t == typeof(List<long>) && converter == null ? List(property, nullable, Format.Long, compact: false)
                : t == typeof(List<float>) && converter == null ? List(property, nullable, Format.Float, compact: false)
                : t == typeof(List<int>) && converter == typeof(CompactListConverter.Ints) ? List(property, nullable, Format.Int, compact: true)
                : t == typeof(List<long>) && converter == typeof(CompactListConverter.Longs) ? List(property, nullable, Format.Long, compact: true)
                : throw new NotSupportedException(
                    $"the slot writer cannot write {name} ({t.Name}{(converter != null ? " with " + converter.Name : "")})");
            return new Layout(name, create);
        }

        private static Func<Member> Scalar<T>(PropertyInfo property, Format.Of<T> format) where T : unmanaged
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, T>>();
            return () => new ScalarMember<T>(get, format);
        }

        private static Func<Member> Array<T>(PropertyInfo property, bool nullable, Format.Of<T> format) where T : unmanaged
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, T[]?>>();
            return () => new ListMember<T>(property.Name, nullable, d => get(d) is { } a ? new Values<T>(a) : default, format, compact: false);
        }

        private static Func<Member> List<T>(PropertyInfo property, bool nullable, Format.Of<T> format, bool compact) where T : unmanaged
        {
            var get = property.GetMethod!.CreateDelegate<Func<SaveAndReload.Data, List<T>?>>();
            return () => new ListMember<T>(property.Name, nullable, d => get(d) is { } l ? new Values<T>(l) : default, format, compact);
        }
    }

    private abstract class Member
    {
        public abstract void Write(SaveAndReload.Data data, Writer to);
    }

    /// <summary>A single value: its last value and text, written again while the value stays the same (bit for bit).</summary>
    private sealed class ScalarMember<T>(Func<SaveAndReload.Data, T> get, Format.Of<T> format) : Member where T : unmanaged
    {
        private T _value;
        private bool _known;
        private readonly char[] _text = new char[32];
        private int _textLength;

        public override void Write(SaveAndReload.Data data, Writer to)
        {
            var value = get(data);
            if (_known && Same(value, _value))
            {
                to.Put(_text.AsSpan(0, _textLength));
                return;
            }
            var start = to.Length;
            format(value, to);
            var text = to.Since(start);
            if (text.Length > _text.Length)
                return;
            text.CopyTo(_text);
            _textLength = text.Length;
            _value = value;
            _known = true;
        }

        private static bool Same(T a, T b) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }

    /// <summary>An array or list, or nothing (a missing list).</summary>
    private readonly struct Values<T>
    {
        private readonly T[]? _array;
        private readonly List<T>? _list;

        public Values(T[] array) => _array = array;

        public Values(List<T> list) => _list = list;

        public bool Missing => _array == null && _list == null;

        public ReadOnlySpan<T> Span => _array ?? (ReadOnlySpan<T>)CollectionsMarshal.AsSpan(_list);
    }

    /// <summary>A list member: its last values and their text, written again while the values stay the same.</summary>
    private sealed class ListMember<T>(string name, bool nullable, Func<SaveAndReload.Data, Values<T>> get, Format.Of<T> format, bool compact)
        : Member where T : unmanaged
    {
        private T[] _values = [];
        private int _count = -1;
        private char[] _text = [];
        private int _textLength;
        // Where the last element's text ends inside _text (before the closing bracket).
        private int _bodyLength;

        public override void Write(SaveAndReload.Data data, Writer to)
        {
            var values = get(data);
            if (values.Missing)
            {
                // A record the game itself made always fills its lists; a missing one is a fault to report, not to save.
                if (!nullable)
                    throw new JsonException($"the slot's {name} is missing");
                to.Put("null");
                return;
            }
            var span = values.Span;
            var last = _values.AsSpan(0, Math.Max(0, _count));
            if (_count >= 0 && Same(span, last))
            {
                to.Put(_text.AsSpan(0, _textLength));
                return;
            }
            var start = to.Length;
            var from = 0;
            if (compact && _count > 0 && span.Length > _count && Same(span[.._count], last))
            {
                // The list only grew: its known part is written as before, then the new elements.
                to.Put(_text.AsSpan(0, _bodyLength));
                from = _count;
            }
            else
            {
                to.Put("[");
            }
            for (var i = from; i < span.Length; i++)
            {
                if (i > 0)
                    to.Put(",");
                if (!compact)
                    to.Put("\n    ");
                format(span[i], to);
            }
            var body = to.Length - start;
            if (!compact && span.Length > 0)
                to.Put("\n  ");
            to.Put("]");
            Remember(span, to.Since(start), body);
        }

        private static bool Same(ReadOnlySpan<T> a, ReadOnlySpan<T> b) =>
            MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

        private void Remember(ReadOnlySpan<T> values, ReadOnlySpan<char> text, int bodyLength)
        {
            if (_values.Length < values.Length)
                _values = new T[Math.Max(values.Length, _values.Length * 2)];
            values.CopyTo(_values);
            _count = values.Length;
            if (_text.Length < text.Length)
                _text = new char[Math.Max(text.Length, _text.Length * 2)];
            text.CopyTo(_text);
            _textLength = text.Length;
            _bodyLength = bodyLength;
        }
    }

    /// <summary>The text of one value, as the JSON writer gives it.</summary>
    private static class Format
    {
        public delegate void Of<T>(T value, Writer to);

        public static readonly Of<int> Int = static (v, to) =>
        {
            v.TryFormat(to.Room(11), out var n, default, CultureInfo.InvariantCulture);
            to.Length += n;
        };

        public static readonly Of<long> Long = static (v, to) =>
        {
            v.TryFormat(to.Room(20), out var n, default, CultureInfo.InvariantCulture);
            to.Length += n;
        };

        public static readonly Of<bool> Bool = static (v, to) => to.Put(v ? "true" : "false");

        public static readonly Of<float> Float = static (v, to) =>
        {
            if (!float.IsFinite(v))
                throw new ArgumentException($"{v} cannot be written as a JSON number", nameof(v));
            v.TryFormat(to.Room(32), out var n, default, CultureInfo.InvariantCulture);
            to.Length += n;
        };
    }
}
