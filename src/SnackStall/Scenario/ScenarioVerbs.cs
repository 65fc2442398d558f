/*
 * Carries out a single scenario step against the game: Execute picks a handler by verb, and the
 * handler returns null when the step passes or a message that StepNext turns into the failed
 * result. The call, set and expect verbs reach live objects by name through reflection:
 * ResolveObject finds the starting object, and TryConvert turns script text into the type that a
 * member, parameter or map key needs. Handlers share _toastMark, which separates toasts raised
 * since the last acting step from older ones. Exceptions that escape a handler are caught in
 * StepNext and also end the script.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using SnackStall.Platform;

namespace SnackStall.Scenario;

public sealed partial class ScenarioRunner
{
    /// <summary>Real seconds per frame when a script waits; one logic tick per frame at normal speed.</summary>
    public const float WaitFrame = Game.MaxStep;

    /// <summary>
    /// Expect accepts only a token equal to one of these, and Compare has an arm for each in its
    /// numeric and text switches. An operator added here alone would land in their default arm and
    /// make every expectation using it fail.
    /// </summary>
    private static readonly string[] Operators = ["==", "!=", "<=", ">=", "<", ">"];

    private string? Execute(ScenarioStep step)
    {
        // The mark moves before the verb runs, so toasts raised by that verb count as new. An
        // expect-toast leaves it alone, so several in a row search the same toasts: with 5 logged
        // and a tap adding 2, each of them looks at indexes 5 and 6.
        if (step.Verb != "expect-toast")
            _toastMark = _game.ToastLog.Count;
        // The parser keeps trailing spaces. They are dropped here for the verbs that take arg,
        // while expect-text gets the untrimmed argument because its expected text may end in a
        // space.
        var arg = step.Argument.TrimEnd();
        return step.Verb switch
        {
            "seed" => Seed(arg),
            "wait" => Wait(arg),
            "tap" => TapPath(arg),
            "call" => Call(arg),
            "set" => Set(arg),
            "expect" => Expect(arg),
            "expect-text" => ExpectText(step.Argument),
            "expect-toast" => ExpectToast(arg),
            "screenshot" => Screenshot(arg),
            _ => $"unknown verb '{step.Verb}'",
        };
    }

    private string? Seed(string arg)
    {
        if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
            return $"seed needs an integer, got '{arg}'";
        // This is the generator the research draw in Create uses, so a script has to seed before
        // the step that triggers the draw.
        _game.Services.Random.Reseed(seed);
        return null;
    }

    /// <summary>
    /// Plays the whole wait within one step. It is reached when StepNext gets an infinite frame
    /// time; with a finite one, PacedWait handles the verb instead.
    /// </summary>
    private string? Wait(string arg)
    {
        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0)
            return $"wait needs a number of seconds, got '{arg}'";
        var left = seconds;
        // Repeated float subtraction can leave a tiny remainder, and the threshold keeps that from
        // costing an extra frame. A wait of two and a half WaitFrames advances the game by one,
        // one and then half a WaitFrame.
        while (left > 1e-6f)
        {
            var frame = Math.Min(WaitFrame, left);
            _game.Advance(frame);
            left -= frame;
        }
        return null;
    }

    private string? TapPath(string path)
    {
        var node = _game.Scene.Find(path);
        // Tap's own result becomes the step's result, so null from it means the tap passed.
        return node == null ? $"no node at '{path}'{Nearest(path)}" : _game.Tap(node);
    }

    /// <summary>
    /// Builds the hint for a path that was not found by trying ever shorter prefixes. For "a/b/c"
    /// it tries "a/b", then "a", and lists the children of the first that exists; if none does, it
    /// lists the top-level nodes.
    /// </summary>
    private string Nearest(string path)
    {
        var parts = path.Split('/');
        for (var i = parts.Length - 1; i > 0; i--)
        {
            var parent = _game.Scene.Find(string.Join('/', parts[..i]));
            if (parent != null)
                return $" ('{string.Join('/', parts[..i])}' has: {string.Join(", ", parent.Children.Select(c => c.Name))})";
        }
        return $" (top level: {string.Join(", ", _game.Scene.Root.Children.Select(c => c.Name))})";
    }

    private string? Screenshot(string file)
    {
        // Without a screenshot callback the step does nothing and still passes, so the same script
        // runs on a host that cannot take pictures.
        _screenshot?.Invoke(file);
        return null;
    }

    private string? ExpectText(string arg)
    {
        // The first space ends the path, so a node path used here cannot contain one. Everything
        // after it is expected text, further spaces included; with no space, the expected text is
        // empty.
        var space = arg.IndexOf(' ');
        var path = space < 0 ? arg : arg[..space];
        var expected = space < 0 ? "" : arg[(space + 1)..];
        var node = _game.Scene.Find(path);
        if (node == null)
            return $"no node at '{path}'{Nearest(path)}";
        var text = node.GetComponent<Text>();
        if (text == null)
            return $"{path} has no text";
        return text.Value == expected || text.Plain == expected ? null : $"text is '{text.Value}'";
    }

    private string? ExpectToast(string expected)
    {
        for (var i = _toastMark; i < _game.ToastLog.Count; i++)
        {
            if (_game.ToastLog[i] == expected)
                return null;
        }
        // Reached only when no toast since the mark equals the expected text exactly; the message
        // lists those that did appear.
        var seen = _game.ToastLog.Skip(_toastMark).ToList();
        return seen.Count == 0 ? "no toast appeared" : $"toasts were: {string.Join(" | ", seen)}";
    }

    private string? Call(string arg)
    {
        // Arguments are split at spaces and there is no quoting, so a single argument cannot
        // contain a space.
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "call needs Type[i].Operation";
        var target = parts[0];
        var dot = target.LastIndexOf('.');
        if (dot < 0)
            return $"'{target}' is not Type[i].Operation";
        var (instance, error) = ResolveObject(target[..dot]);
        if (instance == null)
            return error;
        var name = target[(dot + 1)..];
        var args = parts[1..];
        // Keeps the instance methods whose parameter count can take the given arguments: at least
        // the required ones, at most all. With one required and one optional parameter, one or two
        // arguments fit, but not zero or three.
        var methods = instance.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.GetParameters().Count(p => !p.IsOptional) <= args.Length && m.GetParameters().Length >= args.Length)
            .ToList();
        if (methods.Count == 0)
            return $"{instance.GetType().Name} has no public operation {name} taking {args.Length} argument(s)";
        // The first overload whose arguments all convert is invoked and ends the search; one that
        // does not fit is skipped without an error.
        foreach (var method in methods)
        {
            var ps = method.GetParameters();
            var values = new object?[ps.Length];
            var ok = true;
            for (var i = 0; i < ps.Length; i++)
            {
                if (i >= args.Length)
                {
                    // Reflection does not fill in omitted optional arguments, so their declared
                    // defaults are supplied here.
                    values[i] = ps[i].DefaultValue;
                    continue;
                }
                if (!TryConvert(args[i], ps[i].ParameterType, out values[i]))
                {
                    ok = false;
                    break;
                }
            }
            if (!ok)
                continue;
            try
            {
                // The return value is dropped: an operation that reports failure by returning
                // false still passes this step.
                method.Invoke(instance, values);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Reflection wraps what the method throws, so the inner exception is reported to
                // show the real cause.
                return $"{name} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}";
            }
            return null;
        }
        return $"arguments '{string.Join(' ', args)}' do not fit {name}";
    }

    private string? Set(string arg)
    {
        var space = arg.IndexOf(' ');
        if (space < 0)
            return "set needs a target and a value";
        var target = arg[..space];
        var raw = arg[(space + 1)..].Trim();
        if (target.StartsWith("profile.", StringComparison.Ordinal))
        {
            var key = target["profile.".Length..];
            // Text that parses as an integer is stored as one, anything else as a string. "set
            // profile.maxMeal 40" therefore writes a value that GetInt can read.
            if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                _game.Services.Store.SetInt(key, v);
            else
                _game.Services.Store.SetString(key, raw);
            return null;
        }
        // Only the part after the last dot is the member, and the rest must be a reference
        // ResolveObject knows. Unlike expect, set cannot walk through nested members.
        var dot = target.LastIndexOf('.');
        if (dot < 0)
            return $"'{target}' is not Type[i].field";
        var (instance, error) = ResolveObject(target[..dot]);
        if (instance == null)
            return error;
        var member = target[(dot + 1)..];
        var type = instance.GetType();
        var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (field != null)
        {
            if (!TryConvert(raw, field.FieldType, out var value))
                return $"'{raw}' is not a {field.FieldType.Name}";
            // A static field belongs to the type, so it is set without an instance.
            field.SetValue(field.IsStatic ? null : instance, value);
            return null;
        }
        var property = type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        if (property is { CanWrite: true })
        {
            if (!TryConvert(raw, property.PropertyType, out var value))
                return $"'{raw}' is not a {property.PropertyType.Name}";
            property.SetValue(instance, value);
            return null;
        }
        return $"{type.Name} has no public settable field {member}";
    }

    private string? Expect(string arg)
    {
        // At most three parts are cut, so the value may contain spaces.
        var parts = arg.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || !Operators.Contains(parts[1]))
            return "expect needs TARGET OP VALUE with OP one of == != < <= > >=";
        var (actual, error) = ReadValue(parts[0]);
        if (error != null)
            return error;
        return Compare(actual, parts[1], parts[2]) ? null : $"found {Show(actual)}";
    }

    private (object? Value, string? Error) ReadValue(string target)
    {
        if (target.StartsWith("profile.", StringComparison.Ordinal))
        {
            var key = target["profile.".Length..];
            var store = _game.Services.Store;
            // A stored string wins; the integer is read only when GetString gives null.
            return (store.GetString(key) is { } s ? s : store.GetInt(key), null);
        }
        // Type[i].a.b.c: the object is Type[i] (or run); the rest walks members and map entries.
        var segments = target.Split('.');
        if (segments.Length < 2)
            return (null, $"'{target}' is not Type[i].field");
        var (current, error) = ResolveObject(segments[0]);
        if (current == null)
            return (null, error);
        object? value = current;
        // Each segment is looked up on the value before it: "Create[0].Progress.time" reads
        // Progress from the component, then time from that. A null on the way ends the walk with
        // an error, but a null at the end is a valid result.
        for (var i = 1; i < segments.Length; i++)
        {
            var (next, found) = Member(value, segments[i]);
            if (!found)
                return (null, $"{value?.GetType().Name ?? "null"} has no member or entry '{segments[i]}'");
            value = next;
        }
        return (value, null);
    }

    /// <summary>
    /// Looks a name up as a field, then a property, then a map entry or list index. A real member
    /// therefore hides a map key of the same name.
    /// </summary>
    private static (object? Value, bool Found) Member(object? obj, string name)
    {
        if (obj == null)
            return (null, false);
        var type = obj.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if (type.GetField(name, flags) is { } f)
            return (f.GetValue(f.IsStatic ? null : obj), true);
        if (type.GetProperty(name, flags) is { GetMethod: not null } p && p.GetIndexParameters().Length == 0)
            return (p.GetValue(obj), true);
        if (obj is IDictionary dict)
        {
            var keyType = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(string);
            // A missing key counts as found with a null value, so a script can assert absence with
            // "== null". A list index out of range is reported as not found instead.
            if (TryConvert(name, keyType, out var key) && key != null)
                return dict.Contains(key) ? (dict[key], true) : (null, true);
        }
        if (obj is IList list && int.TryParse(name, out var index))
            return index >= 0 && index < list.Count ? (list[index], true) : (null, false);
        // Serves collections with no public Count of their own, such as arrays, which offer it
        // only through the interface.
        if (name == "Count" && obj is ICollection c)
            return (c.Count, true);
        return (null, false);
    }

    /// <summary>"run" is the run state, "game" the game (its time scale); "Type[i]" the i-th component of that type in tree order.</summary>
    private (object? Instance, string? Error) ResolveObject(string reference)
    {
        if (reference == "game")
            return (_game, null);
        if (reference == "run")
        {
            var run = RunStateProvider?.Invoke();
            return run == null ? (null, "there is no run state") : (run, null);
        }
        var typeName = reference;
        // A reference without brackets means the first match, so "Create" equals "Create[0]".
        var index = 0;
        var bracket = reference.IndexOf('[');
        if (bracket >= 0)
        {
            if (!reference.EndsWith(']') || !int.TryParse(reference[(bracket + 1)..^1], out index))
                return (null, $"'{reference}' is not Type[i]");
            typeName = reference[..bracket];
        }
        // The name must equal the component's exact runtime type name, without namespace; a base
        // class name does not find its subclasses.
        var matches = _game.Scene.Root.SelfAndDescendants()
            .Where(n => !n.IsDestroyed)
            .SelectMany(n => n.Components)
            .Where(c => c.GetType().Name == typeName)
            .ToList();
        if (matches.Count == 0)
            return (null, $"no component of type {typeName} in the scene");
        if (index < 0 || index >= matches.Count)
            return (null, $"only {matches.Count} component(s) of type {typeName}");
        return (matches[index], null);
    }

    private static bool TryConvert(string raw, Type type, out object? value)
    {
        value = null;
        // A nullable type is converted as its underlying type. The word "null" gets no special
        // treatment, so it cannot clear an int? field.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string))
        {
            value = raw;
            return true;
        }
        if (t == typeof(int) && int.TryParse(raw, NumberStyles.Integer, inv, out var i))
            value = i;
        else if (t == typeof(long) && long.TryParse(raw, NumberStyles.Integer, inv, out var l))
            value = l;
        else if (t == typeof(float) && float.TryParse(raw, NumberStyles.Float, inv, out var f))
            value = f;
        else if (t == typeof(double) && double.TryParse(raw, NumberStyles.Float, inv, out var d))
            value = d;
        else if (t == typeof(bool) && bool.TryParse(raw, out var b))
            value = b;
        else if (t.IsEnum && Enum.TryParse(t, raw, true, out var e))
            value = e;
        // The value stays null when the text does not parse or the type is not handled above, so
        // this one test covers both.
        return value != null;
    }

    private static bool Compare(object? actual, string op, string expected)
    {
        // Booleans support only equality; an ordering operator on them gives false.
        if (actual is bool b && bool.TryParse(expected, out var eb))
            return op switch { "==" => b == eb, "!=" => b != eb, _ => false };
        if (actual != null && IsNumber(actual)
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e))
        {
            // A float field compares at float precision, so "== 0.1" matches 0.1f.
            var a = actual is float single ? single : Convert.ToDouble(actual, CultureInfo.InvariantCulture);
            if (actual is float)
                e = (float)e;
            return op switch
            {
                "==" => a == e,
                "!=" => a != e,
                "<" => a < e,
                "<=" => a <= e,
                ">" => a > e,
                ">=" => a >= e,
                _ => false,
            };
        }
        // Everything else compares as text by character code, with null written as "null". Enums
        // thus compare by name, case included, and as text "10" sorts before "9".
        var s = actual?.ToString() ?? "null";
        var cmp = string.CompareOrdinal(s, expected);
        return op switch
        {
            "==" => cmp == 0,
            "!=" => cmp != 0,
            "<" => cmp < 0,
            "<=" => cmp <= 0,
            ">" => cmp > 0,
            ">=" => cmp >= 0,
            _ => false,
        };
    }

    /// <summary>
    /// Types not listed here are compared as text by Compare, even if they are numeric.
    /// </summary>
    private static bool IsNumber(object o) => o is int or long or float or double or short or byte or decimal or uint;

    /// <summary>
    /// Formats the found value for the failure message. "R" keeps enough digits to identify the
    /// exact float or double, and the invariant culture matches how scripts write numbers.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "null",
    };
}
