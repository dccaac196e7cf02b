/*
 * Tests the stage ladder screen and the song tiles on its stage cards. LadderFixture prepares the
 * prefabs, the menu builder and the saved stage and disc count; a test then opens the menu, opens
 * the ladder with OpenStages, and reads the controller's cards, texts and scroll state. Frames
 * advance only when a test steps the host, so waits are given as frame counts, at 60 to the
 * second. StageCardSongTests skips the menu and assembles a single card by hand around songs of
 * its own, using the fixture for its host and save.
 */
using Game.Tests.Shell;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Game.Tests.Battle;

/// <summary>The menu with the ladder's builder and models, over a save the test writes; the builders put back by the menu fixture.</summary>
public sealed class LadderFixture : IDisposable
{
    /// <summary>
    /// Prefabs, builder and save values all have to be in place before OpenMenu is called, because
    /// the ladder is later opened from what the menu has built and reads the saved stage and discs.
    /// The optional remote callback is handed on to the menu fixture for tests that need other
    /// remote values.
    /// </summary>
    public LadderFixture(int stage, int discs, Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null)
    {
        Menu = new MenuFixture(remote: remote);
        BattleStages.RegisterAssets(Menu.S.Services.Runtime.Prefabs);
        StagesScreenView.Register(Menu.S.Services.Runtime.Prefabs);
        HistoryView.Register(Menu.S.Services.Runtime.Prefabs);
        MenuScene.Builders.Add(BattleMenu.Build);
        Menu.SaveMain(MainTags.Stage, stage);
        Menu.SaveMain(MainTags.Discos, discs);
    }

    public MenuFixture Menu { get; }

    public void Step(int frames = 1) => Menu.S.Services.Host.Step(frames);

    /// <summary>Opens the stage screen from the battle page's button and lets it start.</summary>
    public StagesScreenController OpenStages(int frames = 2)
    {
        // Needs the menu to be open already. The cast relies on the ladder being the top prompt
        // after the given frames, so another prompt opened over it would fail here and not in the
        // test's own assertions.
        BattleMenu.OpenStages();
        Step(frames);
        return (StagesScreenController)PromptUI.Instance!.Top!;
    }

    public void Dispose() => Menu.Dispose();
}

public sealed class StagesScreenTests
{
    /// <summary>
    /// A badge counts as glowing only when all its glow images are active, so one left dark makes
    /// it fail. All is true for an empty list, which means a badge without glow images would count
    /// as glowing.
    /// </summary>
    private static bool Glows(StageBase card) => card switch
    {
        Stage s => s._glowImage!.SceneObject.ActiveSelf,
        Badge b => b._glowImages.All(g => g.SceneObject.ActiveSelf),
        _ => false,
    };

    private static float CentreY(StageBase card) => card.RectTransform!.ScreenRect.Center.Y;

    private static float ViewCentreY(StagesScreenController s) => ((RectTransform)s._scrollRect!.Transform).ScreenRect.Center.Y;

    [Theory]
    // Below every badge: the saved stage's card.
    [InlineData(6, 1830, "Stage6")]
    [InlineData(0, 0, "Stage0")]
    // Badges reached: the one with the largest minimum, though the stage card exists.
    [InlineData(9, 5200, "Badge2")]
    [InlineData(9, 15000, "Badge6")]
    // A stage with no card and no badge: the default card.
    [InlineData(12, 100, "Stage0")]
    public void TheHighestCardReachedGlowsAloneAndIsCentred(int stage, int discs, string expected)
    {
        using var f = new LadderFixture(stage, discs);
        f.Menu.OpenMenu();
        var screen = f.OpenStages(60);
        // Stages and badges go into one list so that the next check covers both: comparing the
        // glowing names with a one-element list fails on a second glowing card as well as on a
        // missing one.
        var all = screen._stages.Cast<StageBase>().Concat(screen._badges).ToList();
        Assert.Equal([expected], all.Where(Glows).Select(c => c.SceneObject.Name));
        Assert.Equal(expected, screen._highestUnlockedStageOrBadge!.SceneObject.Name);
        Assert.True(screen._scrollRect!.Enabled);
        // Centring is checked within 2 units, and only for cards other than Badge6 and Stage0; for
        // those two the case proves the glow and the choice alone.
        if (expected is not ("Badge6" or "Stage0")) Assert.InRange(CentreY(screen._highestUnlockedStageOrBadge) - ViewCentreY(screen), -2f, 2f);
    }

