using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>What the podium shows and pays: the board, the event's song and name, and the prize of the player's place.</summary>
public abstract class APodiumPromptDataSource
{
    /// <summary>The prize of one place.</summary>
    public readonly record struct Rewards(int SoftCurrency, int HardCurrency, bool Badge, string BadgeName, Texture2D? BadgeImage);

    public int PlayerIndex { get; set; }

    public abstract EventOpponentScore GetPlayerScore();
    public abstract List<EventOpponentScore> GetOpponentScores();
    public virtual string GetBandLogo(string logoName) => string.IsNullOrEmpty(logoName) ? BandLogoData.GetLogo(1) : logoName;
    public abstract SongData? GetEventSongData();
    public abstract string GetEventName();
    public abstract Rewards GetPlayerRewards();

    /// <summary>Pays the prize: through the wallets and their counters, or straight into the save when they are absent.</summary>
    public virtual void CollectRewards()
    {
        var rewards = GetPlayerRewards();
        Pay(rewards);
    }

    protected static void Pay(Rewards rewards)
    {
        if (rewards.SoftCurrency > 0)
        {
            if (Wallets.ControlaDinheiro.Instance is { IsDestroyed: false } money)
            {
                money.dinheiroGanho = rewards.SoftCurrency;
                money.AtualizaDinheiro();
                money.AtualizaDinheiroVisualComDelay(0.6f);
            }
            else AddToSave(MainTags.Dinheiro, rewards.SoftCurrency);
        }
        if (rewards.HardCurrency > 0)
        {
            ControlaOuro.Instance.AtualizaOuro(rewards.HardCurrency);
            Wallets.ControlaOuroVisual.Instance?.AtualizaOuroVisualComDelay(0.6f);
        }
    }

    private static void AddToSave(string tag, int amount)
    {
        var value = Math.Max(0, SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(tag), 0) + amount);
        Engine.Storage.SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));
    }
}

/// <summary>The game's podium: the saved bots, the saved event song and the reward table.</summary>
public sealed class PodiumPromptDataSource : APodiumPromptDataSource
{
    public static event Action<TrophyData>? OnTrophyUnlockedEvent;

    internal SongListData _songListData = SongCatalogue.Current?.Catalogue ?? new SongListData();
    internal EventData _eventData = EventData.Current;
    internal TrophyListData _trophyListData = TrophyListData.Current;

    public override EventOpponentScore GetPlayerScore() => EventLeaderboardController.GetLocalPlayerScore();

    public override List<EventOpponentScore> GetOpponentScores()
    {
        try { return SaveUtils.LoadOrCreateList<EventOpponentScore>(EventSave.File.Tag(EventSave.OpponentScores)); }
        catch (Engine.Storage.SaveStoreException e)
        {
            Log.Error($"The event's bots could not be read ({e.Message}); the podium shows the player alone");
            return [];
        }
    }

    public override SongData? GetEventSongData() =>
        _songListData.TryGetSong(EventSave.Load(EventSave.EventSong, 0), out var song) ? song : null;

    public override string GetEventName() => GetEventSongData() is { } song ? EventsScreenController.GetFullEventName(song) : "";

    public override Rewards GetPlayerRewards()
    {
        var reward = _eventData.GetEventRewards(PlayerIndex);
        var song = GetEventSongData();
        return new Rewards(reward.Cash, reward.Stars, reward.Badge, song?.Name ?? "", song?.Cover?.Texture);
    }

