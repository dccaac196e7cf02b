/*
 * Decides when the victory case may be opened, from a saved moment H and the saved win count, and
 * draws its state. Inicia reads the needed count before the first Atualiza, which clears the wins
 * during the cooldown, picks one of three looks and starts Countdown. That routine keeps running:
 * it updates the wait each second and, once H has passed, calls Atualiza(false) each second so
 * that new wins show. If the case is ready when Inicia runs, FlyIn moves an icon to it and ends in
 * Animacao. Abrir sets the next H, clears the wins and refreshes the widget.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Services;
using Riffmarch.Shell;
using Riffmarch.Wallets;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Riffmarch.Economy;

/// <summary>
/// The victory case of the battle page: ready once its cooldown is over and enough battles were won after it; the
/// wins won while it cools down do not count.
/// </summary>
public sealed class ControlaCaseVitorias : Component, ILocalNotificationProvider
{
    public const string ShakeName = "case";
    public const string ChannelId = "notifBauVitoria";
    public const string NotificationKey = "notificacao2";
    public const string NeededKey = "battle_case_needed_victories";
    public const string FlightSoundPath = "audio/economy/case-flight.ogg";
    public const string ArrivalSoundPath = "audio/economy/case-arrival.ogg";

    public UILabel? _collectText;
    public UILabel? _victoryCaseText;
    public UILabel? _timeRemainingText;
    public UISprite? _caseIcon;
    public UILabel? _victoryAmountText;
    public UISprite? _caseBG;
    public UISprite? _timeBarBG;
    public UISprite? _timeBarFill;
    public TweenScale? _tweenScale;
    public Vector3 _bgSmallSize = new(0.8f, 0.8f, 1);
    public Vector3 _bgBigSize = new(1.1f, 1.1f, 1);
    public int _timeBarFillMinWidth = 20;
    public int _timeBarFillMaxWidth = 300;
    public DateTime? horarioCaseVitorias;
    public TimeSpan tempoParaProximo;
    public DateTime tempo;
    public Routine? _countdown;
    public UISprite? iconeAnimacao;
    public SceneObject? botaoPlay;
    public UIParticles? particulaCase;
    public string animacaoSom = FlightSoundPath;
    public SerializableTimeSpan tempoNotificacaoJaLiberado = new("1m");

    private ShakeTween? _shake;

    public static ControlaCaseVitorias? Instance { get; private set; }

    public int NeededVictoryCount { get; set; } = 4;

    /// <summary>The running "case" shake, or null.</summary>
    public ShakeTween? CaseShake => _shake is { IsActive: true } s ? s : null;

    /// <summary>
    /// Read from the save on each call, so a win saved elsewhere shows at the next refresh without
    /// this widget being told.
    /// </summary>
    public int VictoryCount => CaseRules.VictoryCount(VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Vitorias, 0), NeededVictoryCount);

    /// <summary>
    /// False until Atualiza has read H; the exact moment H already counts as over.
    /// </summary>
    public bool CanOpenByTime => horarioCaseVitorias is { } h && h <= VariaveisDeJogo.Now();

    public bool CanOpenByVictoryCount => VictoryCount >= NeededVictoryCount;

    public bool CanOpen => CanOpenByTime && VictoryCount >= NeededVictoryCount;

    public bool CountingDown => _countdown is { IsRunning: true };

    /// <summary>
    /// Serves the bar's fill alone; Abrir sets the next cooldown from the game state's own value.
    /// </summary>
    private static TimeSpan Period => VariaveisDeJogo.Instance?.tempoCaseVitorias.TimeSpan ?? TimeSpan.FromHours(12);

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (iconeAnimacao is not null) iconeAnimacao.Transform.LocalScale = Vector3.Zero;
        if (LocalNotificationsManager.InstanceExists) LocalNotificationsManager.Instance.RegisterNotificationProvider(this);
        if (!VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Vitorias)) CaseWidgets.SaveInt(MainTags.Vitorias, 0);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (LocalNotificationsManager.InstanceExists) LocalNotificationsManager.Instance.UnregisterNotificationProvider(this);
        Tweens.StopByName(ShakeName);
    }

    /// <summary>The loading screen has gone: the needed count, the flight's start, and a refresh that may fly the case in.</summary>
    public void Inicia()
    {
        NeededVictoryCount = RemoteConfigManager.GetInt(NeededKey);
        if (_victoryAmountText is not null) _victoryAmountText.Text = "0/" + NeededVictoryCount.ToString(CultureInfo.InvariantCulture);
        if (iconeAnimacao is not null && _caseIcon is not null)
        {
            var t = iconeAnimacao.Transform;
            // The starting point, the play button if there is one, is noted before the icon
            // changes parent. Under the case's icon, local zero is the landing spot FlyIn moves
            // to, and setting the world position afterwards puts the icon back at its start.
            var world = botaoPlay is { IsDestroyed: false } play ? play.Transform.Position : t.Position;
            iconeAnimacao.SceneObject.SetParent(_caseIcon.SceneObject);
            (t as RectTransform)?.EnsureLayout();
            t.Position = world;
        }
        Atualiza(true);
    }

    /// <summary>
    /// Inicia passes true, which gives a ready case its flight; Countdown and Abrir pass false,
    /// which shows the ready look directly.
    /// </summary>
    public void Atualiza(bool start)
    {
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Warning("The victory case has no game state to read its time from");
            return;
        }
        horarioCaseVitorias = state.horarioCaseVitorias;
        // Wins saved during the cooldown are dropped here. Countdown makes no refresh while time
        // is left, so the reset comes from other calls such as Inicia: with H at 12:00, a refresh
        // at 11:30 turns 2 saved wins into 0.
        if (!CanOpenByTime) SaveWins(0);

        // The labels and the bar are hidden first and each branch turns on its own, so no look
        // keeps pieces of the last one.
        CaseWidgets.Show(_caseBG, false);
        CaseWidgets.Show(_collectText, false);
        CaseWidgets.Show(_timeRemainingText, false);
        CaseWidgets.Show(_victoryCaseText, false);
        CaseWidgets.Show(_timeBarBG, false);
        CaseWidgets.SetBarScale(_timeBarFill, 0);
        if (_tweenScale is not null) ControlaCaseFree.StopPulse(_tweenScale);
        if (_caseIcon is not null) _caseIcon.Alpha = 1f;

        if (CanOpen)
        {
            CaseWidgets.Show(_caseBG, true);
            if (_caseBG is not null) _caseBG.Transform.LocalScale = _bgBigSize;
            if (start) FlyIn();
            else
            {
                CaseWidgets.Shake(ref _shake, _caseIcon?.SceneObject, 0.05f, 1f, 1f, ShakeName);
                // Surplus wins are cut to the needed count: 6 saved with 4 needed becomes 4.
                SaveWins(NeededVictoryCount);
                if (_tweenScale is not null) _tweenScale.Enabled = true;
                CaseWidgets.Show(_collectText, true);
            }
        }
        else if (CanOpenByTime) CaseWidgets.Show(_victoryCaseText, true);
        else
        {
            if (_caseIcon is not null) _caseIcon.Alpha = 0.5f;
            CaseWidgets.StopShake(ref _shake, _caseIcon?.SceneObject, ShakeName);
            CaseWidgets.Show(_timeRemainingText, true);
            CaseWidgets.Show(_timeBarBG, true);
            // The bar and the countdown show at once rather than a second later.
            AtualizaTempo();
            WriteCountdown();
        }
        // Started whichever branch ran, as the routine also watches for wins after the cooldown.
        // The test matters because the routine itself calls Atualiza and would otherwise start
        // another each second.
        if (!CountingDown) _countdown = StartRoutine(Countdown(), nameof(Countdown));
        if (_victoryAmountText is not null)
            _victoryAmountText.Text = VictoryCount.ToString(CultureInfo.InvariantCulture) + "/" + NeededVictoryCount.ToString(CultureInfo.InvariantCulture);
    }

    private void FlyIn()
    {
        if (iconeAnimacao is null)
        {
            Animacao();
            return;
        }
        var t = iconeAnimacao.Transform;
        // Ends an earlier flight, so a repeated Inicia does not leave two sets of tweens on the
        // icon.
        Tweens.Stop(t);
        // The move runs from 1.5 s to 2.7 s and the growth from 1.6 s to 2.4 s, so the icon has
        // its full size 0.3 s before it lands. The sound starts with the move.
        t.ScaleTo(Vector3.One, 0.8f).WithDelay(1.6f).WithEase(Ease.OutBack);
        t.MoveLocalTo(Vector3.Zero, 1.2f).WithDelay(1.5f).WithEase(Ease.InBack).OnCompleted(Animacao);
        StartRoutine(PlayLater(animacaoSom, 1.5f));
    }

    private static IEnumerator PlayLater(string path, float delay)
    {
        yield return new WaitForSeconds(delay);
        WalletCounter.PlaySound(nameof(ControlaCaseVitorias) + ".flight", path, 0.7f);
    }

    /// <summary>The flying case has arrived.</summary>
    public void Animacao()
    {
        if (iconeAnimacao is not null) iconeAnimacao.Transform.LocalScale = Vector3.Zero;
        // The case can be opened while the icon is in flight, which starts a new cooldown; the
        // arrival must then not show it as ready.
        if (!CanOpen) return;
        CaseWidgets.Shake(ref _shake, _caseIcon?.SceneObject, 0.08f, 2f, 1f, ShakeName);
        SaveWins(NeededVictoryCount);
        if (_tweenScale is not null) _tweenScale.Enabled = true;
        CaseWidgets.Show(_collectText, true);
        CaseWidgets.Show(_timeRemainingText, false);
        particulaCase?.Play();
        WalletCounter.PlaySound(nameof(ControlaCaseVitorias) + ".arrival", ArrivalSoundPath, 0.8f);
    }

    public void AtualizaTempo()
    {
        if (horarioCaseVitorias is not { } h) return;
        tempo = h;
        // Negative once H has passed, and it stays so until a new H is set, which is what keeps
        // Countdown refreshing.
        tempoParaProximo = h - VariaveisDeJogo.Now();
        CaseWidgets.SetBar(_timeBarFill, CaseRules.CooldownFill(tempoParaProximo, Period), _timeBarFillMinWidth, _timeBarFillMaxWidth);
    }

    public IEnumerator Countdown()
    {
        yield return new WaitForSecondsRealtime(1f);
        while (true)
        {
            AtualizaTempo();
            WriteCountdown();
            if (tempoParaProximo <= TimeSpan.Zero) Atualiza(false);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public IEnumerable<Notification> GetNotifications()
    {
        // A running cooldown gives no reminder, since its end alone does not make the case ready:
        // wins are needed too.
        if (!CanOpen || horarioCaseVitorias is null) yield break;
        AtualizaTempo();
        yield return new Notification { ChannelId = ChannelId, Text = Localization.Get(NotificationKey), TimeToShow = tempoNotificacaoJaLiberado.TimeSpan };
    }

    private void WriteCountdown()
    {
        if (_timeRemainingText is not null && horarioCaseVitorias is not null) _timeRemainingText.Text = CaseRules.Countdown(tempoParaProximo);
    }

    // The refresh runs every second after the cooldown; an unchanged count is not written again.
    private static void SaveWins(int wins)
    {
        // A missing entry reads as 0, so without the Exists test a first SaveWins(0) would skip
        // the write.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.Vitorias) && VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Vitorias, 0) == wins) return;
        CaseWidgets.SaveInt(MainTags.Vitorias, wins);
    }
}

/// <summary>The victory case's button: opens it when ready, else says how many wins it takes.</summary>
public sealed class AbreCaseVitorias : Component
{
    public const string NotReadyKey = "proximoCaseGuitarra";

    public void Abrir()
    {
        if (ControlaCaseVitorias.Instance is not { IsDestroyed: false } widget || VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Warning("The victory case was tapped without its widget or the game state; nothing is opened");
            return;
        }
        if (!widget.CanOpen)
        {
            Mensagens.Instance?.ShowMessage(NotReadyText(widget.NeededVictoryCount));
            return;
        }
        CaseWidgets.OpenScreen(CaseWidgets.VictoryScreenPath, CaseWidgets.VictoryScreenName);
        // The cooldown runs from the opening, not from the old H: opened at 18:00 with 12 h, the
        // next H is 06:00. H and the wins must both be stored before the refresh below, which
        // reads them.
        var h = VariaveisDeJogo.Now() + state.tempoCaseVitorias.TimeSpan;
        state.horarioCaseVitorias = h;
        CaseWidgets.SaveDate(MainTags.HorarioCaseVitorias, h);
        CaseWidgets.SaveInt(MainTags.Vitorias, 0);
        AnalyticsManager.LogEvent("collect_item", "type", "guitar_case");
        widget.Atualiza(false);
    }

    /// <summary>The not-ready text with the needed count; a translation with broken braces shows its text and the count.</summary>
    public static string NotReadyText(int needed)
    {
        var text = Localization.Get(NotReadyKey);
        // Parse throws on broken braces and Format on an index above 0, as one argument is given;
        // both end in the catch. With 4 needed, "Win {0}" gives "Win 4" and "Win {0" gives "Win {0
        // 4".
        try { return string.Format(CultureInfo.InvariantCulture, System.Text.CompositeFormat.Parse(text), needed); }
        catch (FormatException)
        {
            Log.Warning($"The text \"{NotReadyKey}\" is not a valid format; the count is appended");
            return text + " " + needed.ToString(CultureInfo.InvariantCulture);
        }
    }
}
