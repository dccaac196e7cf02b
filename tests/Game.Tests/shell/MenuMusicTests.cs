/*
 * Tests the menu music player: choosing the next song, the pause between songs, ducking, stopping,
 * minimising and the fade into a match. The clip source is replaced by Fetch, which logs each song
 * ID and delivers a short silent clip, so _fetched shows what was started and in which order.
 * Music creates the player with a seeded draw, and NextSong jumps past the end of a clip and waits
 * out the pause. Time moves only through the fixture's host.
 */
using System.Collections;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Game.Tests.Shell;

public sealed class MenuMusicTests : IDisposable
{
    private readonly AudioGameFixture _f = new();
    private readonly List<int> _fetched = [];
    private bool _holdFetch;
    /// <summary>
    /// Read before the constructor body swaps in Fetch, so Dispose can restore the source that was
    /// set earlier.
    /// </summary>
    private readonly Func<SongData, Action<AudioClip?>, IEnumerator> _previous = MusicaPrincipal.ClipSource;

    public MenuMusicTests() => MusicaPrincipal.ClipSource = Fetch;

    public void Dispose()
    {
        MusicaPrincipal.ClipSource = _previous;
        _f.Dispose();
    }

    /// <summary>
    /// The ID is logged before any waiting, so a fetch still being held already counts. The clip is
    /// one channel of Rate * 2 zero samples, which is two seconds of silence.
    /// </summary>
    private IEnumerator Fetch(SongData song, Action<AudioClip?> deliver)
    {
        _fetched.Add(song.ID);
        while (_holdFetch) yield return null;
        deliver(AudioClip.Create("menu" + song.ID, new float[AudioGameFixture.Rate * 2], 1, AudioGameFixture.Rate));
    }

    private static SongData Song(int id, float volume = 1f) => new() { ID = id, GenericData = new SongGenericData { Name = "S" + id, Volume = volume } };

    private MusicaPrincipal Music(params SongData[] songs)
    {
        var music = MusicaPrincipal.EnsureExists(new SongListData("menu", [.. songs]));
        // A fixed seed makes the draws repeat on each run; the single step afterwards lets the
        // music start.
        var random = new Random(11);
        music.DrawIndex = n => random.Next(n);
        _f.Host.Step();
        return music;
    }

    /// <summary>Ends the song playing and waits out the pause until the next has been fetched.</summary>
    private void NextSong(MusicaPrincipal music)
    {
        // 1000 seconds lies far beyond the two-second clip, so the song counts as ended at the
        // next update.
        music._player!.SetTime(1000);
        _f.Host.StepSeconds(music._timeBetweenSongs + 0.1);
    }

    [Fact]
    public void TwoMenuSongsAlternateStrictlyWhateverTheDraws()
    {
        var music = Music(Song(1), Song(2));
        for (var i = 0; i < 7; i++) NextSong(music);
        // The first song plus seven changes. No two neighbours may be equal, which with two songs
        // means strict alternation whatever is drawn.
        Assert.Equal(8, _fetched.Count);
        for (var i = 1; i < _fetched.Count; i++) Assert.NotEqual(_fetched[i - 1], _fetched[i]);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void OneMenuSongIsPlayedAgainAfterEveryPause()
    {
        var music = Music(Song(5));
        music._player!.SetTime(1000);
        // Just before the pause ends nothing new has been fetched; the 0.3 seconds below carry the
        // time past its end and bring the second fetch, and NextSong the third.
        _f.Host.StepSeconds(music._timeBetweenSongs - 0.2);
        Assert.False(music.IsPlaying);
        Assert.Single(_fetched);
        _f.Host.StepSeconds(0.3);
        NextSong(music);
        Assert.Equal([5, 5, 5], _fetched);
    }

    [Fact]
    public void ADuckLastsUntilTheNextSongWhichStartsAtItsFullLevel()
    {
        var music = Music(Song(1, volume: 0.5f), Song(2, volume: 1f));
        var source = music._player!.AudioSource;
        var first = source.Volume;
        // Which song comes first depends on the draw, so the expected level is taken from the
        // logged ID: 0.5 * 0.6 = 0.3 for song 1, or 0.6 for song 2.
        Assert.Equal((_fetched[0] == 1 ? 0.5f : 1f) * 0.6f, first, 4);
        music.Abaixa();
        _f.Host.StepSeconds(0.6);
        // The duck leaves three tenths of the level, for example 0.3 falls to 0.09.
        Assert.Equal(first * 0.3f, source.Volume, 4);
        music.Sobe();
        _f.Host.StepSeconds(0.2);
        // Ducked again right before the song ends, so a duck carried over would make the next song
        // start too quietly.
        music.Abaixa();
        NextSong(music);
        Assert.Equal((_fetched[1] == 1 ? 0.5f : 1f) * 0.6f, source.Volume, 4);
    }

    /// <summary>
    /// The stop falls one second into the pause, and the five seconds after it outlast what
    /// remains, so a pause that was still running would have fetched a second song.
    /// </summary>
    [Fact]
    public void StopDuringThePauseBetweenSongsStartsNoSong()
    {
        var music = Music(Song(1), Song(2));
        music._player!.SetTime(1000);
        _f.Host.StepSeconds(1);
        music.Stop();
        _f.Host.StepSeconds(5);
        Assert.Single(_fetched);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void PlayTwiceWhileTheClipIsFetchedStartsOneSong()
    {
        // Holding the fetch keeps the first song in flight while Play is called twice more. The
        // last call below covers the other case, a song that is already playing.
        _holdFetch = true;
        var music = Music(Song(1), Song(2));
        music.Play();
        music.Play();
        _f.Host.Step(3);
        _holdFetch = false;
        _f.Host.Step(3);
        Assert.Single(_fetched);
        Assert.True(music.IsPlaying);
        music.Play();
        _f.Host.Step(2);
        Assert.Single(_fetched);
    }

    [Fact]
    public void AfterAMinimiseTheMusicResumesOneFrameAfterTheRestore()
    {
        var music = Music(Song(1));
        _f.Host.Step(2);
        var player = music._player!;
        _f.Host.Minimize();
        Assert.True(player.IsPaused);
        _f.Host.Restore();
        // Restoring alone does not resume the player; it takes the frames stepped below.
        Assert.True(player.IsPaused);
        _f.Host.Step();
        _f.Host.Step();
        Assert.False(player.IsPaused);
    }

    [Fact]
    public void AMatchFadesTheMenuMusicOutAndRemovesIt()
    {
        var music = Music(Song(1));
        var source = music._player!.AudioSource;
        // The match controller is the one remover: a two-second fade, then the music object goes.
        var match = new SceneObject("Match").AddComponent<Riffmarch.Battle.PreencheDados>();
        match.FadeOutMenuMusic();
        _f.Host.StepSeconds(1.0);
        // Halfway through the two-second fade the level must lie strictly between silence and the
        // starting 0.6, which rules out both a jump to zero and a fade that never began.
        Assert.InRange(source.Volume, 0.01f, 0.59f);
        Assert.NotNull(MusicaPrincipal.Instance);
        _f.Host.StepSeconds(1.2);
        Assert.Null(MusicaPrincipal.Instance);
        Assert.Null(SceneObject.Find(MusicaPrincipal.ObjectName));
    }
}
