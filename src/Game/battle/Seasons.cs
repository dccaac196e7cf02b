/*
 * Handles the change of season, from the server's number to the closed reward screen. Seasons
 * compares that number with the saved one, stores a newer one and opens the prompt that
 * SeasonScreenView registered under ControlaTelaSeasons.PromptName. When that prompt starts,
 * ControlaTelaSeasons works out the outcome, writes the reset and credits the gold before any
 * counter moves, so the animation and the buttons only present what is already done.
 * FechaTelaSeason then gives back the prompt settings that Seasons.OpenScreen locked and lets the
 * battle tab go on with a passed stage. Seasons.Start must run before NovaSeason, because it loads
 * the two values compared there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Rules.Wallets;
using Riffmarch.Shell;
using Riffmarch.Tutorial;
using Riffmarch.Wallets;

namespace Riffmarch.Battle;

/// <summary>Receives the server's season number: a new one is saved and, for players above the threshold, opens the season screen.</summary>
public class Seasons : Component
{
    public static Seasons? Instance { get; private set; }

    public int seasonAtual;
    public int discos;
    public bool temSeason;

    protected override void Awake()
    {
        // The first live instance stays; a later one destroys its own scene object. OnDestroy
        // clears Instance only for the component that holds it, so a removed duplicate does not
        // unregister the first.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        // With no saved season this is 0, so any positive number from the server counts as new.
        seasonAtual = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Season, 0);
        discos = BattleStages.SavedDiscs;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The server's current season number, handed over by the version check.</summary>
    public virtual void NovaSeason(int qualSeason)
    {
        // Only a higher number counts. With 4 saved and 5 received, 5 is stored and the screen may
        // open; receiving 5 again, or 3, changes nothing.
        if (seasonAtual < qualSeason)
        {
            // Saved before the screen opens, so a restart during it does not show it again.
            try { SaveStore.Current.Save(qualSeason, SaveFiles.Main.Encrypted(MainTags.Season)); }
            catch (SaveStoreException e) { Log.Error($"The season number could not be saved ({e.Message})"); }
            // Raised even when saving failed, so the screen does not open twice in this run; the
            // next start would then read the old number and treat the season as new again.
            seasonAtual = qualSeason;
            if (SeasonRules.ShowsScreen(discos)) OpenScreen();
        }
        // OpenScreen sets temSeason before it returns, so this test already knows whether the
        // season screen has taken the stage. The prize handling runs only when it has not,
        // including when no prompt service was found.
        if (!temSeason && Jogar.Instance is { IsDestroyed: false } play) play.GerenciaPremio();
    }

    private void OpenScreen()
    {
        // Leaving here keeps temSeason false, which lets NovaSeason carry on with the prize
        // handling.
        if (Prompt.Instance is not { IsDestroyed: false } prompt)
        {
            Log.Error("A new season arrived, but the scene has no prompt service to show it");
            return;
        }
        temSeason = true;
        if (FechaTelaPos.Instance is { IsDestroyed: false } reward) reward.Fechar();
        // The currently open prompt is noted before Abrir replaces it. The back key and closing
        // stay blocked until FechaTelaSeason.Close turns both on again, so each way out of the
        // screen depends on that method.
        prompt.fechaAnterior = prompt.aberto;
        Trava.ShowInstance(false);
        prompt.funcionaBotaoBack = false;
        prompt.qualPrompt = ControlaTelaSeasons.PromptName;
        prompt.podeFechar = false;
        prompt.Abrir(false, null);
    }
}

/// <summary>
/// The season screen: the discs above the top become legendary, the discs go back to the top, the best season is
/// kept and the badge held pays its gold; the counters run down and one button shows to close it.
/// </summary>
public sealed class ControlaTelaSeasons : Component
{
    /// <summary>
    /// Names the prefab both when SeasonScreenView registers it and when Seasons opens it, so the
    /// two must go on sharing this constant.
    /// </summary>
    public const string PromptName = "Prompt-Seasons";
    public const float CountWait = 1f, CounterDelay = 0.8f, CounterTime = 1.2f, SoundTime = 2f, ButtonWait = 0.3f, ButtonTime = 0.5f;

    /// <summary>
    /// SeasonScreenView.Build fills in these references before Start reads them; the code below
    /// tolerates null ones.
    /// </summary>
    public SceneObject? containerPalco;
    public UILabel? discos;
    public UILabel? discosLendarios;
    public UILabel? premio;
    public int qtdDiscos;
    public int qtdDiscosLendarios;
    public Transform? botaoOK;
    public Transform? botaoPremio;
    public FechaTelaSeason? controlaValor;
    public AudioSource? audioBarra;

    /// <summary>The button shown at the end (or at once); null until then.</summary>
    public Transform? Shown { get; private set; }

    protected override void Start()
    {
        // The discs are read before the reset further down overwrites them; the outcome, the badge
        // and the counter's starting figure all come from this value.
        qtdDiscos = BattleStages.SavedDiscs;
        SetText(discos, qtdDiscos);
        // Hidden as well as scaled away, so a hidden button takes no tap and draws no label.
        foreach (var button in (ReadOnlySpan<Transform?>)[botaoOK, botaoPremio])
        {
            if (button is null) continue;
            button.LocalScale = new Vector3(0, 0, 1);
            button.SceneObject.SetActive(false);
        }
        var rules = BattleStages.Rules;
        // A saved stage outside the known range is pulled to the nearest end, so an icon path is
        // asked only for a stage that exists.
        var stage = Math.Clamp(BattleStages.SavedStage, 0, StageRules.TopStage);
        var icon = BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), containerPalco);
        // The badge held before the reset; a tab that has not started this run would have set the one of the discs.
        var held = VariaveisDeJogo.Instance is { IsDestroyed: false, badge: > 0 } v ? v.badge : rules.Badge(qtdDiscos);
        if (stage == StageRules.TopStage && qtdDiscos >= rules.FirstBadge && held > 0 && icon?.GetComponent<ControlaIconesStage>() is { } stageIcon)
        {
            // The icon's own start would draw the badge of the reset discs; this one shows the badge held.
            stageIcon.usaBadgeDosDiscos = false;
            BattleStages.Place(BattleStages.BadgeIconPath(held), BattleStages.BadgeIconName(held), stageIcon.containerBadge);
            if (stageIcon.nomeBadge is not null) stageIcon.nomeBadge.Text = Localization.Get(StageRules.BadgeKey(held));
        }

        // Null means that no best season was ever stored, which the rules can tell apart from a
        // stored 0.
        var best = VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.MelhorTemporada) ? VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MelhorTemporada, 0) : (int?)null;
        var outcome = SeasonRules.Outcome(rules, qtdDiscos, best);
        SetText(discosLendarios, 0);
        if (outcome.Reset)
        {
            qtdDiscosLendarios = outcome.Legendary;
            Write(() =>
            {
                // The values of the reset belong together, so they are saved as one batch. The
                // batch ends inside Write's try, so a store failure at that point is logged too,
                // and the screen carries on.
                using (SaveStore.Current.BeginBatch())
                {
                    // The best season is written only when the outcome differs from what was read
                    // above.
                    if (outcome.BestSeason != best) Save(MainTags.MelhorTemporada, qtdDiscos);
                    Save(MainTags.DiscosTemporada, qtdDiscos);
                    Save(MainTags.Discos, outcome.Discs);
                    Save(MainTags.DiscosLendarios, qtdDiscosLendarios);
                }
            });
            // The badge belonged to the season that has just ended; held already keeps it for the
            // icon.
            if (VariaveisDeJogo.Instance is { IsDestroyed: false } state) state.badge = 0;
            ControlaDiscos.Instance?.AtualizaDiscos();
        }
        else
        {
            // Without a reset the stored legendary count becomes 0, matching the 0 the label
            // shows.
            Write(() => Save(MainTags.DiscosLendarios, 0));
        }
        if (outcome.Gold > 0)
        {
            SetText(premio, outcome.Gold);
            if (controlaValor is not null) controlaValor.qtdOuro = outcome.Gold;
            // The gold is handed over here, as the screen starts, not when the button is pressed.
            // The prize button only plays the trail and refreshes the display, so closing the game
            // before the press does not skip this call.
            ControlaOuro.Instance.AtualizaOuro(outcome.Gold);
        }
        else
        {
            SetText(premio, 0);
        }
        // The rules decide two things: which button fits the outcome, and whether it shows
        // immediately or after the counters.
        var (prize, atOnce) = SeasonRules.Button(outcome);
        if (atOnce) Show(prize ? botaoPremio : botaoOK, false);
        else StartRoutine(Count(prize));
    }

    private static void Save(string tag, int value) => SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));

    private static void Write(Action write)
    {
        // Only store failures are caught and logged; any other exception still reaches the caller.
        try { write(); }
        catch (SaveStoreException e) { Log.Error($"The season reset could not be saved ({e.Message})"); }
    }

    private static void SetText(UILabel? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Timeline in seconds from the start: the counters are launched at 1.0, wait 0.8 and run from
    /// 1.8 to 3.0; the sound stops at 1.0 + 2.0 = 3.0; the button appears at 3.3 and has popped up
    /// by 3.8. Changing CounterDelay or CounterTime means adjusting SoundTime, or the sound and the
    /// figures part ways.
    /// </summary>
    private IEnumerator Count(bool prize)
    {
        yield return new WaitForSeconds(CountWait);
        // Neither routine is waited for, so both counters run side by side while this one keeps
        // the timeline.
        StartRoutine(Counter(discos, qtdDiscos, SeasonRules.CountTarget));
        StartRoutine(Counter(discosLendarios, 0, qtdDiscosLendarios));
        yield return new WaitForSeconds(SoundTime);
        audioBarra?.Stop();
        yield return new WaitForSeconds(ButtonWait);
        Show(prize ? botaoPremio : botaoOK, true);
    }

    private IEnumerator Counter(UILabel? label, int from, int to)
    {
        yield return new WaitForSeconds(CounterDelay);
        audioBarra?.Play();
        var elapsed = 0f;
        while (true)
        {
            // The figure is written before the end is tested, so the last one is not skipped on a
            // slow device. With frames of 0.5 seconds it is written at 0, 0.5, 1.0 and 1.5, and
            // the routine ends after the last.
            SetText(label, WalletRules.CountFigure(from, to, elapsed, CounterTime));
            if (elapsed >= CounterTime) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Shown is set even when the button is null. The object is activated before it is scaled,
    /// because Start both hid it and shrank it to zero.
    /// </summary>
    private void Show(Transform? button, bool pop)
    {
        Shown = button;
        if (button is null) return;
        button.SceneObject.SetActive(true);
        if (pop) button.ScaleTo(Vector3.One, ButtonTime).WithEase(Ease.OutBack).BoundTo(this);
        else button.LocalScale = Vector3.One;
    }
}

/// <summary>The season screen's two buttons: the prize button pays out with a trail, OK just closes.</summary>
public sealed class FechaTelaSeason : Component
{
    public const float CounterDelay = 0.6f;

    public Transform? iconeOuro;
    /// <summary>
    /// Set by ControlaTelaSeasons on the prize button's component only; at 0 the button closes
    /// without a trail.
    /// </summary>
    public int qtdOuro;

    /// <summary>The collect-prize button.</summary>
    public void Fechar()
    {
        if (qtdOuro > 0)
        {
            // Taps are switched off at once, since the screen stays open until the delayed close
            // and a second press would start the payout show again.
            ShellUi.SetCollider(this, false);
            if (Rastro.Instance is { IsDestroyed: false } trail && iconeOuro is not null) trail.ShowRastro(RastroKind.HardCurrency, iconeOuro.Position, qtdOuro);
            if (GetComponent<UISprite>() is { } sprite) sprite.Color = Color.White;
            WalletRefreshFanOut.Run();
            StartRoutine(CloseAfterCount(), nameof(CloseAfterCount));
        }
        else
        {
            Prompt.Instance?.Fechar();
        }
        // Runs right after the press, without waiting for the delayed close.
        ContinueChain();
    }

    /// <summary>The OK button.</summary>
    public void FechaNormal()
    {
        Trava.HideInstance();
        Close();
        ContinueChain();
    }

    private IEnumerator CloseAfterCount()
    {
        // Gives the trail 0.6 seconds before the gold display is brought up to date and the prompt
        // closes.
        yield return new WaitForSeconds(CounterDelay);
        ControlaOuroVisual.Instance?.AtualizaOuroVisual();
        Close();
        Trava.HideInstance();
        // The routine is started on the tutorial, not on this component, whose own screen is being
        // closed.
        if (TutorialGUI.Instance is { IsDestroyed: false } tutorial) tutorial.StartRoutine(tutorial.AtivaBotoesPrompt(), nameof(TutorialGUI.AtivaBotoesPrompt));
    }

    private static void Close()
    {
        if (Prompt.Instance is not { IsDestroyed: false } prompt) return;
        // Seasons.OpenScreen had set this to false, so it is lifted before Fechar is called.
        prompt.podeFechar = true;
        // The screen held the back key; the prompts after it get it back.
        prompt.funcionaBotaoBack = true;
        prompt.Fechar();
    }

    private static void ContinueChain()
    {
        // The mark of a passed stage is deleted when the stage-passed screen starts, so while it
        // exists that screen is still owed to the player.
        if (VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.PassouDeStage) && ControlaTelaBatalha.Instance is { IsDestroyed: false } tab) tab.VerificaPassou();
    }
}

/// <summary>The season screen's model: a legacy prompt with the stage icon, the three figures and the two buttons.</summary>
public static class SeasonScreenView
{
    public const float Width = 600, Height = 940;

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        // Only the builder is registered here; the screen is made when the prompt is asked for.
        prefabs.Register(Prompt.PrefabPath(ControlaTelaSeasons.PromptName), Build);
    }

    private static SceneObject Build(SceneObject? parent)
    {
        BattleStages.EnsureArt();
        var frame = PromptLook.Frame(ControlaTelaSeasons.PromptName, parent, new Vector2(Width, Height));
        PromptLook.Title(frame, Localization.Get("season_title"));
        var screen = frame.AddComponent<ControlaTelaSeasons>();
        PromptLook.Body(frame, Localization.Get("season_text"), 100, 110);
        // An invisible holder for the stage icon that takes no taps; ControlaTelaSeasons.Start
        // fills it.
        var stage = ShellUi.PlaceCentred<BoxHitArea>("Palco", frame, 220, BattleStages.IconSize, BattleStages.IconSize);
        stage.RaycastTarget = false;
        screen.containerPalco = stage.SceneObject;

        screen.discos = Figure(frame, "Discos", 500, "season_discs", BattleStages.DiscSprite, Color.White);
        screen.discosLendarios = Figure(frame, "DiscosLendarios", 580, "season_legendary", BattleStages.DiscSprite, StyleSheet.Palette.Magenta);
        screen.premio = Figure(frame, "Premio", 660, "season_prize", StyleSheet.Icons.HardCurrency, StyleSheet.Palette.Pink);
        // Figure names its icon by adding "Icone" to the row's name. Renaming the row or the
        // suffix would make this lookup fail.
        var goldIcon = frame.FindChild("PremioIcone")!.Transform;

        var ok = PromptLook.Button(frame, "BotaoOK", Localization.Get("ok"), StyleSheet.Buttons.Primary, 60);
        // Each button has a FechaTelaSeason of its own. Only the prize button's gets the icon and,
        // through controlaValor, the amount.
        var okClose = ok.SceneObject.AddComponent<FechaTelaSeason>();
        ok.Clicked += okClose.FechaNormal;
        var prize = PromptLook.Button(frame, "BotaoPremio", Localization.Get("coletar"), StyleSheet.Buttons.Danger, 60);
        var prizeClose = prize.SceneObject.AddComponent<FechaTelaSeason>();
        prizeClose.iconeOuro = goldIcon;
        prize.Clicked += prizeClose.Fechar;
        screen.botaoOK = ok.Transform;
        screen.botaoPremio = prize.Transform;
        screen.controlaValor = prizeClose;

        var sound = frame.AddComponent<AudioSource>();
        var path = AppPaths.Asset(WalletCounter.CountSoundPath);
        // A missing or unreadable file leaves the source without a clip, and the counters run in
        // silence.
        if (File.Exists(path))
        {
            try { sound.Clip = AudioClip.LoadInBackground(path); }
            catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"The season count sound could not be read ({e.Message}); it counts silently"); }
        }
        // Looped so that it lasts as long as the count, whatever the clip's length; Count has to
        // stop it.
        sound.Loop = true;
        sound.Volume = 0.5f;
        screen.audioBarra = sound;
        frame.SetActive(true);
        return frame;
    }

    /// <summary>
    /// Lays out one row and returns only its value label. The columns are 60 to 330 for the
    /// caption, 340 to 396 for the icon and 404 to 554 for the value, inside the width of 600. The
    /// icon is 56 high in a row of 64, so an offset of 4 centres it.
    /// </summary>
    private static UILabel Figure(SceneObject frame, string name, float top, string key, string icon, Color color)
    {
        var caption = ShellUi.Place<UILabel>(name + "Titulo", frame, new Rect(60, top, 270, 64));
        ShellUi.Label(caption, StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, Localization.Get(key));
        caption.Alignment = TextAlignment.Left;
        caption.Overflow = TextOverflow.Shrink;
        caption.Wrap = false;
        caption.Depth = 4;
        var glyph = ShellUi.Place<UISprite>(name + "Icone", frame, new Rect(340, top + 4, 56, 56));
        glyph.SpriteName = icon;
        glyph.Depth = 4;
        var value = ShellUi.Place<UILabel>(name, frame, new Rect(404, top, 150, 64));
        ShellUi.Label(value, StyleSheet.TypeScale.Large, color);
        value.Alignment = TextAlignment.Left;
        value.Overflow = TextOverflow.Shrink;
        value.Wrap = false;
        value.OutlineColor = Color.Black;
        value.Depth = 4;
        return value;
    }
}
