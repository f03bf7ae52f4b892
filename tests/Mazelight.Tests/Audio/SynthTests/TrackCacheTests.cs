/*
 * Checks the cache that keeps finished audio tracks on disk, one file per track, named after the
 * track and the build. Tests write a clip, sometimes spoil the file directly, and see whether a
 * read returns the same samples or null. One test puts the cache behind a SoundLibrary to see
 * which sounds are read from it and which are added. The clips used for comparison there come from
 * a MadeClips object shared through the test collection.
 */
using Mazelight.Engine;
using Mazelight.Presentation.Audio.Synth;

namespace Mazelight.Tests.Audio.SynthTests;

[Collection(MadeClipsCollection.Name)]
public sealed class TrackCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// Nothing creates it here: the first Write has to.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mazelight-tracks-" + Guid.NewGuid().ToString("N"));
    private readonly MadeClips _clips;

    public TrackCacheTests(MadeClips clips) => _clips = clips;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The ramp outgrows a short and wraps: i = 1427 gives 32799, stored as -32737. The samples
    /// thus cover both signs and large values.
    /// </summary>
    private static AudioClip Track(string name, int length = 5001) =>
        new(name, Synth.SampleRate, Enumerable.Range(0, length).Select(i => (short)(i * 37 - 20000)).ToArray());

    [Fact]
    public void A_kept_track_reads_back_the_same_for_its_build_only_and_replaces_an_earlier_builds()
    {
        var clip = Track("menuBackground");
        new TrackCache(_folder, "build1").Write(clip);

        // A new cache object, so the clip must come from the disk and not from memory.
        var read = new TrackCache(_folder, "build1").Read("menuBackground");
        Assert.NotNull(read);
        Assert.Equal(clip.Samples, read.Samples);
        Assert.Equal(clip.SampleRate, read.SampleRate);
        Assert.Null(new TrackCache(_folder, "build2").Read("menuBackground"));
        Assert.Null(new TrackCache(_folder, "build1").Read("gameBackground"));

        new TrackCache(_folder, "build2").Write(clip);
        // Writing for build2 also removed the build1 file, so old builds do not pile up.
        Assert.Equal(["menuBackground-build2.pcm"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    public static readonly TheoryData<string, Action<string>> Damages = new()
    {
        { "cut short", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..^2]) },
        { "a sample changed", p => Patch(p, 100) },
        { "the header changed", p => Patch(p, 2) },
        { "only a header", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..32]) },
        { "empty", p => File.WriteAllBytes(p, []) },
    };

    private static void Patch(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit always changes the byte and keeps the file's length, so a length check
        // alone would not notice.
        bytes[at] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_not_read(string damage, Action<string> spoil)
    {
        var cache = new TrackCache(_folder, "b");
        cache.Write(Track("menuBackground"));
        spoil(Path.Combine(_folder, "menuBackground-b.pcm"));

        // Damage must give null, not an exception, so that the caller can make the track again.
        Assert.True(cache.Read("menuBackground") == null, damage);
    }

    [Fact]
    public void The_library_reads_a_kept_track_and_keeps_one_it_makes_but_no_effect()
    {
        // This ramp is not what the library would make itself, so getting it back proves the cache
        // was used.
        var kept = Track("menuBackground");
        var cache = new TrackCache(_folder, "b");
        cache.Write(kept);
        var library = new SoundLibrary { Tracks = cache };

        // What the cache holds is played, without making the track again.
        Assert.Equal(kept.Samples, library.Get("menuBackground").Samples);
        // A track not kept yet is made as ever and kept; effects are quick to make and never kept.
        Assert.Equal(_clips["gameBackground"].Samples, library.Get("gameBackground").Samples);
        Assert.Equal(_clips["gameBackground"].Samples, cache.Read("gameBackground")!.Samples);
        library.Get("buttonClick");
        // The two files are the backgrounds; buttonClick added none.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_nothing_but_the_keeping()
    {
        // A plain file at this path keeps the folder from being created, so Write has to swallow
        // the failure.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var cache = new TrackCache(_folder, "b");
            cache.Write(Track("menuBackground"));
            Assert.Null(cache.Read("menuBackground"));
        }
        finally
        {
            // Dispose deletes only a directory, so this file has to be removed here.
            File.Delete(_folder);
        }
    }
}
