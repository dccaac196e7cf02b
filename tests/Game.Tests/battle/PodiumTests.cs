/*
 * Checks how an event's podium works out, shows and pays its prize. The data source supplies the
 * board, the place and the prize, and its CollectRewards pays; the controller opens the prompt and
 * lets it pay once; the view draws poles, rows and prize cells. Some tests call the data source
 * directly over an EventKit save, others build the prompt, assign _dataSource and only then step
 * the host, because the prompt reads its source as it opens. FixturePodium stands in as the source
 * where a test needs a chosen board and prize.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Songs;

namespace Game.Tests.Battle;

public sealed class PodiumTests
{
    /// <summary>
    /// Without arguments the source uses the kit's trophies and five reward rows. The last row also
    /// serves the places beyond the table: place 12 gets its 0 soft currency, 1 hard currency and
    /// no badge.
    /// </summary>
    private static PodiumPromptDataSource Source(EventKit kit, List<TrophyData>? trophies = null, List<EventReward>? rewards = null) => new()
    {
        _songListData = kit.Catalogue,
        _eventData = EventData.With(rewards: rewards ?? [new(5, 10, true), new(4, 6, true), new(3, 4, true), new(2, 2, false), new(0, 1, false)]),
        _trophyListData = trophies is null ? kit.Trophies : new TrophyListData(trophies),
    };

    /// <summary>
    /// Takes song ids and resolves them in the kit's catalogue, so trophies and saved badges speak
    /// of the same songs.
    /// </summary>
    private static TrophyData Trophy(EventKit kit, int id, params int[] songs) =>
        new(id, "trophy" + id, "t", "", [.. songs.Select(s => kit.Catalogue.SongsDictionary[s])]);

    /// <summary>
    /// A missing tag counts as 0, so a test that seeds nothing can read the prize directly as the
    /// total.
    /// </summary>
    private static int Gold(EventKit kit) => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Ouro), 0);
    private static int Money(EventKit kit) => SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Dinheiro), 0);

    [Fact]
    public void ABadgeCompletingTwoTrophiesReportsOnlyTheFirstInListOrder()
    {
        using var kit = new EventKit();
        kit.Tag(EventSave.EventSong, 3);
        kit.Store.SaveList(new List<int> { 1, 2 }, SongData.BadgesSaveAddress);
        // Badges 1 and 2 are held and song 3 comes in. Trophy 1 was complete before, so it is no
        // news; 2, 3 and 4 become complete now, and the first of them in list order, 2, is the one
        // reported.
        var source = Source(kit, [Trophy(kit, 1, 1, 2), Trophy(kit, 2, 2, 3), Trophy(kit, 3, 1, 3), Trophy(kit, 4, 3)]);
        var reported = new List<TrophyData>();
        void Listen(TrophyData t) => reported.Add(t);
        // The event is static, so the listener comes off in a finally block; left on, it would go
        // on hearing trophies from later tests.
        PodiumPromptDataSource.OnTrophyUnlockedEvent += Listen;
        try { source.CollectRewards(default, default); }
        finally { PodiumPromptDataSource.OnTrophyUnlockedEvent -= Listen; }
        Assert.Equal(2, Assert.Single(reported).ID);
        var e = Assert.Single(kit.Analytics.Events, e => e.Name == "db_earned_trophy");
        Assert.Equal("trophy2", e.Parameters!["trophy"]);
        // The analytics event carries the song names of the trophy's badges, in the trophy's own
        // order.
        Assert.Equal(["Song 2", "Song 3"], (List<string>)e.Parameters["badges"]);
        // The new badge is added behind the held ones.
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
        // The trophy asks for song 3 alone and that badge is already held, so the trophy is
        // complete both before and after. Only a change from incomplete to complete is reported.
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
        // A balance other than 0, so that an unchanged 7 proves a cash prize of 0 adds nothing.
        kit.Store.Save(7, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        var source = Source(kit);
        // The index counts from 0: 11 is the 12th place, which is also the position the analytics
        // event must report.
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
        // Brings up the event before the player enrols. The bots' scores are rewritten after that,
        // straight in the save, to fix the player's place whatever the kit drew up.
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(1);
        // Eleven bots above the player: 12th place, the last reward row's prize.
        var bots = kit.Controller.Leaderboard.Participants.Select((b, i) => new EventOpponentScore(i < 11 ? 9000 : 0, b.Name, b.Logo)).ToList();
        kit.Store.SaveList(bots, EventSave.File.Encrypted(EventSave.OpponentScores));
        // Goes past the event's own end, which decides what collecting leads to: the next event
        // stands ready instead of a wait.
        kit.Advance(TimeSpan.FromHours(3));
        kit.Controller.UpdateEvent();
        var obj = PodiumPromptView.Build(null);
        var prompt = obj.GetComponent<PodiumPromptController>()!;
        // Has to be assigned before the first step, as the prompt reads place and prize from it
        // while opening.
        prompt._dataSource = Source(kit);
        kit.Services.Host.Step(2);
        // The ordinal follows the exception for the teens: 12th, although 2 alone gives 2nd.
        Assert.Equal("12th prize", obj.GetComponent<PodiumPromptView>()!.PrizeTitle);
        Assert.Equal(11, prompt._dataSource.PlayerIndex);
        prompt.OnCollectPrizeButtonPressed();
        // The second press must find the prize already paid: the gold stays at 1 and one analytics
        // event exists.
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
        // The number includes the player, so 2 means one bot, a board of two rows and nobody for
        // the third pole.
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

/// <summary>
/// Takes the player's own route, from the event screen's collect button through the registered
/// prefab to the prompt stack, where the other tests build the prompt by hand.
/// </summary>
public sealed class PodiumOpeningTests
{
    [Fact]
    public void TheCollectButtonOfAFinishedEventOpensThePodiumOnTheStack()
    {
        using var kit = new EventKit();
        // The prefab and the stack must exist before the button is pressed, since the press opens
        // the prompt through them.
        PodiumPromptController.Register(kit.Services.Runtime.Prefabs);
        var stack = Riffmarch.Shell.PromptUI.Create();
        kit.Services.Host.Step(2);
        kit.Controller.UpdateEvent();
        kit.Enrol();
        kit.Score(500);
        // Enough for the event to reach Finished, the state in which the prize can be collected.
        kit.Advance(TimeSpan.FromMinutes(40));
        kit.Controller.UpdateEvent();
        Assert.Equal(EventsScreenController.EventState.Finished, kit.Controller.CurrentEventState);
        kit.Controller.OnClickCollectPrizeButton();
        // Leaves time for the opening to play out, because the check below asks for
        // FinishedOpening and not just for a prompt on top.
        kit.Services.Host.Step(60);
        // The logged errors become the failure message, so a prompt that failed to open tells why.
        Assert.True(stack.Top is PodiumPromptController { FinishedOpening: true }, string.Join(" / ", kit.Logs.Errors.Select(e => e.Message)));
    }
}

/// <summary>A board of bots 1,000 apart from 20,000 down, the player with a given score, and a fixed prize.</summary>
internal sealed class FixturePodium(int opponents, int playerScore, APodiumPromptDataSource.Rewards rewards) : APodiumPromptDataSource
{
    public override EventOpponentScore GetPlayerScore() => new(playerScore, "Riff Raiders", "Logo3");
    /// <summary>
    /// Bot i scores 20000 - 1000 * i. With 15 bots a player at 10500 stands below bot 9 (11000) and
    /// above bot 10 (10000), which gives index 10.
    /// </summary>
    public override List<EventOpponentScore> GetOpponentScores() =>
        [.. Enumerable.Range(0, opponents).Select(i => new EventOpponentScore(20000 - (i * 1000), "Bot " + i, "Logo" + (i + 1)))];
    public override SongData? GetEventSongData() => null;
    public override string GetEventName() => "Fixture Event";
    /// <summary>
    /// The same prize whatever the place, so the widgets can be tested apart from the reward table.
    /// </summary>
    public override Rewards GetPlayerRewards() => rewards;
}

/// <summary>The podium's widgets on a fixture board: the poles, the board around the player and the prize cells.</summary>
public sealed class PodiumViewTests
{
    /// <summary>
    /// Assigns the source before stepping. The two steps fill the board and the prize cells but
    /// leave the poles unrisen, so callers can watch the opening from its start.
    /// </summary>
    private static (SceneObject Obj, PodiumPromptController Prompt, PodiumPromptView View) Open(EventKit kit, APodiumPromptDataSource source)
    {
        var obj = PodiumPromptView.Build(null);
        var prompt = obj.GetComponent<PodiumPromptController>()!;
        prompt._dataSource = source;
        kit.Services.Host.Step(2);
        return (obj, prompt, obj.GetComponent<PodiumPromptView>()!);
    }

    [Fact]
    public void ThePolesRiseInTurnAndTheBoardCentresThePlayerOnceOpen()
    {
        using var kit = new EventKit();
        // Ten bots above the player: 11th of 16.
        var (obj, prompt, view) = Open(kit, new FixturePodium(15, 10500, new(100, 0, false, "", null)));
        Assert.Equal(10, prompt._dataSource.PlayerIndex);
        Assert.All(view.Poles, p => Assert.True(p.Pole.Height < 1, "a pole stood before its turn"));
        // Scrolling stays off during the opening and comes on when it has finished.
        Assert.False(view.ScrollEnabled);

        // 0.6 s in: the first pole rises, the third has not started.
        kit.Services.Host.StepSeconds(0.6);
        // A margin of 1 at both ends shows the pole caught in mid-rise, neither flat nor done.
        Assert.InRange(view.Poles[0].Pole.Height, 1, view.Poles[0].Height - 1);
        Assert.True(view.Poles[2].Pole.Height < 1);
        // 2.1 s in all, by which time the third pole has risen too.
        kit.Services.Host.StepSeconds(1.5);
        Assert.All(view.Poles, p => Assert.Equal(p.Height, p.Pole.Height, 0.5f));
        Assert.Equal(["1st", "2nd", "3rd"], view.Poles.Select(p => p.Pole.PositionText));
        Assert.Equal(["Bot 0", "Bot 1", "Bot 2"], view.Poles.Select(p => p.Pole.BandName));

        Assert.True(prompt.FinishedOpening);
        Assert.True(view.ScrollEnabled);
        // Fifteen bots and the player. The middle of the player's row lies at 10.5 row heights;
        // less 2.5, half of the five-row view, the board is scrolled by 8 rows.
        Assert.Equal(16, view.Cells.Count);
        Assert.Equal(("11.", "Riff Raiders", PodiumPromptView.ScoreColorPlayer), (view.Cells[10].PositionText, view.Cells[10].NameText, view.Cells[10].TextColor));
        // The row just above keeps plain white, so the player's colour marks that one row and does
        // not spill over.
        Assert.Equal(Riffmarch.Engine.Rendering.Color.White, view.Cells[9].TextColor);
        // The player's row in the middle of a five-row view: rows 9 to 13 show.
        Assert.Equal((10 * PodiumPromptView.CellHeight) + (PodiumPromptView.CellHeight / 2) - (2.5f * PodiumPromptView.CellHeight), view.BoardOffset, 0.5f);
        SceneObject.Destroy(obj);
    }

    /// <summary>
    /// A cash or gold cell shows when its amount is above 0, the badge cell when a badge is due.
    /// The zeros in the last two rows hide their cells.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, bool, bool> Prizes => new()
    {
        // opponents, cash, gold, badge → cash shown, gold shown, badge shown
        { 0, 250, 10, true, true, true, true },
        { 4, 0, 6, true, false, true, true },
        { 4, 80, 0, false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void APrizeShowsOnlyTheCellsItPays(int opponents, int cash, int gold, bool badge, bool cashShown, bool goldShown, bool badgeShown)
    {
        using var kit = new EventKit();
        // A score of 30000 beats the best bot's 20000, so the player comes first however many
        // opponents there are.
        var (obj, _, view) = Open(kit, new FixturePodium(opponents, 30000, new(cash, gold, badge, "Song 3", null)));
        Assert.Equal((cashShown, goldShown, badgeShown), (view.CashShown, view.GoldShown, view.BadgeShown));
        Assert.Equal("1st prize", view.PrizeTitle);
        // The player takes the first pole even alone; the others each need one more opponent.
        Assert.Equal([true, opponents >= 1, opponents >= 2], Enumerable.Range(0, 3).Select(view.PoleShown));
        // The player is first: the board opens at its top.
        kit.Services.Host.StepSeconds(1);
        // Centring the first row would give 0.5 - 2.5 = -2 row heights, so the offset is held at
        // 0.
        Assert.Equal(0, view.BoardOffset);
        SceneObject.Destroy(obj);
    }

    [Fact]
    public void ThePickShowsItsEmptyLookUntilItHasACover()
    {
        using var kit = new EventKit();
        var (obj, _, view) = Open(kit, new FixturePodium(2, 100, new(0, 0, true, "Song 3", null)));
        var pick = view._badgeController!;
        // A badge is due, yet no cover has been set up, so the pick starts empty. Setup with a
        // texture swaps the two looks, and one of them is active at a time.
        Assert.False(pick.IsFull);
        Assert.True(pick._emptyState!.ActiveSelf);
        Assert.False(pick._fullState!.ActiveSelf);
        using var cover = new Riffmarch.Engine.Rendering.Texture2D(2, 2);
        pick.Setup(cover);
        Assert.True(pick._fullState.ActiveSelf);
        Assert.False(pick._emptyState.ActiveSelf);
        SceneObject.Destroy(obj);
    }
}

/// <summary>Collecting with the menu's wallets there: the counters take the prize and the trails fly from its cells.</summary>
public sealed class PodiumTrailTests
{
    private sealed class TrailLog : Riffmarch.Wallets.Rastro
    {
        public List<(Riffmarch.Wallets.RastroKind Kind, System.Numerics.Vector3 From, int Amount)> Trails { get; } = [];

        /// <summary>
        /// Notes the amount as well, since the trail must carry the sum paid; the base is not
        /// called.
        /// </summary>
        public override void ShowRastro(Riffmarch.Wallets.RastroKind type, System.Numerics.Vector3 position, int amount) => Trails.Add((type, position, amount));
    }

    [Fact]
    public void WithTheWalletsThePrizePaysThroughTheCountersAndFliesFromItsCells()
    {
        using var kit = new EventKit();
        // Both balances are saved before the counters come up, because the counters take their
        // starting values from the save.
        kit.Store.Save(40, SaveFiles.Main.Encrypted(MainTags.Dinheiro));
        kit.Store.Save(2, SaveFiles.Main.Encrypted(MainTags.Ouro));
        var wallets = new SceneObject("Wallets");
        var money = wallets.AddComponent<Riffmarch.Wallets.ControlaDinheiro>();
        money.Inicia();
        // The value is dropped: the read makes sure the gold counter is there before the prize is
        // paid.
        _ = Riffmarch.Economy.ControlaOuro.Instance;
        var trails = new SceneObject("Trails").AddComponent<TrailLog>();
        // Two different points, so trails that mixed up their cells would show.
        var soft = new System.Numerics.Vector3(1, 2, 0);
        var hard = new System.Numerics.Vector3(3, 4, 0);
        const int cash = 150;
        new FixturePodium(3, 100, new(cash, 10, false, "", null)).CollectRewards(soft, hard);
        // The save and the counter must agree: 40 + 150 = 190, and for gold 2 + 10 = 12.
        Assert.Equal(40 + cash, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Dinheiro), 0));
        Assert.Equal(40 + cash, money.dinheiroAtual);
        Assert.Equal(12, Riffmarch.Economy.ControlaOuro.Instance.ouroAtual);
        // One trail per currency, soft before hard, each from its own cell.
        Assert.Equal([(Riffmarch.Wallets.RastroKind.SoftCurrency, soft, cash), (Riffmarch.Wallets.RastroKind.HardCurrency, hard, 10)], trails.Trails);
        SceneObject.Destroy(wallets);
        SceneObject.Destroy(trails.SceneObject);
    }
}
