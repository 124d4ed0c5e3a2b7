namespace Risultato.Game.UIKit;

/// <summary>One point of an <see cref="AnimationCurve"/>.</summary>
public readonly record struct Keyframe(float time, float value);

/// <summary>
/// A custom easing: keyframes joined by straight lines, flat before the first and after the last.
/// Values may leave 0..1 (an overshoot), which the animations apply without clamping.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keyframes)
    {
        for (int i = 0; i < keyframes.Length; i++) AddKey(keyframes[i].time, keyframes[i].value);
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public int length => keys.Count;

    /// <summary>The straight line from (0, 0) to (1, 1) unless other times and values are given.</summary>
    public static AnimationCurve Linear(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key, keeping the keys sorted by time (a key at an existing time replaces it).</summary>
    public void AddKey(float time, float value)
    {
        int i = 0;
        while (i < keys.Count && keys[i].time < time) i++;
        if (i < keys.Count && keys[i].time == time) keys[i] = new Keyframe(time, value);
        else keys.Insert(i, new Keyframe(time, value));
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (time > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            if (span <= 0f) return b.value;
            return a.value + (b.value - a.value) * ((time - a.time) / span);
        }
        return keys[n - 1].value;
    }
}