    /// <summary>
    /// Calls the badge search directly on a bare controller with hand-made minima. With 100 discs
    /// the minima 0, 50 and 50 are reached, and the first 50 wins the tie. With 200 the last card
    /// is taken, so the limit is inclusive. With 49 only the card at 0 is reached, and the answer
    /// is null.
    /// </summary>
    [Fact]
    public void EqualMinimaTakeTheFirstAndACardAtZeroIsNeverTaken()
    {
        using var f = new LadderFixture(1, 100);
        var o = new SceneObject("Tela");
        var screen = o.AddComponent<StagesScreenController>();
        Badge Card(int min)
        {
            var b = new SceneObject("B" + min).AddComponent<Badge>();
            b._minDiscs = min;
            return b;
        }
        var (zero, first, second, high) = (Card(0), Card(50), Card(50), Card(200));
        screen._badges = [zero, first, second, high];
        Assert.Same(first, screen.GetHighestUnlockedBadge(100));
        Assert.Same(high, screen.GetHighestUnlockedBadge(200));
        Assert.Null(screen.GetHighestUnlockedBadge(49));
    }

    [Fact]
    public void EveryCardShowsTheFiguresOfTheTables()
    {
        using var f = new LadderFixture(3, 500);
        f.Menu.OpenMenu();
        var screen = f.OpenStages(30);
        var b = BattleStages.Balance;
        // The screen holds its stages from 9 down to 0, the reverse of the balance tables, so
        // cards are matched by StageNumber and not by position.
        Assert.Equal(Enumerable.Range(0, 10).Reverse(), screen._stages.Select(s => s.StageNumber));
        foreach (var s in screen._stages)
        {
            var n = s.StageNumber;
            // The disc minimum sits one place lower in its table than the two prizes, since stage
            // 0 needs no discs and has no entry there. Stage 6 reads discosPreciso[5] but
            // valorVitoriaStage[6] and premioStage[6].
            Assert.Equal((n == 0 ? 0 : b.discosPreciso[n - 1], b.valorVitoriaStage[n], b.premioStage[n]), (s.MinDiscs, s._victoryPrizeValue, s._rewardValue));
            // The saved stage is 3, so the unlock text shows on stages 4 to 9 and is hidden on 0
            // to 3.
            Assert.Equal(n > 3, s._unlockText!.SceneObject.ActiveSelf);
        }
        Assert.Equal(b.discosPrecisoBadges.Reverse(), screen._badges.Select(x => x.MinDiscs));
        var six = screen._stages.Single(s => s.StageNumber == 6);
        Assert.Equal("<size=70%>Victory prize\n<color=#FFFFFF><size=100%>450 <size=130%><sprite name=\"softCurrency\">", six._victoryPrizeText!.Text);
        Assert.Equal(("Stage 6", "Summer Festival", "1600"), (six._stageNumberText!.Text, six._stageNameText!.Text, six._minDiscsText!.Text));
        Assert.Equal("Training", screen._stages.Single(s => s.StageNumber == 0)._stageNumberText!.Text);
        Assert.Equal("500", screen._discsText!.Text);
    }

    [Fact]
    public void TheFirstOpeningAfterTheTutorialStartsAtTheTopAndGlidesToThePlayerBeforeTheListMoves()
    {
        using var f = new LadderFixture(6, 1830);
        f.Menu.OpenMenu();
        // The flag must be set before the ladder opens, as it decides the starting focus. A single
        // frame is then stepped, so the checks see the first badge in focus and scrolling still
        // off. By the time the opening has finished the screen has cleared the flag itself.
        f.Menu.State.ShouldShowTutorialOnStageScreen = true;
        var screen = f.OpenStages(1);
        Assert.Same(screen._badges[0], screen._stageToFocus);
        Assert.False(screen._scrollRect!.Enabled);
        while (!screen.FinishedOpening) f.Step();
        Assert.False(f.Menu.State.ShouldShowTutorialOnStageScreen);
        var top = screen._scrollRect.VerticalNormalizedPosition;
        // The glide waits a second, then takes four.
        f.Step(55);
        Assert.Equal(top, screen._scrollRect.VerticalNormalizedPosition);
        f.Step(60 * 3);
        Assert.False(screen._scrollRect.Enabled);
        Assert.NotEqual(top, screen._scrollRect.VerticalNormalizedPosition);
        f.Step(60 * 2);
        Assert.True(screen._scrollRect.Enabled);
        Assert.InRange(CentreY(screen._highestUnlockedStageOrBadge!) - ViewCentreY(screen), -2f, 2f);
    }
}