    public override void CollectRewards()
    {
        AnalyticsManager.LogEvent("db_collect_prize", "position", PlayerIndex + 1);
        var rewards = GetPlayerRewards();
        Pay(rewards);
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
        var before = _trophyListData.GetUnlockedTrophies();
        var badges = SaveUtils.LoadOrCreateList<int>(SongData.BadgesLoadAddress);
        if (!badges.Contains(song.ID)) badges.Add(song.ID);
        Engine.Storage.SaveStore.Current.SaveList(badges, SongData.BadgesSaveAddress);
        var after = _trophyListData.GetUnlockedTrophies();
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
/// "Prompt-DailyMissionPodium": the first bands on poles that grow in turn, the board with the player's row, and the
/// prize of the player's place; collecting pays once, tells the events page and closes.
/// </summary>
public sealed class PodiumPromptController : PromptInstance
{
    public const string PromptName = "Prompt-DailyMissionPodium";
    public const float PoleGrowSeconds = 0.5f;

    public static event Action? OnRewardCollectedEvent;

    internal APodiumPromptDataSource _dataSource = new PodiumPromptDataSource();
    internal PodiumPromptView? _view;
    private bool _collecting;

    public bool Collected => _collecting;
    public List<EventOpponentScore> Board { get; private set; } = [];

    protected override void Start()
    {
        base.Start();
        Board = BuildLeaderboard(out var playerIndex);
        _dataSource.PlayerIndex = playerIndex;
        var logos = Board.Take(3).Select(e => _dataSource.GetBandLogo(e.Logo)).ToList();
        _view?.Setup(_dataSource.GetEventName(), Board, playerIndex, logos, _dataSource.GetPlayerRewards());
    }

    public List<EventOpponentScore> BuildLeaderboard(out int playerIndex)
    {
        var player = _dataSource.GetPlayerScore();
        var entries = _dataSource.GetOpponentScores();
        entries.Add(player);
        var board = entries.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Score).ThenBy(x => x.i).Select(x => x.e).ToList();
        playerIndex = board.IndexOf(player);
        return board;
    }

    /// <summary>Pays once: a second tap, or one while the prompt closes, is ignored.</summary>
    public void OnCollectPrizeButtonPressed()
    {
        if (_collecting || IsClosing) return;
        _collecting = true;
        try { _dataSource.CollectRewards(); }
        catch (Exception e) when (e is Engine.Storage.SaveStoreException or IOException) { Log.Exception(e, "The event prize could not be saved in full"); }
        var handlers = OnRewardCollectedEvent;
        if (handlers is not null)
        {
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

/// <summary>The podium prompt's widgets.</summary>
internal sealed class PodiumPromptView : Component
{
    private static readonly float[] PoleHeights = [190, 140, 100];
    private static readonly float[] PoleX = [250, 60, 440];
    public static readonly Color ScoreColorPlayer = Color.FromHex("ffcd32");

    private UILabel _eventName = null!, _prizeTitle = null!, _cash = null!, _gold = null!, _badgeName = null!;
    private SceneObject _cashHolder = null!, _goldHolder = null!, _badgeHolder = null!;
    private RawImage _badge = null!;
    private SceneObject _rowsHolder = null!;
    private readonly (SceneObject Root, UISprite Pole, UISprite Logo, UILabel Name, UILabel Score)[] _poles = new (SceneObject, UISprite, UISprite, UILabel, UILabel)[3];
    private float _grow;

    public bool PoleShown(int i) => _poles[i].Root.ActiveSelf;
    public string PrizeTitle => _prizeTitle.Text;
    public bool CashShown => _cashHolder.ActiveSelf;

    internal static SceneObject Build(SceneObject? parent)
    {
        var obj = new SceneObject(PodiumPromptController.PromptName, parent, new RectTransform());
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        var backdrop = ShellUi.Fill<UISprite>("Fundo", obj);
        ShellUi.Solid(backdrop, Color.Black.WithAlpha(0.75f)).RaycastTarget = true;
        var prompt = obj.AddComponent<PodiumPromptController>();
        var frame = ShellUi.PlaceCentred<UISprite>("Moldura", obj, 120, 660, 1040);
        frame.SpriteName = StyleSheet.Panels.Card.Sprite;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Depth = 10;
        prompt.m_objectToAnimate = frame.Transform;
        var v = obj.AddComponent<PodiumPromptView>();
        prompt._view = v;
        var f = frame.SceneObject;
        v._eventName = Text("Evento", f, new Rect(30, 24, 600, 60), StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold);
        var winner = Text("Vencedores", f, new Rect(30, 84, 600, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        winner.LocalizationKey = "result_below";
        for (var i = 0; i < 3; i++)
        {
            var root = new SceneObject("Pole" + i, f, new RectTransform());
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(160, 330);
            rt.AnchoredPosition = new Vector2(PoleX[i], -140);
            var pole = ShellUi.Place<UISprite>("Poste", root, new Rect(20, 330, 120, 0));
            pole.RectTransform.Pivot = new Vector2(0, 0);
            pole.RectTransform.AnchorMin = pole.RectTransform.AnchorMax = new Vector2(0, 0);
            pole.RectTransform.AnchoredPosition = new Vector2(20, 0);
            ShellUi.Solid(pole, i == 0 ? StyleSheet.Palette.Gold : i == 1 ? StyleSheet.Palette.TextSecondary : StyleSheet.Palette.Orange).Depth = 12;
            var place = Text("Lugar", pole.SceneObject, new Rect(0, 4, 120, 40), StyleSheet.TypeScale.Body, StyleSheet.Palette.PanelDark);
            place.Text = Rules.Events.Ordinals.Format(i + 1, Localization.CurrentLanguage);
            var logo = ShellUi.Place<UISprite>("Logo", root, new Rect(40, 0, 80, 80));
            logo.Depth = 13;
            var name = Text("Nome", root, new Rect(0, 82, 160, 30), StyleSheet.TypeScale.Caption, Color.White);
            var score = Text("Pontos", root, new Rect(0, 110, 160, 30), StyleSheet.TypeScale.Caption, StyleSheet.Palette.Cyan);
            v._poles[i] = (root, pole, logo, name, score);
        }
        v._rowsHolder = new SceneObject("Placar", f, new RectTransform());
        var hrt = (RectTransform)v._rowsHolder.Transform;
        hrt.AnchorMin = hrt.AnchorMax = hrt.Pivot = new Vector2(0, 1);
        hrt.SizeDelta = new Vector2(600, 300);
        hrt.AnchoredPosition = new Vector2(30, -476);
        v._prizeTitle = Text("TituloPremio", f, new Rect(30, 790, 600, 50), StyleSheet.TypeScale.Large, Color.White);
        v._cashHolder = new SceneObject("Dinheiro", f, new RectTransform());
        ((RectTransform)v._cashHolder.Transform).Stretch();
        v._cash = Text("Texto", v._cashHolder, new Rect(60, 846, 180, 50), StyleSheet.TypeScale.Large, Color.White);
        v._goldHolder = new SceneObject("Ouro", f, new RectTransform());
        ((RectTransform)v._goldHolder.Transform).Stretch();
        v._gold = Text("Texto", v._goldHolder, new Rect(250, 846, 160, 50), StyleSheet.TypeScale.Large, Color.White);
        v._cash.Markup = v._gold.Markup = LabelMarkup.Tags;
        v._badgeHolder = new SceneObject("Medalha", f, new RectTransform());
        ((RectTransform)v._badgeHolder.Transform).Stretch();
        v._badge = ShellUi.Place<RawImage>("Capa", v._badgeHolder, new Rect(430, 836, 70, 70));
        v._badge.Depth = 13;
        v._badgeName = Text("Nome", v._badgeHolder, new Rect(506, 846, 130, 50), StyleSheet.TypeScale.Caption, Color.White);
        var collect = ShellUi.PlaceCentred<UISprite>("Coletar", f, 940, 360, 76);
        MenuSettings.StyleButton(collect, StyleSheet.Buttons.Primary, prompt.OnCollectPrizeButtonPressed);
        collect.Depth = 12;
        var text = ShellUi.Fill<UILabel>("Texto", collect.SceneObject);
        ShellUi.Label(text, StyleSheet.TypeScale.Large, Color.White).LocalizationKey = "collect";
        text.Depth = 13;
        obj.SetActive(true);
        return obj;
    }

    private static UILabel Text(string name, SceneObject parent, Rect r, int size, Color color)
    {
        var t = ShellUi.Place<UILabel>(name, parent, r);
        ShellUi.Label(t, size, color);
        t.Overflow = TextOverflow.Shrink;
        t.Wrap = false;
        t.Depth = 14;
        return t;
    }

    public void Setup(string eventName, List<EventOpponentScore> board, int playerIndex, List<string> logos, APodiumPromptDataSource.Rewards rewards)
    {
        _eventName.Text = eventName;
        for (var i = 0; i < _poles.Length; i++)
        {
            var shown = i < board.Count;
            _poles[i].Root.SetActive(shown);
            if (!shown) continue;
            _poles[i].Logo.SpriteName = i < logos.Count ? logos[i] : "";
            _poles[i].Name.Text = board[i].Name;
            _poles[i].Score.Text = board[i].Score.ToString("N0", CultureInfo.CurrentCulture);
            _poles[i].Name.Color = _poles[i].Score.Color = i == playerIndex ? ScoreColorPlayer : Color.White;
        }
        // The rows around the player: two above, two below.
        var first = Math.Clamp(playerIndex - 2, 0, Math.Max(0, board.Count - 5));
        for (var r = 0; r < 5 && first + r < board.Count; r++)
        {
            var i = first + r;
            var row = ShellUi.Place<UISprite>("Linha" + r, _rowsHolder, new Rect(0, r * 58, 600, 52));
            ShellUi.Solid(row, i == playerIndex ? StyleSheet.Palette.PanelEdge : StyleSheet.Palette.PanelLight).Depth = 12;
            var color = i == playerIndex ? ScoreColorPlayer : Color.White;
            var pos = Text("Lugar", row.SceneObject, new Rect(10, 4, 70, 44), StyleSheet.TypeScale.Small, color);
            pos.Text = string.Format(CultureInfo.InvariantCulture, "{0}.", i + 1);
            var name = Text("Nome", row.SceneObject, new Rect(86, 4, 330, 44), StyleSheet.TypeScale.Small, color);
            name.Alignment = TextAlignment.Left;
            name.Text = board[i].Name;
            var score = Text("Pontos", row.SceneObject, new Rect(420, 4, 170, 44), StyleSheet.TypeScale.Small, color);
            score.Alignment = TextAlignment.Right;
            score.Text = board[i].Score.ToString("N0", CultureInfo.CurrentCulture);
        }
        _prizeTitle.Text = Rules.Events.Ordinals.Format(playerIndex + 1, Localization.CurrentLanguage) + " " + Localization.Get("prize");
        _cashHolder.SetActive(rewards.SoftCurrency > 0);
        _cash.Text = rewards.SoftCurrency.ToString(CultureInfo.InvariantCulture) + " <sprite name=\"softCurrency\">";
        _goldHolder.SetActive(rewards.HardCurrency > 0);
        _gold.Text = rewards.HardCurrency.ToString(CultureInfo.InvariantCulture) + " <sprite name=\"hardCurrency\">";
        _badgeHolder.SetActive(rewards.Badge);
        _badge.Texture = rewards.BadgeImage;
        _badgeName.Text = rewards.BadgeName;
        _grow = 0;
    }

    protected override void Update()
    {
        if (_grow >= 1.2f + PodiumPromptController.PoleGrowSeconds) return;
        _grow += Time.DeltaTime;
        // Each pole grows in turn, 0.3 s apart.
        for (var i = 0; i < _poles.Length; i++)
        {
            var t = Math.Clamp((_grow - 0.3f * (i + 1)) / PodiumPromptController.PoleGrowSeconds, 0, 1);
            var eased = 1 - (1 - t) * (1 - t);
            var rt = _poles[i].Pole.RectTransform;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, PoleHeights[i] * eased);
            _poles[i].Logo.RectTransform.AnchoredPosition = new Vector2(40, -(330 - PoleHeights[i] * eased - 150));
            _poles[i].Name.RectTransform.AnchoredPosition = new Vector2(0, -(330 - PoleHeights[i] * eased - 66));
            _poles[i].Score.RectTransform.AnchoredPosition = new Vector2(0, -(330 - PoleHeights[i] * eased - 36));
        }
    }
}
