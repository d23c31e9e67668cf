namespace GridlockDrive.Engine.Rendering;

/// <summary>Colours along 0..1, blended linearly between keys. Evaluating allocates nothing.</summary>
public sealed class Gradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    /// <summary>Keys in increasing time order, each time within 0..1.</summary>
    public Gradient(params (float time, Color color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        }
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var t = keys[i].time;
            if (t < 0f || t > 1f || float.IsNaN(t) || (i > 0 && t < _times[i - 1]))
            {
                throw new ArgumentException($"gradient key {i} has time {t}; times run from 0 to 1 in order", nameof(keys));
            }
            _times[i] = t;
            _colors[i] = keys[i].color;
        }
    }

    /// <summary>From one colour to another.</summary>
    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>One colour throughout.</summary>
    public static Gradient Constant(Color color) => new((0f, color));

    public int keyCount => _times.Length;

    public Color Evaluate(float t)
    {
        if (t <= _times[0])
        {
            return _colors[0];
        }
        var last = _times.Length - 1;
        if (t >= _times[last])
        {
            return _colors[last];
        }
        var i = 1;
        while (_times[i] < t)
        {
            i++;
        }
        var span = _times[i] - _times[i - 1];
        return span <= 0f ? _colors[i] : Color.Lerp(_colors[i - 1], _colors[i], (t - _times[i - 1]) / span);
    }
}