public sealed class StageCardSongTests
{
    /// <summary>
    /// Builds a song with one unlock parameter per pair given, so the same song can be unlocked at
    /// several stages or in several difficulties.
    /// </summary>
    private static SongData Song(int id, params (int Stage, SongVisualDifficulty Visual)[] unlocks) => new()
    {
        ID = id,
        GenericData = new SongGenericData { Name = "Song " + id, Band = "Band " + id },
        UnlockParameters = [.. unlocks.Select(u => new SongUnlockParameter(SongUnlockMode.Currency, u.Stage, 0, SongRealDifficulty.Easy, u.Visual))],
    };

    private static Stage Card(LadderFixture f, int stage, params SongData[] songs)
    {
        var o = new SceneObject("Stage" + stage);
        // The object stays inactive while its fields are filled, so the card starts with its
        // songs, holder and tiles present. Activating it earlier would let it start without them.
        o.SetActive(false);
        var card = o.AddComponent<Stage>();
        card._stageNumber = stage;
        card._allSongs = new SongListData("fixture", [.. songs]);
        card._newSongsHolder = new SceneObject("Musicas", o);
        // Two tiles are enough for any number of songs: one shows the current song while the other
        // waits at alpha 0 for the next fade.
        var tiles = new StagesSong[2];
        for (var i = 0; i < 2; i++)
        {
            var t = new SceneObject("Musica" + i, card._newSongsHolder);
            tiles[i] = t.AddComponent<StagesSong>();
            tiles[i]._canvasGroup = t.AddComponent<CanvasGroup>();
            tiles[i]._songAndBandNameText = UIWidget.Create<UILabel>("Nome", t);
        }
        card._newSongs = tiles;
        o.SetActive(true);
        f.Step();
        return card;
    }

    [Fact]
    public void ASongUnlockedInTwoDifficultiesIsListedTwiceAndTheTilesCrossFade()
    {
        using var f = new LadderFixture(2, 300);
        // Card 4 lists song 1 twice, for Novice and Legend, and song 3 once. Song 2 unlocks at
        // stage 3 and is left out, which gives three entries.
        var card = Card(f, 4, Song(1, (4, SongVisualDifficulty.Novice), (4, SongVisualDifficulty.Legend)), Song(2, (3, SongVisualDifficulty.Pro)), Song(3, (4, SongVisualDifficulty.Pro)));
        Assert.Equal(3, card._songsToUnlock.Count);
        Assert.Equal(2, card._songsToUnlock.Count(p => p.SongData.ID == 1));
        var (a, b) = (card._newSongs[0]!.CanvasGroup!, card._newSongs[1]!.CanvasGroup!);
        Assert.Equal((1f, 0f), (a.Alpha, b.Alpha));
        // 2.5 s shown, then 0.5 s of fade: the other tile is the current one.
        f.Step(60 * 3 + 5);
        Assert.Equal((0f, 1f), (a.Alpha, b.Alpha));
        // Each ended fade schedules the next one.
        Assert.Equal(2, card.FadesStarted);
    }

    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 0)]
    public void OneSongShowsWithoutAFadeAndNoneHidesTheArea(int songs, bool shown, int fades)
    {
        using var f = new LadderFixture(2, 300);
        var card = Card(f, 5, [.. Enumerable.Range(1, songs).Select(i => Song(i, (5, SongVisualDifficulty.Pro)))]);
        // Four seconds is longer than the three-second cycle, so a fade wrongly started for a lone
        // song would have been counted by now.
        f.Step(60 * 4);
        Assert.Equal(shown, card._newSongsHolder!.ActiveSelf);
        Assert.Equal(fades, card.FadesStarted);
        if (shown) Assert.StartsWith("Song 1", card._newSongs[0]!._songAndBandNameText!.Text, StringComparison.Ordinal);
    }
}
