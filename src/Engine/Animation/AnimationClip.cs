using System.Collections.Concurrent;

namespace Isola.Engine;

/// <summary>
/// Keyed values over <see cref="Length"/> seconds (one by default), and events at times in it.
/// Timed work uses a one-second clip whose state speed is set to 1 / duration.
/// </summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, AnimationTrack[] tracks, AnimationEvent[] events)
    {
        Name = name; Length = length; this.tracks = tracks;
        this.events = events;
        Array.Sort(this.events, static (a, b) => a.Time.CompareTo(b.Time));
    }

    internal readonly AnimationTrack[] tracks;
    /// <summary>Sorted by time.</summary>
    internal readonly AnimationEvent[] events;

    public string Name { get; }
    public float Length { get; }
    public IReadOnlyList<AnimationEvent> Events => events;
    public int TrackCount => tracks.Length;

    /// <summary>A state without a clip still has a time, for exit times and timed work.</summary>
    internal static AnimationClip Empty(string name) => new(name, 1f, [], []);
}

/// <summary>What a track animates: a target object path plus one property of it. Shared by the tracks of all clips of a controller.</summary>
internal enum PropertyKind { Sprite, Position, Scale, Rotation, Color, Alpha, Active, Field }

internal sealed class AnimatedProperty(string path, PropertyKind kind, int first, int width, bool stepped, FieldAccess? field)
{
    public readonly string Path = path;
    public readonly PropertyKind Kind = kind;
    /// <summary>First vector component keyed (position.y → 1).</summary>
    public readonly int First = first;
    /// <summary>Number of float channels (1 for sprites and other stepped values too).</summary>
    public readonly int Width = width;
    public readonly bool Stepped = stepped;
    public readonly FieldAccess? Field = field;

    public string Key => $"{Path}|{Kind}|{First}|{Width}|{Field?.Owner.FullName}.{Field?.Name}";
}

/// <summary>Keys of one property: times ascending, values flattened <see cref="Width"/> floats per key.</summary>
internal sealed class AnimationTrack(int property, int width, bool stepped, float[] times, float[] values, object?[]? refs)
{
    public readonly int Property = property;
    public readonly int Width = width;
    public readonly bool Stepped = stepped;
    readonly float[] times = times;
    readonly float[] values = values;
    readonly object?[]? refs = refs;

    /// <summary>Value at <paramref name="time"/> seconds: linear between keys, or the last key passed when stepped.</summary>
    public void Evaluate(float time, Span<float> into, out object? reference)
    {
        int n = times.Length;
        int i;
        if (time <= times[0]) i = 0;
        else if (time >= times[n - 1]) i = n - 1;
        else
        {
            // Largest key at or before the time.
            int lo = 0, hi = n - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (times[mid] <= time) lo = mid; else hi = mid - 1;
            }
            i = lo;
        }
        reference = refs?[i];
        int at = i * Width;
        if (Stepped || i == n - 1)
        {
            for (int c = 0; c < Width; c++) into[c] = values[at + c];
            return;
        }
        float t0 = times[i], t1 = times[i + 1];
        float f = (time - t0) / (t1 - t0);
        int next = at + Width;
        for (int c = 0; c < Width; c++) into[c] = values[at + c] + (values[next + c] - values[at + c]) * f;
    }
}

/// <summary>
/// A named call at <see cref="Time"/> seconds into a clip, to every behaviour of the animator's
/// object with a method of that name taking no parameter or one (string, int, float or an enum,
/// matched from <see cref="Argument"/>).
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(string name, float time, float position, object? argument)
    {
        Name = name; Time = time; Position = position; Argument = argument;
    }

    public string Name { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }
    /// <summary>The time as a fraction of the clip's length.</summary>
    public float Position { get; }
    /// <summary>null, a string, an int or a float.</summary>
    public object? Argument { get; }

    // A null entry means "this type has no receiver": cached too, so misses cost one lookup.
    readonly ConcurrentDictionary<Type, Action<Behaviour>?> receivers = new();

    internal Action<Behaviour>? ReceiverFor(Type type)
    {
        if (receivers.TryGetValue(type, out var r)) return r;
        return receivers.GetOrAdd(type, static (t, e) => EventReceivers.Resolve(t, e.Name, e.Argument), this);
    }
}
