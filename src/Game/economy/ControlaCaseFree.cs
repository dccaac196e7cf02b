/*
 * Runs the free case's two slots from one saved moment H held in the game state. Atualiza reads H,
 * decides which slots are full, redraws the widget and starts Countdown, which updates the wait
 * each second and calls Atualiza again when a slot is due. Abrir spends a slot by writing a new H
 * to the game state and the save, then has the widget work out its state again. The flags are thus
 * derived from H, and the wait, bar and reminders mean nothing until Atualiza has run once.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Services;
using Riffmarch.Shell;
using Velmora.Core;
using Velmora.LocalNotifications;

namespace Riffmarch.Economy;

/// <summary>
/// The free case of the battle page: two slots filled on the trusted clock from one saved moment H (the first from
/// H − T, the second from H), its countdown, bar and reminders.
/// </summary>
public sealed class ControlaCaseFree : Component, ILocalNotificationProvider
{
    public const string ShakeName = "primeiro";
    public const string ChannelId = "notificacaoCaseFree";
    public const string NotificationKey = "notificacao1";

    public UILabel? _collectText;
    public UILabel? _timeRemainingText;
    public UISprite? _caseIcon;
    public UISprite? _caseBG;
    public UISprite? _timeBarBG;
    public UISprite? _timeBarFill;
    public TweenScale? _tweenScale;
    public Vector3 _bgSmallSize = new(0.8f, 0.8f, 1);
    public Vector3 _bgBigSize = new(1.1f, 1.1f, 1);
    public int _timeBarFillMinWidth = 20;
    public int _timeBarFillMaxWidth = 300;
    public UILabel? _case1Text;
    public UILabel? _case2Text;
    public Color _enabledNumberColor = Color.White;
    public Color _disabledNumberColor = new(1, 1, 1, 0.3f);
    public DateTime? horarioCaseFree;
    /// <summary>
    /// Both flags are snapshots taken by Atualiza, so a slot that falls due counts as full from the
    /// next refresh.
    /// </summary>
    public bool liberadoPrimeiro;
    public bool liberadoSegundo;
    public SerializableTimeSpan tempoNotificacaoJaLiberado = new("1m");
    public TimeSpan tempoParaProximo;
    public DateTime tempo;
    public Routine? _countdown;

    private ShakeTween? _shake;

    public static ControlaCaseFree? Instance { get; private set; }

    public bool CanOpen => liberadoPrimeiro || liberadoSegundo;

    /// <summary>The countdown routine runs.</summary>
    public bool CountingDown => _countdown is { IsRunning: true };

    private static TimeSpan Period => VariaveisDeJogo.Instance?.tempoCaseFree.TimeSpan ?? TimeSpan.FromHours(3);

    protected override void Awake()
    {
        // A second live widget destroys its own object and leaves Instance and the menu link with
        // the first; a destroyed one may be replaced.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        GameStateLinks.ControlaCaseFreeInicia = Inicia;
    }

    protected override void Start()
    {
        if (LocalNotificationsManager.InstanceExists) LocalNotificationsManager.Instance.RegisterNotificationProvider(this);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate must not clear the link, registration or shake of the live widget.
        if (Instance != this) return;
        Instance = null;
        if (GameStateLinks.ControlaCaseFreeInicia == Inicia) GameStateLinks.ControlaCaseFreeInicia = null;
        if (LocalNotificationsManager.InstanceExists) LocalNotificationsManager.Instance.UnregisterNotificationProvider(this);
        Tweens.StopByName(ShakeName);
    }

    /// <summary>Menu entry, once the game state has settled the saved time.</summary>
    public void Inicia() => Atualiza();

    public void Atualiza()
    {
        if (VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Warning("The free case has no game state to read its time from");
            return;
        }
        var h = state.horarioCaseFree;
        horarioCaseFree = h;
        var period = Period;
        // With H at 12:00 and a period of 3 h, the first slot is full from 09:00 and the second
        // from 12:00; both bounds are inclusive.
        liberadoPrimeiro = h - period <= VariaveisDeJogo.Now();
        liberadoSegundo = h <= VariaveisDeJogo.Now();
        // The routine ends itself once both slots are full, so it is restarted here after one is
        // spent. The CountingDown test prevents a second routine when Countdown itself makes this
        // call.
        if (!(liberadoPrimeiro && liberadoSegundo) && !CountingDown) _countdown = StartRoutine(Countdown(), nameof(Countdown));

        if (!CanOpen)
        {
            if (_tweenScale is not null) StopPulse(_tweenScale);
            CaseWidgets.StopShake(ref _shake, _caseIcon?.SceneObject, ShakeName);
            CaseWidgets.Show(_caseBG, false);
            SetColor(_case1Text, _disabledNumberColor);
            SetColor(_case2Text, _disabledNumberColor);
            if (_caseIcon is not null) _caseIcon.Alpha = 0.5f;
            CaseWidgets.Show(_timeRemainingText, true);
            CaseWidgets.Show(_collectText, false);
        }
        else
        {
            if (_tweenScale is not null) _tweenScale.Enabled = true;
            CaseWidgets.Shake(ref _shake, _caseIcon?.SceneObject, 0.05f, 1f, 0f, ShakeName);
            CaseWidgets.Show(_caseBG, true);
            SetColor(_case1Text, _enabledNumberColor);
            if (_caseIcon is not null) _caseIcon.Alpha = 1f;
            CaseWidgets.Show(_timeRemainingText, false);
            CaseWidgets.Show(_collectText, true);
            var both = liberadoPrimeiro && liberadoSegundo;
            if (_caseBG is not null) _caseBG.Transform.LocalScale = both ? _bgBigSize : _bgSmallSize;
            SetColor(_case2Text, both ? _enabledNumberColor : _disabledNumberColor);
        }
        // The bar and the countdown show at once rather than a second later.
        AtualizaTempo();
        WriteCountdown();
    }

    public void AtualizaTempo()
    {
        if (horarioCaseFree is not { } h) return;
        var period = Period;
        var slots = new FreeCaseSlots(liberadoPrimeiro, liberadoSegundo);
        tempo = CaseRules.FreeTarget(slots, h, period, tempo);
        // With both slots full nothing is left to wait for: the kept target would leave a stale wait, a half bar
        // and a reminder for a slot that is already full.
        tempoParaProximo = slots.Both ? TimeSpan.Zero : tempo - VariaveisDeJogo.Now();
        CaseWidgets.SetBar(_timeBarFill, CaseRules.FreeFill(tempoParaProximo, period, slots.Any), _timeBarFillMinWidth, _timeBarFillMaxWidth);
    }

    public IEnumerator Countdown()
    {
        while (true)
        {
            if (liberadoPrimeiro && liberadoSegundo) yield break;
            yield return new WaitForSecondsRealtime(1f);
            // The wait is taken from the clock on each pass, not lowered by a second, so late
            // ticks add no drift.
            AtualizaTempo();
            WriteCountdown();
            // Atualiza renews the flags for the due slot, which moves the target on from H − T to
            // H after the first slot and ends the loop after the second.
            if (tempoParaProximo <= TimeSpan.Zero) Atualiza();
        }
    }

    /// <summary>
    /// One full slot gives two reminders: the short fixed delay for the slot in hand and the wait
    /// for the other. Two full slots give the first alone, since the wait is then zero, and no full
    /// slot gives the wait alone. Before the first Atualiza nothing is yielded.
    /// </summary>
    public IEnumerable<Notification> GetNotifications()
    {
        AtualizaTempo();
        var text = Localization.Get(NotificationKey);
        if (liberadoPrimeiro)
        {
            yield return new Notification { ChannelId = ChannelId, Text = text, TimeToShow = tempoNotificacaoJaLiberado.TimeSpan };
            if (tempoParaProximo > TimeSpan.Zero) yield return new Notification { ChannelId = ChannelId, Text = text, TimeToShow = tempoParaProximo };
        }
        else if (tempoParaProximo > TimeSpan.Zero) yield return new Notification { ChannelId = ChannelId, Text = text, TimeToShow = tempoParaProximo };
    }

    private void WriteCountdown()
    {
        if (_timeRemainingText is not null && horarioCaseFree is not null) _timeRemainingText.Text = CaseRules.Countdown(tempoParaProximo);
    }

    /// <summary>
    /// Disabling alone would leave the object at whatever size the pulse had reached, so the scale
    /// goes back to the tween's start. The victory case uses this too.
    /// </summary>
    internal static void StopPulse(TweenScale pulse)
    {
        pulse.Enabled = false;
        pulse.Transform.LocalScale = pulse.From;
    }

    private static void SetColor(UILabel? label, Color color)
    {
        if (label is not null) label.Color = color;
    }
}

/// <summary>The free case's button: opens a full slot, or says when the next one fills.</summary>
public sealed class AbreCaseFree : Component
{
    public const string NotReadyKey = "proximoCaseGratis";

    public void Abrir()
    {
        if (ControlaCaseFree.Instance is not { IsDestroyed: false } widget || VariaveisDeJogo.Instance is not { IsDestroyed: false } state)
        {
            Log.Warning("The free case was tapped without its widget or the game state; nothing is opened");
            return;
        }
        var period = state.tempoCaseFree.TimeSpan;
        DateTime h;
        if (widget.liberadoPrimeiro && widget.liberadoSegundo)
        {
            widget.liberadoSegundo = false;
            // Counting from now keeps the first slot full, since H − period is now, and starts a
            // whole wait for the second. Opened at 20:00 with 3 h, H becomes 23:00, however long
            // both slots had been full.
            h = VariaveisDeJogo.Now() + period;
        }
        else if (widget.CanOpen)
        {
            widget.liberadoPrimeiro = widget.liberadoSegundo = false;
            // Now plus the period would fill the first slot again at once, as in the branch above,
            // so the new moment comes from the game state instead.
            h = state.AddFreeCaseTime(period);
        }
        else
        {
            Mensagens.Instance?.Mensagem(NotReadyKey, "");
            return;
        }
        // The game state must hold the new H before Atualiza runs, because the flags are worked
        // out from it and those set above are overwritten.
        state.horarioCaseFree = h;
        CaseWidgets.SaveDate(MainTags.HorarioCaseFree, h);
        AnalyticsManager.LogEvent("collect_item", "type", "free_case");
        widget.Atualiza();
        CaseWidgets.OpenScreen(CaseWidgets.FreeScreenPath, CaseWidgets.FreeScreenName);
    }
}
