/*
 * Runs the event podium prompt: the controller ranks the player among the opponents, passes the
 * board and prize to the view, and pays when the collect button's event arrives. Everything shown
 * or paid comes from an APodiumPromptDataSource; one implementation reads the save and event
 * tables, the other makes up a board for previews. The controller's Start has to set PlayerIndex
 * on the source before asking for the rewards, because the game's source looks the prize up by
 * that place. Payment goes through the live wallet objects, or is added to the main save when they
 * are absent. A badge can in turn complete a trophy, which is announced through a static event.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>What the podium shows and pays: the board, the event's song and name, and the prize of the player's place.</summary>
public abstract class APodiumPromptDataSource
{
    /// <summary>The prize of one place.</summary>
    public readonly record struct Rewards(int SoftCurrency, int HardCurrency, bool Badge, string BadgeName, Texture2D? BadgeImage);

    /// <summary>
    /// Zero-based place on the board, written by the controller. Until that happens it is 0, which
    /// the reward table reads as the first place.
    /// </summary>
    public int PlayerIndex { get; set; }

    public abstract EventOpponentScore GetPlayerScore();
    public abstract List<EventOpponentScore> GetOpponentScores();
    /// <summary>The logo's sprite; an unknown name takes the first logo, an empty table none.</summary>
    public virtual string GetBandLogo(string logoName) => BandLogoData.GetLogo(logoName) ?? "";
    public abstract SongData? GetEventSongData();
    public abstract string GetEventName();
    public abstract Rewards GetPlayerRewards();

    /// <summary>Pays the prize: through the wallets, their counters and trails, or straight into the save when they are absent.</summary>
    public virtual void CollectRewards(Vector3 softCurrencyTrailPosition, Vector3 hardCurrencyTrailPosition) =>
        Pay(GetPlayerRewards(), softCurrencyTrailPosition, hardCurrencyTrailPosition);

    /// <summary>
    /// Each currency is handled on its own and skipped at zero, so a prize of 200 cash and 0 gold
    /// leaves the gold side untouched.
    /// </summary>
    protected static void Pay(Rewards rewards, Vector3 softCurrencyTrailPosition, Vector3 hardCurrencyTrailPosition)
    {
        if (rewards.SoftCurrency > 0)
        {
            // The pattern rejects a null instance and one already destroyed; in both cases the
            // amount goes to the save instead.
            if (Wallets.ControlaDinheiro.Instance is { IsDestroyed: false } money)
            {
                // AtualizaDinheiro takes no amount, so the sum has to be on the wallet before the
                // call.
                money.dinheiroGanho = rewards.SoftCurrency;
                money.AtualizaDinheiro();
                // The payment itself stays outside Safe. Only the counter and the trail are
                // wrapped, so a failing display cannot undo or block money already paid.
                Safe(() => money.AtualizaDinheiroVisualComDelay(0.6f), "The money counter failed");
                Trail(Wallets.RastroKind.SoftCurrency, softCurrencyTrailPosition, rewards.SoftCurrency);
            }
            else AddToSave(MainTags.Dinheiro, rewards.SoftCurrency);
        }
        if (rewards.HardCurrency > 0)
        {
            if (ControlaOuro.InstanceExists)
            {
                ControlaOuro.Instance.AtualizaOuro(rewards.HardCurrency);
                // The gold total and its on-screen counter are separate objects: gold is paid even
                // when no counter is present.
                if (Wallets.ControlaOuroVisual.Instance is { IsDestroyed: false } counter)
                    Safe(() => counter.AtualizaOuroVisualComDelay(0.6f), "The gold counter failed");
                Trail(Wallets.RastroKind.HardCurrency, hardCurrencyTrailPosition, rewards.HardCurrency);
            }
            else AddToSave(MainTags.Ouro, rewards.HardCurrency);
        }
    }

    private static void Trail(Wallets.RastroKind kind, Vector3 from, int amount)
    {
        if (Wallets.Rastro.Instance is { IsDestroyed: false } trails) Safe(() => trails.ShowRastro(kind, from, amount), "The prize's trail failed");
    }

    private static void AddToSave(string tag, int amount)
    {
        // Adds to the stored amount, counting a missing entry as 0, and keeps the result from
        // going below zero: 500 stored plus 200 won saves 700.
        var value = Math.Max(0, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(tag), 0) + amount);
        Engine.Storage.SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));
    }

    private static void Safe(Action action, string what)
    {
        // Exceptions are logged and dropped, except OutOfMemoryException, so the steps after a
        // failed animation still run.
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, what); }
    }
}

/// <summary>The game's podium: the saved bots, the saved event song and the reward table.</summary>
public sealed class PodiumPromptDataSource : APodiumPromptDataSource
{
    /// <summary>
    /// Raised at most once per collected prize, after the badge list is saved. The event is static,
    /// so a listener stays referenced until it unsubscribes.
    /// </summary>
    public static event Action<TrophyData>? OnTrophyUnlockedEvent;

    internal SongListData _songListData = SongCatalogue.Current?.Catalogue ?? new SongListData();
    internal EventData _eventData = EventData.Current;
    internal TrophyListData _trophyListData = TrophyListData.Current;

    public override EventOpponentScore GetPlayerScore() => EventLeaderboardController.GetLocalPlayerScore();

    public override List<EventOpponentScore> GetOpponentScores()
    {
        // A read failure gives an empty list rather than an exception, which BuildLeaderboard
        // turns into a board of one with the player at index 0.
        try { return SaveUtils.LoadOrCreateList<EventOpponentScore>(EventSave.File.Tag(EventSave.OpponentScores)); }
        catch (Engine.Storage.SaveStoreException e)
        {
            Log.Error($"The event's bots could not be read ({e.Message}); the podium shows the player alone");
            return [];
        }
    }

    /// <summary>
    /// Looks up the saved song ID, using 0 when none is stored. An ID the catalogue does not know
    /// gives null, which the event name, the rewards and the badge step each check for.
    /// </summary>
    public override SongData? GetEventSongData() =>
        _songListData.TryGetSong(EventSave.Load(EventSave.EventSong, 0), out var song) ? song : null;

    public override string GetEventName() => GetEventSongData() is { } song ? EventsScreenController.GetFullEventName(song) : "";

    public override Rewards GetPlayerRewards()
    {
        var reward = _eventData.GetEventRewards(PlayerIndex);
        var song = GetEventSongData();
        // A missing song blanks the badge's name and picture but leaves the amounts and the badge
        // flag as the table gave them.
        return new Rewards(reward.Cash, reward.Stars, reward.Badge, song?.Name ?? "", song?.Cover?.Texture);
    }

    public override void CollectRewards(Vector3 softCurrencyTrailPosition, Vector3 hardCurrencyTrailPosition)
    {
        // The logged position is one-based: PlayerIndex 0 is reported as 1.
        AnalyticsManager.LogEvent("db_collect_prize", "position", PlayerIndex + 1);
        var rewards = GetPlayerRewards();
        Pay(rewards, softCurrencyTrailPosition, hardCurrencyTrailPosition);
        // Reached only if Pay returned normally, so an exception while saving currency also skips
        // the badge.
        if (rewards.Badge) AddBadge();
    }

    /// <summary>Records the song's badge and reports the first trophy, in list order, that it completes.</summary>
    private void AddBadge()
    {
        if (GetEventSongData() is not { } song)
        {
            Log.Error("eventSong: Not able to retrieve the event song.");
            return;
        }
        AnalyticsManager.LogEvent("db_earned_badge", new Dictionary<string, object> { ["song"] = song.Name, ["band"] = song.Band });
        // Must be read before the badge is saved. Comparing it with the second reading shows what
        // this badge completed; taken later, both lists would be alike.
        var before = _trophyListData.GetUnlockedTrophies();
        var badges = SaveUtils.LoadOrCreateList<int>(SongData.BadgesLoadAddress);
        // Winning with the same song again does not add its ID twice.
        if (!badges.Contains(song.ID)) badges.Add(song.ID);
        Engine.Storage.SaveStore.Current.SaveList(badges, SongData.BadgesSaveAddress);
        var after = _trophyListData.GetUnlockedTrophies();
        // With two trophies before and two after, nothing was completed. With three after, the
        // search below picks the one missing from the first list, which relies on trophies from
        // both readings comparing equal.
        if (after.Count <= before.Count) return;
        var trophy = after.First(t => !before.Contains(t));
        AnalyticsManager.LogEvent("db_earned_trophy", new Dictionary<string, object>
        {
            ["badges"] = trophy.RequiredBadges.Select(s => s.Name).ToList(),
            ["trophy"] = trophy.Name,
        });
        OnTrophyUnlockedEvent?.Invoke(trophy);
    }
}

/// <summary>
/// A podium without an event, for looking at the prompt: nineteen made-up bands, the saved band with an authored
/// score, an authored song and a prize of 200 cash. Collecting pays like the game's and adds no badge.
/// </summary>
public sealed class PodiumPromptTestDataSource : APodiumPromptDataSource
{
    public const int Opponents = 19, Cash = 200;

    internal SongListData _songListData = SongCatalogue.Current?.Catalogue ?? new SongListData();
    /// <summary>
    /// Lies inside the 10000 to 23000 range used for the made-up bands, so the player can land in
    /// the middle of the board.
    /// </summary>
    internal int _playerScore = 18250;
    internal SongData? _eventSong;
    private readonly List<EventOpponentScore> _opponents;

    public PodiumPromptTestDataSource(Rng? rng = null)
    {
        // A caller that passes its own seeded generator gets repeatable scores. They are drawn
        // once here, so later reads of the board agree with each other.
        var draw = rng ?? Rng.Shared;
        _opponents = new List<EventOpponentScore>(Opponents);
        for (var i = 0; i < Opponents; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            // The logos are numbered from 1: "Logo0" would fall back to the first for every band.
            var logo = BandLogoData.GetLogo(i + 1);
            _opponents.Add(new EventOpponentScore(draw.Range(10000, 23000), "Player " + n, logo));
        }
        // Takes the first short song, else the first song of any type, else null, in which case
        // the event is simply called "Event".
        _eventSong = _songListData.Songs.FirstOrDefault(s => s.SongType == SongType.Short) ?? _songListData.Songs.FirstOrDefault();
    }

    public override EventOpponentScore GetPlayerScore()
    {
        var saved = EventLeaderboardController.GetLocalPlayerScore();
        var name = string.IsNullOrWhiteSpace(saved.Name) ? Localization.Get("Band") : saved.Name;
        return new EventOpponentScore(_playerScore, name, saved.Logo);
    }

    /// <summary>
    /// Returns a copy because BuildLeaderboard appends the player to the list it gets; handing out
    /// the field would add one more player on each call.
    /// </summary>
    public override List<EventOpponentScore> GetOpponentScores() => [.. _opponents];

    public override SongData? GetEventSongData() => _eventSong;

    public override string GetEventName() => _eventSong is { } song ? song.Name + " Event" : "Event";

    public override Rewards GetPlayerRewards() => new(Cash, 0, false, "", null);
}

/// <summary>
/// "Prompt-DailyMissionPodium": the first bands on poles that grow in turn, the board with the player's row, and the
/// prize of the player's place; collecting pays once, tells the events page and closes.
/// </summary>
public sealed class PodiumPromptController : PromptInstance
{
    public const string PromptName = "Prompt-DailyMissionPodium";

    public static event Action? OnRewardCollectedEvent;

    /// <summary>
    /// A preview replaces this before Start, which reads the board from it; the same source is
    /// asked to pay later.
    /// </summary>
    internal APodiumPromptDataSource _dataSource = new PodiumPromptDataSource();
    internal PodiumPromptView? _view;
    /// <summary>
    /// _collecting is not reset, so one prompt pays once. _subscribed lets OnDestroy skip the
    /// detach when Start never ran.
    /// </summary>
    private bool _collecting, _subscribed;

    public bool Collected => _collecting;
    public List<EventOpponentScore> Board { get; private set; } = [];

    protected override void Start()
    {
        base.Start();
        PodiumPromptView.OnCollectPrizeButtonClickedEvent += OnCollectPrizeButtonPressed;
        _subscribed = true;
        Board = BuildLeaderboard(out var playerIndex);
        _dataSource.PlayerIndex = playerIndex;
        var logos = GetPodiumBandsLogos(Board);
        var rewards = _dataSource.GetPlayerRewards();
        _view?.Setup(_dataSource.GetEventName(), Board, playerIndex, logos, rewards.Badge, rewards.SoftCurrency, rewards.HardCurrency,
            rewards.BadgeImage, rewards.BadgeName);
    }

    protected override void OnDestroy()
    {
        // The button event is static: a destroyed prompt left attached would still be called when
        // the next podium's button is pressed.
        if (_subscribed) PodiumPromptView.OnCollectPrizeButtonClickedEvent -= OnCollectPrizeButtonPressed;
        _subscribed = false;
        base.OnDestroy();
    }

    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        _view?.OnPromptFinishedOpening();
    }

    /// <summary>The logos of the bands on the poles: the first three of the board, or fewer.</summary>
    public List<string> GetPodiumBandsLogos(List<EventOpponentScore> board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var logos = new List<string>(3);
        // The result runs parallel to the board, so logos[0] belongs to board[0]; a board of two
        // gives two logos.
        for (var i = 0; i < Math.Min(board.Count, 3); i++) logos.Add(_dataSource.GetBandLogo(board[i].Logo));
        return logos;
    }

    public List<EventOpponentScore> BuildLeaderboard(out int playerIndex)
    {
        var player = _dataSource.GetPlayerScore();
        var entries = _dataSource.GetOpponentScores();
        entries.Add(player);
        // Highest score first, ties in the order of entry. The player is added last and so ranks
        // below an opponent with the same score: opponents on 15000 and 12000 with a player on
        // 12000 put the player at index 2.
        var board = entries.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Score).ThenBy(x => x.i).Select(x => x.e).ToList();
        playerIndex = board.IndexOf(player);
        return board;
    }

    /// <summary>Pays once: a second tap, or one while the prompt closes, is ignored.</summary>
    public void OnCollectPrizeButtonPressed()
    {
        if (_collecting || IsClosing) return;
        // Set before paying, so neither a failed save nor a second event during payment can start
        // another payout.
        _collecting = true;
        // The currency trails start at the prize cells, or at the prompt itself when the view or a
        // cell is missing.
        var soft = _view?.SoftCurrencyHolder?.Transform.Position ?? Transform.Position;
        var hard = _view?.HardCurrencyHolder?.Transform.Position ?? Transform.Position;
        // A storage failure is logged here and the prompt still tells its listeners and closes.
        try { _dataSource.CollectRewards(soft, hard); }
        catch (Exception e) when (e is Engine.Storage.SaveStoreException or IOException) { Log.Exception(e, "The event prize could not be saved in full"); }
        var handlers = OnRewardCollectedEvent;
        if (handlers is not null)
        {
            // Listeners are called one by one because a plain Invoke would stop at the first
            // exception; this way the rest are told and Close is reached.
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action)h)(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, "A listener of the collected prize failed"); }
            }
        }
        Close();
    }

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(PromptName), PodiumPromptView.Build);
    }
}
