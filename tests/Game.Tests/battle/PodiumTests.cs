using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Songs;

namespace Game.Tests.Battle;

public sealed class PodiumTests
{
    private static PodiumPromptDataSource Source(EventKit kit, List<TrophyData>? trophies = null, List<EventReward>? rewards = null) => new()
    {
        _songListData = kit.Catalogue,
        _eventData = EventData.With(rewards: rewards ?? [new(5, 10, true), new(4, 6, true), new(3, 4, true), new(2, 2, false), new(0, 1, false)]),
        _trophyListData = trophies is null ? kit.Trophies : new TrophyListData(trophies),
    };

    private static TrophyData Trophy(EventKit kit, int id, params int[] songs) =>
        new(id, "trophy" + id, "t", "", [.. songs.Select(s => kit.Catalogue.SongsDictionary[s])]);

    private static int Gold(EventKit kit) => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Ouro), 0);
    private static int Money(EventKit kit) => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Dinheiro), 0);

    [Fact]
    public void ABadgeCompletingTwoTrophiesReportsOnlyTheFirstInListOrder()
    {
        using var kit = new EventKit();
        kit.Tag(EventSave.EventSong, 3);
        kit.Store.SaveList(new List<int> { 1, 2 }, SongData.BadgesSaveAddress);
        var source = Source(kit, [Trophy(kit, 1, 1, 2), Trophy(kit, 2, 2, 3), Trophy(kit, 3, 1, 3), Trophy(kit, 4, 3)]);
        var reported = new List<TrophyData>();
        void Listen(TrophyData t) => reported.Add(t);
        PodiumPromptDataSource.OnTrophyUnlockedEvent += Listen;
        try { source.CollectRewards(default, default); }
        finally { PodiumPromptDataSource.OnTrophyUnlockedEvent -= Listen; }
        Assert.Equal(2, Assert.Single(reported).ID);
        var e = Assert.Single(kit.Analytics.Events, e => e.Name == "db_earned_trophy");
        Assert.Equal("trophy2", e.Parameters!["trophy"]);
        Assert.Equal(["Song 2", "Song 3"], (List<string>)e.Parameters["badges"]);
        Assert.Equal([1, 2, 3], SaveUtils.LoadOrCreateList<int>(SongData.BadgesLoadAddress));
    }

    [Fact]
    public void ABadgeAlreadyHeldAddsNoDuplicateAndNoTrophy()
    {
        using var kit = new EventKit();
        kit.Tag(EventSave.EventSong, 3);
        kit.Store.SaveList(new List<int> { 3 }, SongData.BadgesSaveAddress);
        var reported = 0;
        void Listen(TrophyData t) => reported++;
        PodiumPromptDataSource.OnTrophyUnlockedEvent += Listen;
        try { Source(kit, [Trophy(kit, 1, 3)]).CollectRewards(default, default); }
        finally { PodiumPromptDataSource.OnTrophyUnlockedEvent -= Listen; }
        Assert.Equal(0, reported);
        Assert.Equal([3], SaveUtils.LoadOrCreateList<int>(SongData.BadgesLoadAddress));
    }

    [Fact]
    public void WithoutWalletsThePrizeGoesIntoTheSaveAndACashOfZeroPaysNoCash()
    {
        using var kit = new EventKit();
        kit.Tag(EventSave.EventSong, 3);
        kit.Store.Save(7, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        var source = Source(kit);
        source.PlayerIndex = 11;
        var rewards = source.GetPlayerRewards();
        Assert.Equal((0, 1, false), (rewards.SoftCurrency, rewards.HardCurrency, rewards.Badge));
        source.CollectRewards(default, default);
        Assert.Equal(7, Money(kit));
        Assert.Equal(1, Gold(kit));
        Assert.Equal(12, Assert.Single(kit.Analytics.Events, e => e.Name == "db_collect_prize").Parameters!["position"]);
    }

    [Fact]
    public void APromptPaysOnceTellsThePageAndShowsTheOrdinalOfThePlace()
    {
        using var kit = new EventKit();
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(1);
        // Eleven bots above the player: 12th place, the last reward row's prize.
        var bots = kit.Controller.Leaderboard.Participants.Select((b, i) => new EventOpponentScore(i < 11 ? 9000 : 0, b.Name, b.Logo)).ToList();
        kit.Store.SaveList(bots, EventSave.File.Encrypted(EventSave.OpponentScores));
        kit.Advance(TimeSpan.FromHours(3));
        kit.Controller.UpdateEvent();
        var obj = PodiumPromptView.Build(null);
        var prompt = obj.GetComponent<PodiumPromptController>()!;
        prompt._dataSource = Source(kit);
        kit.Services.Host.Step(2);
        Assert.Equal("12th prize", obj.GetComponent<PodiumPromptView>()!.PrizeTitle);
        Assert.Equal(11, prompt._dataSource.PlayerIndex);
        prompt.OnCollectPrizeButtonPressed();
        prompt.OnCollectPrizeButtonPressed();
        Assert.Equal(1, Gold(kit));
        Assert.Single(kit.Analytics.Events, e => e.Name == "db_collect_prize");
        // Collected after the event's end: the next event starts at once.
        Assert.False(kit.Has(EventSave.EventEnrolled));
        Assert.Equal(EventsScreenController.EventState.Available, kit.Controller.CurrentEventState);
        SceneObject.Destroy(obj);
    }

    [Fact]
    public void ABoardOfTwoHidesTheThirdPole()
    {
        using var kit = new EventKit(remote: new() { ["daily_missions_number_of_players"] = "2" });
        kit.Controller.UpdateEvent();
        kit.Tag(EventSave.EventSong, 3);
        var obj = PodiumPromptView.Build(null);
        obj.GetComponent<PodiumPromptController>()!._dataSource = Source(kit);
        kit.Services.Host.Step(2);
        var view = obj.GetComponent<PodiumPromptView>()!;
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(view.PoleShown));
        Assert.Equal(2, obj.GetComponent<PodiumPromptController>()!.Board.Count);
        SceneObject.Destroy(obj);
    }
}

public sealed class PodiumOpeningTests
{
    [Fact]
    public void TheCollectButtonOfAFinishedEventOpensThePodiumOnTheStack()
    {
        using var kit = new EventKit();
        PodiumPromptController.Register(kit.Services.Runtime.Prefabs);
        var stack = Riffmarch.Shell.PromptUI.Create();
        kit.Services.Host.Step(2);
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(500);
        kit.Advance(TimeSpan.FromMinutes(40));
        kit.Controller.UpdateEvent();
        Assert.Equal(EventsScreenController.EventState.Finished, kit.Controller.CurrentEventState);
        kit.Controller.OnClickCollectPrizeButton();
        kit.Services.Host.Step(60);
        Assert.True(stack.Top is PodiumPromptController { FinishedOpening: true }, string.Join(" / ", kit.Logs.Errors.Select(e => e.Message)));
    }
}
