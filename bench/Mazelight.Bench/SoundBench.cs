using BenchmarkDotNet.Attributes;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Bench;

/// <summary>What making the game's sounds at start costs: all 26 effects, and each music track.</summary>
[MemoryDiagnoser]
public class SoundBench
{
    private static readonly string[] Effects = new SoundLibrary().EffectNames.ToArray();

    [Benchmark]
    public int AllEffects()
    {
        int samples = 0;
        foreach (string name in Effects) samples += SoundLibrary.Make(name).Samples.Length;
        return samples;
    }

    [Benchmark]
    public int MenuMusic() => SoundLibrary.Make("menuBackground").Samples.Length;

    [Benchmark]
    public int MatchMusic() => SoundLibrary.Make("gameBackground").Samples.Length;
}
