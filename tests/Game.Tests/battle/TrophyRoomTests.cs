/*
 * Tests the trophy room, the button that leads to it, and the prompt that celebrates a completed
 * trophy. Trophies are lists of songs, and a song's badge is held when its id is in the saved
 * badge list; the tests write that list, put their own trophies into the screen under test, step
 * the host and read the cells. The longest path starts at the event podium, where the prize adds
 * the missing badge, and ends with the trophy prompt opening after the podium. A second class
 * checks that this prompt lowers the menu music and restores it.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Game.Tests.Battle;

public sealed class TrophyRoomTests
{
    private static SongData Covered(EventKit kit, int id)
    {
        // The song comes from the kit's catalogue, so the id must exist there. A cover is added
        // only where there is none, and it stays on that shared song for the rest of the test.
        var song = kit.Catalogue.SongsDictionary[id];
        song.GenericData.Cover ??= new SongCover(new SongAssetReference("songs/broukaisk-comet/cover.png", AppPaths.AssetsFolder));
        return song;
    }

    private static TrophyData Trophy(EventKit kit, int id, params int[] songs) =>
        new(id, "trophy" + id, "name" + id, "TrophyNightDrive", [.. songs.Select(s => Covered(kit, s))]);

    /// <summary>
    /// Badges are saved as song ids and have to be written before the screen that counts them reads
    /// the save.
    /// </summary>
    private static void Badges(EventKit kit, params int[] ids) => kit.Store.SaveList(ids.ToList(), SongData.BadgesSaveAddress);

    [Fact]
    public void TheRoomListsUnlockedTrophiesFirstThenLockedOnesByHeldBadgesAndScrollsOnceOpen()
    {
        using var kit = new EventKit();
        TrophyRoomController.Register(kit.Services.Runtime.Prefabs);
        var stack = PromptUI.Create();
        Badges(kit, 1, 2, 4, 5);
        // In list order: one badge of three, two of three (the third missing), complete, none, and no songs at all.
        var trophies = new TrophyListData([Trophy(kit, 1, 5, 6, 7), Trophy(kit, 2, 1, 2, 3), Trophy(kit, 3, 4), Trophy(kit, 4, 8, 9, 10), Trophy(kit, 5)]);
        // The data source is replaced between Open and the first step, so the room fills its cells
        // from the test's trophies.
        var prompt = (TrophyRoomController)stack.Open(TrophyRoomController.PromptName)!;
        prompt._dataSource = new TrophyRoomDataSource { _trophyListData = trophies };
        kit.Services.Host.Step(2);

        var cells = prompt.View.Cells;
        // Complete trophies come first in list order: 3, and 5, which needs no badge. The locked
        // ones follow by badges held: trophy 2 with two, trophy 1 with one, trophy 4 with none.
        Assert.Equal(["name3", "name5", "name2", "name1", "name4"], cells.Select(c => c.TrophyNameText.Text));
        Assert.Equal([false, false, true, true, true], cells.Select(c => c.IsLocked));
        Assert.Equal([false, false, true, true, true], cells.Select(c => c.TrophyImage.ColorOnly));
        var twoOfThree = cells[2];
        Assert.Equal(["Song 1", "Song 2", "Song 3"], twoOfThree.BadgeCells.Select(b => b.BadgeName));
        Assert.Equal([true, true, false], twoOfThree.BadgeCells.Select(b => b.Pick.IsFull));
        // After two frames the prompt is still opening, and the list must not scroll until that
        // has ended.
        Assert.False(prompt.View.ScrollEnabled);

        kit.Services.Host.StepSeconds(0.5);
        Assert.True(prompt.FinishedOpening);
        Assert.True(prompt.View.ScrollEnabled);
        prompt.OnBackButtonPressed();
        kit.Services.Host.StepSeconds(0.5);
        Assert.True(prompt.IsDestroyed);
        Assert.Null(stack.Top);
    }

    /// <summary>
    /// The needed total is 3 + 2 + 0 = 5 over the three trophies. Holding 3 and 4 gives 3/5, as
    /// song 3 counts twice and song 4 once; it completes the second trophy, which with the empty
    /// one makes 2/3. With nothing held the empty trophy alone gives 1/3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "0/5", "1/3")]
    [InlineData(new[] { 1, 9 }, "1/5", "1/3")]
    [InlineData(new[] { 3 }, "2/5", "1/3")]
    [InlineData(new[] { 3, 4 }, "3/5", "2/3")]
    [InlineData(new[] { 1, 2, 3, 4 }, "5/5", "3/3")]
    public void TheButtonCountsTheBadgesEachTrophyNeedsAndTheUnlockedTrophies(int[] held, string badges, string unlocked)
    {
        using var kit = new EventKit();
        Badges(kit, held);
        // Song 3 is in two trophies and counts in both; song 9 is in none; a trophy without songs is unlocked.
        var header = new SceneObject("Cabecalho", null, new RectTransform());
        try
        {
            var button = TrophyRoomButton.Build(header);
            button._trophyListData = new TrophyListData([Trophy(kit, 1, 1, 2, 3), Trophy(kit, 2, 3, 4), Trophy(kit, 3)]);
            button.Refresh();
            Assert.Equal((badges, unlocked), (button.BadgesAmount, button.TrophiesAmount));
        }
        finally { SceneObject.Destroy(header); }
    }

    [Fact]
    public void ATrophyCompletedOnThePodiumIsCelebratedOnceThePodiumHasGone()
    {
        using var kit = new EventKit();
        PodiumPromptController.Register(kit.Services.Runtime.Prefabs);
        TrophyRoomController.Register(kit.Services.Runtime.Prefabs);
        var stack = PromptUI.Create();
        var trophies = new TrophyListData([Trophy(kit, 1, 1, 2, 3)]);
        var header = new SceneObject("Cabecalho", null, new RectTransform());
        try { Celebrate(kit, stack, trophies, TrophyRoomButton.Build(header)); }
        finally { SceneObject.Destroy(header); }
    }

    private static void Celebrate(EventKit kit, PromptUI stack, TrophyListData trophies, TrophyRoomButton button)
    {
        button._trophyListData = trophies;
        // The page's own start has run: the podium then reads this event alone on its board.
        kit.Services.Host.Step(2);
        // The event's song is 3, the one badge the trophy lacks, as 1 and 2 are already saved.
        // Collecting the prize therefore completes the trophy.
        kit.Tag(EventSave.EventSong, 3);
        kit.Store.SaveList(new List<EventOpponentScore>(), EventSave.File.Encrypted(EventSave.OpponentScores));
        Badges(kit, 1, 2);
        var podium = (PodiumPromptController)stack.Open(PodiumPromptController.PromptName)!;
        podium._dataSource = new PodiumPromptDataSource
        {
            _songListData = kit.Catalogue,
            _eventData = EventData.With(rewards: [new(5, 10, true)]),
            _trophyListData = trophies,
        };
        kit.Services.Host.StepSeconds(0.6);
        podium.OnCollectPrizeButtonPressed();
        kit.Services.Host.Step(3);
        // Three frames after collecting, the podium has left the stack but its object still
        // exists. The trophy prompt must not be on top yet; it follows once the podium has closed.
        Assert.False(podium.IsDestroyed);
        Assert.Null(stack.Top);

        kit.Services.Host.StepSeconds(0.5);
        var prompt = Assert.IsType<TrophyUnlockedController>(stack.Top);
        // The test never calls Refresh here, so these counts show that the button updated itself
        // after the new badge.
        Assert.Equal(("3/3", "1/1"), (button.BadgesAmount, button.TrophiesAmount));
        kit.Services.Host.StepSeconds(0.35);
        Assert.True(prompt.FinishedOpening);
        // Opening has ended but the reveal has not: the continue button is scaled to zero and the
        // picture is transparent, so the player cannot continue before the trophy is shown.
        Assert.Equal(Vector3.Zero, prompt.ContinueButton.Transform.LocalScale);
        Assert.Equal(0, prompt.TrophyCell.TrophyImage.Alpha);

        // Three seconds cover the whole reveal. At its end the shadow and particles have faded
        // out, while the picture, name, badges and button are fully shown.
        kit.Services.Host.StepSeconds(3);
        Assert.True(prompt.SequenceFinished);
        var shadow = prompt.TrophyShadow!;
        Assert.Equal((TrophyUnlockedController.ShadowName, true, "TrophyNightDrive"), (shadow.Name, shadow.ColorOnly, shadow.SpriteName));
        Assert.True(prompt.TrophyCell.TrophyImage.Depth > shadow.Depth);
        Assert.Equal((0f, 1f, 1f, 0f), (shadow.Alpha, prompt.TrophyCell.TrophyImage.Alpha, prompt.TrophyCell.TrophyNameText.Alpha, prompt.Particles.Alpha));
        Assert.Equal(Vector3.One, prompt.ContinueButton.Transform.LocalScale);
        Assert.All(prompt.TrophyCell.BadgeCells, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
        Assert.All(prompt.TrophyCell.BadgeCells, c => Assert.True(c.Pick.IsFull));
    }
}

/// <summary>The unlocked-trophy prompt ducks the menu music and gives it back however it goes.</summary>
public sealed class TrophyUnlockedMusicTests : IDisposable
{
    private readonly AudioGameFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the clip source that was
    /// set before Fetch replaces it. The source is static, and Dispose has to put it back for other
    /// tests.
    /// </summary>
    private readonly Func<SongData, Action<AudioClip?>, IEnumerator> _previous = MusicaPrincipal.ClipSource;

    public TrophyUnlockedMusicTests() => MusicaPrincipal.ClipSource = Fetch;

    public void Dispose()
    {
        MusicaPrincipal.ClipSource = _previous;
        _f.Dispose();
    }

    private static IEnumerator Fetch(SongData song, Action<AudioClip?> deliver)
    {
        // Delivers a silent mono clip of 30 seconds at once, without yielding a frame, so the
        // music has a clip without any file being loaded. The length outlasts the test's fades.
        deliver(AudioClip.Create("menu" + song.ID, new float[AudioGameFixture.Rate * 30], 1, AudioGameFixture.Rate));
        yield break;
    }

    /// <summary>
    /// The prompt can go in two ways, by Close or by its object being destroyed directly. Both must
    /// restore the volume, so the restoring may not depend on Close having been called.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMenuMusicIsDuckedWhileThePromptShowsAndRestoredWhenItGoes(bool closed)
    {
        var music = MusicaPrincipal.EnsureExists(new SongListData("menu", [new SongData { ID = 1, GenericData = new SongGenericData { Name = "S1" } }]));
        _f.Host.Step();
        var source = music._player!.AudioSource;
        // The volume is read before the prompt exists, so the test compares with whatever the
        // player uses: 0.3 of it while the prompt shows, and the full value again 0.7 seconds
        // after it goes.
        var full = source.Volume;
        var obj = TrophyUnlockedController.Build(null);
        obj.GetComponent<TrophyUnlockedController>()!.Setup("Night Drive", "TrophyNightDrive", [new BadgeCellData(null, "Song 1")]);
        _f.Host.StepSeconds(0.7);
        Assert.Equal(full * 0.3f, source.Volume, 4);
        if (closed) obj.GetComponent<TrophyUnlockedController>()!.Close();
        else SceneObject.Destroy(obj);
        _f.Host.StepSeconds(0.7);
        Assert.Equal(full, source.Volume, 4);
        Assert.True(obj.IsDestroyed);
        SceneObject.Destroy(music.SceneObject);
    }
}
