namespace Motorman.Engine;

/// <summary>One key of a <see cref="FloatCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope (value per unit time) arriving at the key from the left.</summary>
    public float inTangent;
    /// <summary>Slope (value per unit time) leaving the key to the right.</summary>
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A function of one variable given by keys, cubic Hermite between neighbouring keys and constant
/// outside the key range (the first key's value before it, the last key's value after it).
/// Keys are kept sorted by time and no two share a time. An infinite tangent on either side of a
/// span holds the left key's value across it, for stepped curves. An empty curve evaluates to 0.
/// </summary>
public sealed class FloatCurve
{
    private Keyframe[] _keys;
    private int _count;

    public FloatCurve()
    {
        _keys = new Keyframe[4];
    }

    public FloatCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = new Keyframe[Math.Max(4, keys.Length)];
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), constant outside it.</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new FloatCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new FloatCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The same value everywhere between t0 and t1 (and so everywhere).</summary>
    public static FloatCurve Constant(float t0, float t1, float value)
    {
        if (t0 == t1) return new FloatCurve(new Keyframe(t0, value));
        return new FloatCurve(new Keyframe(t0, value), new Keyframe(t1, value));
    }

    /// <summary>Number of keys.</summary>
    public int length => _count;

    public Keyframe this[int index]
    {
        get
        {
            CheckIndex(index);
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys, in time order. Setting replaces all keys.</summary>
    public Keyframe[] keys
    {
        get
        {
            var copy = new Keyframe[_count];
            Array.Copy(_keys, copy, _count);
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _count = 0;
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>Adds a key with flat tangents. Returns its index, or -1 if a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order. Returns its index, or -1 if a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || float.IsNaN(key.value))
            throw new ArgumentException($"Key time must be finite and value a number: {key}.", nameof(key));
        int index = LowerBound(key.time);
        if (index < _count && _keys[index].time == key.time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
        return index;
    }

    /// <summary>
    /// Replaces key <paramref name="index"/>; the key moves to keep the order. Returns its new index,
    /// or -1 (and leaves the curve unchanged) if another key already has the new time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        var old = _keys[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at < 0) AddKey(old);
        return at;
    }

    public void RemoveKey(int index)
    {
        CheckIndex(index);
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    public float Evaluate(float t)
    {
        int n = _count;
        if (n == 0) return 0f;
        var keys = _keys;
        if (!(t > keys[0].time)) return keys[0].value; // NaN gives the first value
        if (t >= keys[n - 1].time) return keys[n - 1].value;

        // keys[i].time < t < keys[i + 1].time for the i found here.
        int i = LowerBound(t) - 1;
        ref readonly var k0 = ref keys[i];
        ref readonly var k1 = ref keys[i + 1];
        float m0 = k0.outTangent;
        float m1 = k1.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.value;

        float h = k1.time - k0.time;
        float s = (t - k0.time) / h;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * h * m0 + h01 * k1.value + h11 * h * m1;
    }

    /// <summary>
    /// Gives every key automatic smooth tangents (same slope in and out). The slopes preserve
    /// monotonicity: the curve never overshoots its keys, is flat at a key that is a local peak or
    /// dip, and rises or falls throughout wherever the keys do.
    /// </summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < _count; i++) SmoothTangents(i);
    }

    /// <summary>Gives key <paramref name="index"/> the automatic smooth tangent described in <see cref="SmoothTangents()"/>.</summary>
    public void SmoothTangents(int index)
    {
        CheckIndex(index);
        float slope = AutoSlope(index);
        _keys[index].inTangent = slope;
        _keys[index].outTangent = slope;
    }

    private float AutoSlope(int i)
    {
        int n = _count;
        if (n < 2) return 0f;
        var k = _keys;
        if (i == 0) return (k[1].value - k[0].value) / (k[1].time - k[0].time);
        if (i == n - 1) return (k[n - 1].value - k[n - 2].value) / (k[n - 1].time - k[n - 2].time);

        // Weighted harmonic mean of the neighbouring secants (Fritsch-Butland), zero at extrema.
        float hPrev = k[i].time - k[i - 1].time;
        float hNext = k[i + 1].time - k[i].time;
        float dPrev = (k[i].value - k[i - 1].value) / hPrev;
        float dNext = (k[i + 1].value - k[i].value) / hNext;
        if (dPrev * dNext <= 0f) return 0f;
        float w1 = 2f * hNext + hPrev;
        float w2 = hNext + 2f * hPrev;
        return (w1 + w2) / (w1 / dPrev + w2 / dNext);
    }

    // First index whose key time is >= time.
    private int LowerBound(float time)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Key index must be in [0, {_count - 1}].");
    }
}
