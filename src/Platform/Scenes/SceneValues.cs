/*
 * Converts JSON values to typed field values by recursion: TryConvert enters Convert, which picks
 * a branch by target type, and arrays, lists and plain data call back into it for their contents.
 * A misfit travels out as an InvalidDataException; Element and Named put the index or field name
 * in front on its way, and TryConvert turns it into false and a message. Plain data is filled
 * through a PlainDataBinder if the type has one, else by reflection. The scope object is only
 * handed down, unchanged, to the reference delegate.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Velna.Platform.Scenes;

/// <summary>
/// Turns the JSON value of a scene file's field into the field's type: numbers, booleans,
/// strings, enums by name, vectors, colours, rotations, arrays and lists, plain data, assets by
/// file name; references to objects and components are resolved by the loader that asks. A value
/// that does not fit is an <see cref="InvalidDataException"/> saying what was expected.
/// </summary>
internal sealed class SceneValues
{
    private readonly AssetLibrary _assets;
    private readonly Func<JsonElement, Type, SceneObject?, object?> _reference;

    /// <summary>A converter reading assets from <paramref name="assets"/>; <paramref name="reference"/> resolves object paths.</summary>
    public SceneValues(AssetLibrary assets, Func<JsonElement, Type, SceneObject?, object?> reference)
    {
        _assets = assets;
        _reference = reference;
    }

    /// <summary>
    /// Success must be read from the result, not from value: a JSON null can convert to null and
    /// still return true. Only InvalidDataException becomes false; other exceptions reach the
    /// caller.
    /// </summary>
    public bool TryConvert(JsonElement v, Type t, SceneObject? scope, out object? value, out string? why)
    {
        why = null;
        value = null;
        try
        {
            value = Convert(v, t, scope);
            return true;
        }
        catch (InvalidDataException ex)
        {
            why = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// The order of the tests matters: special types come first, and whatever no branch claims ends
    /// up as plain data, filled field by field.
    /// </summary>
    private object? Convert(JsonElement v, Type t, SceneObject? scope)
    {
        // An int? given null yields null; given 5 it carries on as a plain int.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = nullable;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("a string", v);
        }
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false", v);
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which TryConvert does not catch. It fails rather than rounds, so 1.5 and
        // 3000000000 are both refused.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("a whole number", v);
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad("a whole number", v);
        // A number too large for a float, such as 1e39, reads as infinity, so the finite test is
        // what refuses it.
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Bad("a number", v);
        if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Bad("a number", v);
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts digits in a string; IsDefined refuses a result that
            // matches no declared value.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ei)) return Enum.ToObject(t, ei);
            throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}", v);
        }
        if (t == typeof(Vector2)) { var f = Numbers(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Numbers(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Numbers(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion))
        {
            // The count decides the meaning: three numbers are Euler angles, four are x, y, z, w.
            var f = Numbers(v, 3, 4);
            if (f.Length == 3) return Euler.ToQuaternion(new Vector3(f[0], f[1], f[2]));
            // A quaternion is normalised; one of length 0 (or too small to divide by) has no
            // direction and would turn into NaN, making its object vanish.
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            var length = q.Length();
            // Finite parts can still overflow when squared (1e30 does), giving an infinite length,
            // so both ends are tested. A valid 0, 0, 0, 2 has length 2 and becomes 0, 0, 0, 1.
            if (!(length > 1e-6f) || !float.IsFinite(length)) throw Bad("a rotation: 3 Euler angles, or 4 quaternion numbers not all 0", v);
            return Quaternion.Normalize(q);
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Bad("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
            // Without a fourth number alpha is 1.
            var f = Numbers(v, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        // Must stay ahead of the plain data fallback, which would try to build a new object
        // instead of finding the one meant. A JSON null also goes to the delegate.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return _reference(v, t, scope);
        if (_assets.CanLoad(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Bad($"the file name of a {t.Name}", v);
            try
            {
                return _assets.Load(t, v.GetString()!);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
            {
                throw new InvalidDataException($"{t.Name} '{v.GetString()}' cannot be loaded: {ex.Message}");
            }
        }
        if (t.IsArray)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Bad("an array", v);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            var k = 0;
            // Arguments are evaluated left to right, so Element and SetValue both get the index
            // before k++ raises it.
            foreach (var e in v.EnumerateArray()) arr.SetValue(Element(e, et, scope, k), k++);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Bad("an array", v);
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            var k = 0;
            foreach (var e in v.EnumerateArray()) list.Add(Element(e, et, scope, k++));
            return list;
        }
        // Catches the primitives not handled above, such as byte and short, and types that cannot
        // be instantiated.
        if (t.IsPrimitive || t == typeof(decimal) || t.IsAbstract || t.IsInterface) throw new InvalidDataException($"fields of type {t.Name} cannot be set from scene data");
        return PlainData(v, t, scope);
    }

    /// <summary>
    /// Prefixes nest from the inside out: a bad third entry in a list field points reads "points:
    /// [2]: expected finite numbers, got an array of 2".
    /// </summary>
    private object? Element(JsonElement e, Type et, SceneObject? scope, int index)
    {
        try
        {
            return Convert(e, et, scope);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"[{index}]: {ex.Message}");
        }
    }

    private object? PlainData(JsonElement v, Type t, SceneObject? scope)
    {
        // The build wrote how to make and fill the game's own kinds of plain data (src/Generators);
        // any other kind is looked up by reflection.
        var binder = PlainDataBinder.For(t);
        // A struct cannot be null, so null gives a newly created one instead.
        if (v.ValueKind == JsonValueKind.Null) return !t.IsValueType ? null : binder != null ? binder.Finish(binder.Create()) : Activator.CreateInstance(t);
        var fields = binder == null ? t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public) : null;
        var count = binder != null ? binder.Names.Length : fields!.Length;
        // The activator keeps a pointer to the constructor per type; the constructor's reflection
        // object would compile a call stub for every kind of plain data a scene holds.
        var target = binder != null ? binder.Create()
            : t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(t)!
            : throw new InvalidDataException($"{t.Name} cannot be made from scene data (no parameterless constructor)");
        string NameOf(int i) => binder != null ? binder.Names[i] : fields![i].Name;
        Type TypeOf(int i) => binder != null ? binder.Types[i] : fields![i].FieldType;
        // target stays typed as object: for a struct, reflection writes into that box, and
        // unboxing it first would lose the change.
        void Set(int i, object? value)
        {
            if (binder != null) binder.Set(target, i, value);
            else fields![i].SetValue(target, value);
        }
        // Values in an array go by field order. With three fields, [1, 2] sets the first two and
        // leaves the third as created; a fourth value is an error.
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.GetArrayLength();
            if (n > count) throw new InvalidDataException($"{t.Name} has {count} fields, but {n} values were given");
            var k = 0;
            foreach (var e in v.EnumerateArray())
            {
                var i = k++;
                Set(i, Named(NameOf(i), () => Convert(e, TypeOf(i), scope)));
            }
            return binder != null ? binder.Finish(target) : target;
        }
        if (v.ValueKind != JsonValueKind.Object) throw Bad($"a {t.Name} (an object or an array of its fields)", v);
        foreach (var p in v.EnumerateObject())
        {
            // Names must match exactly, including case. A name given twice is set twice, so the
            // later value stays; fields not mentioned keep what creation gave them.
            var i = 0;
            while (i < count && NameOf(i) != p.Name) i++;
            if (i == count) throw new InvalidDataException($"{t.Name} has no field '{p.Name}'");
            Set(i, Named(p.Name, () => Convert(p.Value, TypeOf(i), scope)));
        }
        return binder != null ? binder.Finish(target) : target;
    }

    /// <summary>
    /// Runs f at once, so the loop variables its lambda captures are still current.
    /// </summary>
    private static object? Named(string field, Func<object?> f)
    {
        try
        {
            return f();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{field}: {ex.Message}");
        }
    }

    /// <summary>
    /// Callers index the result without checking, relying on a length from min to max.
    /// </summary>
    private static float[] Numbers(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", v);
        var n = v.GetArrayLength();
        if (n < min || n > max) throw Bad(min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", v);
        var f = new float[n];
        var k = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw Bad("finite numbers", v);
            f[k++] = e.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside a
    /// conditional expression.
    /// </summary>
    public static InvalidDataException Bad(string expected, JsonElement got)
    {
        var text = got.ValueKind switch
        {
            JsonValueKind.String => $"\"{Shorten(got.GetString()!)}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => $"an array of {got.GetArrayLength()}",
            _ => Shorten(got.GetRawText()),
        };
        return new InvalidDataException($"expected {expected}, got {text}");
    }

    /// <summary>
    /// Keeps messages short: a text of 50 characters shows its first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
