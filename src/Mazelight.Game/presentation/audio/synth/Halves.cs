namespace Mazelight.Presentation.Audio.Synth;

/// <summary>
/// A clip's float samples kept in two pieces, one after the other. A music track keeps its first half in the
/// room of its own 16-bit samples, which are written over it at the end, so the track never needs its floats
/// and its 16-bit samples whole at once.
/// </summary>
public readonly ref struct Halves
{
    public Halves(Span<float> first, Span<float> second = default)
    {
        First = first;
        Second = second;
    }

    public Span<float> First { get; }
    public Span<float> Second { get; }
    public int Length => First.Length + Second.Length;

    public ref float this[int i] => ref i < First.Length ? ref First[i] : ref Second[i - First.Length];

    /// <summary>The samples from <paramref name="at"/> on within one piece, at most <paramref name="most"/> of them.</summary>
    public Span<float> Run(int at, int most) =>
        at < First.Length ? First.Slice(at, Math.Min(most, First.Length - at)) : Second.Slice(at - First.Length, Math.Min(most, Length - at));

    public static implicit operator Halves(Span<float> whole) => new(whole);

    public static implicit operator Halves(float[] whole) => new(whole);
}
