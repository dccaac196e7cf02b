/*
 * Decides which lock a song row shows and carries out the unlock by video or gold. Setup stores
 * the song and its parameter and calls Refresh, which asks the availability manager for the lock
 * and switches the matching objects on. UnlockSong then acts on the flags Refresh left: the video
 * path unlocks in the reward callback, while the gold path either pays at once or opens the
 * prompt. Until Setup has run, refreshing and pressing do nothing.
 */
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;

namespace Riffmarch.Songs;

/// <summary>
/// Shown on a locked row in place of the play control: why it is locked (stage, video or price), and for the last two
/// the way to lift it. An unlock makes the screen start the song.
/// </summary>
public sealed class UnlockSongButton : Component
{
    public const string NoMoneyPromptName = "Prompt-NoMoney";
    public const string UnavailableKey = "currentlyUnavailable";

    public string UnlockWithStageLocalizationKey = "lockedsong_stage";
    public Color EnoughCurrencyColor = Color.White;
    /// <summary>
    /// Assign before first use to supply another manager; otherwise the first read of Availability
    /// stores the shared one here.
    /// </summary>
    public SongAvailabilityManager? _songAvailabilityManager;
    public SceneObject? _button;
    public SceneObject? _unlockWithAds;
    public SceneObject? _unlockWithCurrency;
    public SceneObject? _unlockWithStage;
    public UILabel? _priceText;
    public UILabel? _stageText;
    public SceneObject? _stageDecoration;

    /// <summary>Opens a stack prompt by name; the screen's prompt stack unless a test gives its own.</summary>
    public static Func<string, PromptInstance?> OpenPrompt { get; set; } = static name => PromptUI.Instance?.Open(name);

    private SongData? _songData;
    private SongUnlockParameter _unlockParameter;
    /// <summary>
    /// Both flags are a snapshot from the last Refresh, at most one of them true; the stage lock
    /// and the price are asked of the manager on each read.
    /// </summary>
    private bool _lockedByAds;
    private bool _lockedByCurrency;

    public bool LockedByAds => _lockedByAds;

    public bool LockedByCurrency => _lockedByCurrency;

    private SongAvailabilityManager Availability => _songAvailabilityManager ??= SongAvailabilityManager.Shared;

    public int UnlockPrice => _songData is null ? 0 : Availability.GetUnlockPrice(_songData, _unlockParameter);

    public bool CanUnlockWithCurrency => ControlaOuro.Instance.CanAfford(UnlockPrice);

    public bool IsLockedByStage => _songData is not null && Availability.IsSongLockedByStage(_songData, _unlockParameter);

    public void Setup(SongData songData, SongUnlockParameter unlockParameter)
    {
        _songData = songData;
        _unlockParameter = unlockParameter;
        Refresh();
    }

    public void Refresh()
    {
        if (_songData is null) return;
        var stage = IsLockedByStage;
        // Stage comes first and clears both flags, so the button is hidden and UnlockSong does
        // nothing while the stage lock holds.
        if (stage) _lockedByAds = _lockedByCurrency = false;
        else
        {
            _lockedByAds = Availability.IsSongLockedByAds(_songData, _unlockParameter);
            _lockedByCurrency = !_lockedByAds && Availability.IsSongLockedByCurrency(_songData, _unlockParameter);
        }
        _unlockWithAds?.SetActive(_lockedByAds);
        _unlockWithCurrency?.SetActive(_lockedByCurrency);
        _unlockWithStage?.SetActive(stage);
        _button?.SetActive(_lockedByAds || _lockedByCurrency);
        if (stage)
        {
            if (_stageText is not null) _stageText.Text = Localization.Format(UnlockWithStageLocalizationKey, _unlockParameter.Stage);
            _stageDecoration?.SetActive(true);
        }
        if (_lockedByCurrency && _priceText is not null)
        {
            _priceText.SetNumberText(UnlockPrice);
            _priceText.Color = EnoughCurrencyColor;
        }
    }

    public void UnlockSong()
    {
        if (_songData is null) return;
        if (_lockedByAds)
        {
            // Copied to locals because the reward callback can run later, when Setup may have
            // given this row another song; the reward must go to the one chosen at the press.
            var songID = _songData.ID;
            var difficulty = _unlockParameter.RealDifficulty;
            if (!ControlaAds.Instance.MostraRewarded(RewardedPlacement.unlock_song, () => OnUnlockWithAds(songID, difficulty)))
                Mensagens.Instance?.Mensagem(UnavailableKey, "");
            return;
        }
        if (_lockedByCurrency)
        {
            // The balance is checked at the press, not at the last Refresh, so gold gained in
            // between counts.
            if (CanUnlockWithCurrency) OnUnlockWithCurrency();
            else OnNoCurrency();
        }
    }

    public void OnUnlockWithAds(int songID, SongRealDifficulty difficulty)
    {
        Availability.UnlockSong(songID, difficulty);
        AnalyticsManager.LogEvent("song_buy", "method", "video");
    }

    /// <summary>Pays the price in gold and unlocks; the one place a song is bought with gold.</summary>
    public void OnUnlockWithCurrency()
    {
        if (_songData is null) return;
        // Read once before paying, so the amount taken and the amount given to OnBuySong agree: a
        // price of 300 passes -300 to the wallet and 300 to OnBuySong. Affordability is not
        // checked here; UnlockSong does that first.
        var price = UnlockPrice;
        ControlaOuro.Instance.AtualizaOuro(-price);
        Availability.UnlockSong(_songData.ID, _unlockParameter.RealDifficulty);
        SongAvailabilityManager.OnBuySong(_songData, _unlockParameter, price);
        ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        AnalyticsManager.LogEvent("song_buy", "method", "hc");
    }

    /// <summary>Records the purchase as pending and hands the shortfall to the not-enough-gold prompt; the row stays locked.</summary>
    public void OnNoCurrency()
    {
        // Without a game state the pending purchase is not recorded, but the prompt is still
        // requested.
        if (VariaveisDeJogo.Instance is { } state)
        {
            state.compraEmOuro = true;
            state.valorCompraAtual = UnlockPrice;
            state.tipoDeAcao = VariaveisDeJogo.TipoDeAcao.compraMusica;
        }
        OpenPrompt(NoMoneyPromptName);
    }
}
