/*
 * Reads and writes the JSON conventions shared by the bundle's entries. A caller parses the bytes
 * with Parse, makes one JsonReadContext for that entry and pulls values out through its typed
 * methods, which check the kind, add to a shared value count and fail with the entry's name in the
 * message. JsonOut writes numbers and vectors in the shapes those methods accept, so the two
 * classes must change together.
 */
using System.Numerics;
using System.Text.Json;

namespace Motorman.Engine;

/// <summary>
/// Bounded reading of one JSON entry: parse depth comes from the parser options, and every string,
/// array and value read is counted against the limits here, so a hostile entry fails with a
/// <see cref="BundleFormatException"/> instead of using up memory or time.
/// </summary>
internal sealed class JsonReadContext
{
    public readonly BundleLimits limits;
    public readonly string entry;
    /// <summary>
    /// Running total for the whole entry and never reset, so a fresh context per entry gives each
    /// one its full allowance.
    /// </summary>
    private int values;

    public JsonReadContext(BundleLimits limits, string entry)
    {
        this.limits = limits;
        this.entry = entry;
    }

    /// <summary>
    /// The caller owns the document and must keep it open while it reads elements from it. Nesting
    /// beyond the depth limit surfaces as a JsonException and is reported as invalid JSON.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, BundleLimits limits, string entry)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                MaxDepth = limits.maxJsonDepth,
                AllowTrailingCommas = false,
                CommentHandling = JsonCommentHandling.Disallow,
            });
        }
        catch (JsonException e) { throw new BundleFormatException($"'{entry}' is not valid JSON: {e.Message}", e); }
        catch (ArgumentException e) { throw new BundleFormatException($"'{entry}' is not valid JSON: {e.Message}", e); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// The leading quote matters: BundleContent.DecodeAsset tests for it to see that the entry is
    /// already named.
    /// </summary>
    public BundleFormatException Fail(string message) => new($"'{entry}': {message}");

    private void Count()
    {
        // With a limit of 3 the third value passes and the fourth throws.
        if (++values > limits.maxJsonValues) throw Fail($"more than {limits.maxJsonValues} values");
    }

    public JsonElement Object(JsonElement e, string what)
    {
        Count();
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"{what} must be an object");
        return e;
    }

    /// <summary>
    /// Treats an explicit null like a missing property, so optional settings can be written either
    /// way. The element must already be known to be an object, which is what Object is for, as the
    /// lookup throws on other kinds. Nothing is counted here; the typed read that follows does
    /// that.
    /// </summary>
    public bool TryProp(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    public JsonElement Prop(JsonElement obj, string name, string what)
    {
        if (!TryProp(obj, name, out var v)) throw Fail($"{what} has no '{name}'");
        return v;
    }

    /// <summary>
    /// Charges the array and all its elements before the caller loops over them, so too long a list
    /// fails early. Elements read through a typed method are counted again: a Vec2 costs 1 + 2 + 2
    /// = 5 values.
    /// </summary>
    public int ArrayLength(JsonElement e, string what, int max = -1)
    {
        Count();
        if (e.ValueKind != JsonValueKind.Array) throw Fail($"{what} must be an array");
        int n = e.GetArrayLength();
        // A negative maximum selects the general limit; 0 is a real maximum that admits only an
        // empty array.
        int cap = max < 0 ? limits.maxArrayLength : max;
        if (n > cap) throw Fail($"{what} has {n} elements, more than {cap}");
        values += n;
        if (values > limits.maxJsonValues) throw Fail($"more than {limits.maxJsonValues} values");
        return n;
    }

    public string String(JsonElement e, string what, int max = -1)
    {
        Count();
        if (e.ValueKind != JsonValueKind.String) throw Fail($"{what} must be a string");
        var s = e.GetString()!;
        int cap = max < 0 ? limits.maxStringLength : max;
        // Measured after escapes are decoded, in UTF-16 units, so an escaped letter counts as one.
        if (s.Length > cap) throw Fail($"{what} is longer than {cap} characters");
        return s;
    }

    public string? StringOrNull(JsonElement e, string what) => e.ValueKind == JsonValueKind.Null ? null : String(e, what);

    public bool Bool(JsonElement e, string what)
    {
        Count();
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{what} must be true or false"),
        };
    }

    public int Int(JsonElement e, string what)
    {
        Count();
        // The parse refuses fractions and out-of-range numbers instead of rounding: 1.5, 1.0 and
        // 3000000000 all fail.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Fail($"{what} must be a 32-bit integer");
        return v;
    }

    public long Long(JsonElement e, string what)
    {
        Count();
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v)) throw Fail($"{what} must be a 64-bit integer");
        return v;
    }

    /// <summary>Floats are numbers, or the strings "NaN", "Infinity" and "-Infinity".</summary>
    public float Float(JsonElement e, string what)
    {
        Count();
        // A number too large for a float, such as 1e39, can parse as infinity; the finite test
        // refuses it, so infinity has to be spelled out as a string.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)) return v;
        if (e.ValueKind == JsonValueKind.String)
        {
            // Exact spellings only. A quoted number such as "1.5" drops out of the switch and
            // fails.
            switch (e.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Fail($"{what} must be a number");
    }

    /// <summary>
    /// Same rules as Float at double range: 1e39 is accepted here, 1e400 is not.
    /// </summary>
    public double Double(JsonElement e, string what)
    {
        Count();
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v)) return v;
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Fail($"{what} must be a number");
    }

    /// <summary>
    /// The span's length sets the required count. ArrayLength rejects a longer array, the test
    /// after it a shorter one, so the loop fills the span exactly.
    /// </summary>
    private void Floats(JsonElement e, string what, Span<float> into)
    {
        int n = ArrayLength(e, what, into.Length);
        if (n != into.Length) throw Fail($"{what} must have {into.Length} numbers");
        int i = 0;
        foreach (var item in e.EnumerateArray()) into[i++] = Float(item, what);
    }

    public Vector2 Vec2(JsonElement e, string what) { Span<float> f = stackalloc float[2]; Floats(e, what, f); return new(f[0], f[1]); }
    public Vector3 Vec3(JsonElement e, string what) { Span<float> f = stackalloc float[3]; Floats(e, what, f); return new(f[0], f[1], f[2]); }
    public Vector4 Vec4(JsonElement e, string what) { Span<float> f = stackalloc float[4]; Floats(e, what, f); return new(f[0], f[1], f[2], f[3]); }
    public Quaternion Quat(JsonElement e, string what) { var v = Vec4(e, what); return new(v.X, v.Y, v.Z, v.W); }
    /// <summary>
    /// Components are red, green, blue, alpha, as JsonOut.Color writes them. No range is checked
    /// here.
    /// </summary>
    public Color Color(JsonElement e, string what) { var v = Vec4(e, what); return new(v.X, v.Y, v.Z, v.W); }

    public Color32 Color32(JsonElement e, string what)
    {
        int n = ArrayLength(e, what, 4);
        if (n != 4) throw Fail($"{what} must have 4 bytes");
        Span<byte> b = stackalloc byte[4];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int v = Int(item, what);
            // Must precede the cast, which would otherwise wrap 256 round to 0.
            if (v is < 0 or > 255) throw Fail($"{what} must hold bytes 0..255");
            b[i++] = (byte)v;
        }
        return new Color32(b[0], b[1], b[2], b[3]);
    }
}

/// <summary>Writing side of the same conventions.</summary>
internal static class JsonOut
{
    /// <summary>
    /// JSON has no number for NaN or the infinities and the writer throws on them, so they go out
    /// as strings, spelled exactly as JsonReadContext.Float expects.
    /// </summary>
    public static void Float(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    public static void Double(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Writes one flat array; the reader demands the exact count, so pass as many values as the
    /// matching read method takes.
    /// </summary>
    public static void Floats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) Float(w, v);
        w.WriteEndArray();
    }

    public static void Vec3(Utf8JsonWriter w, Vector3 v) => Floats(w, v.X, v.Y, v.Z);
    public static void Color(Utf8JsonWriter w, Color c) => Floats(w, c.r, c.g, c.b, c.a);
}
