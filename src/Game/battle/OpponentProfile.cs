/*
 * Shows one past opponent's profile from the history entry that was opened. Preenche takes the
 * entry's index from PromptHistorico, reads the record through HistoryRecords and writes it into
 * widgets that HistoryView has placed in this component's fields. Each widget is optional and
 * skipped when missing. The same component is filled again for another opponent, so every fill
 * must overwrite or hide what the previous one left.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Social;

namespace Riffmarch.Battle;

/// <summary>The profile of a past opponent as met in one battle, filled from the opponent side of its history entry.</summary>
public sealed class ControlaTelaPerfilAdv : Component
{
    /// <summary>
    /// This order is shared by the picture, bar and text arrays and by the item list in Preenche,
    /// so an entry cannot move alone. The last two, indices 8 and 9, are treated there as slots
    /// that may be empty.
    /// </summary>
    public static readonly string[] Kinds = ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria", "Produtor", "Empresario"];
    public static readonly Color MaxColor = new(0.6f, 1, 1, 1);
    public static readonly Color NormalColor = Color.FromHex("ffcd32");

    public static ControlaTelaPerfilAdv? Instance { get; private set; }

    /// <summary>
    /// Keeps its last value when no prompt exists, so Preenche then reads the same entry again.
    /// </summary>
    public int qualHistorico;
    /// <summary>The ten pictures, level bars and level texts, in the order of <see cref="Kinds"/>.</summary>
    public UISprite?[] itens = new UISprite?[10];
    public UISprite?[] niveis = new UISprite?[10];
    public UILabel?[] niveisTexto = new UILabel?[10];
    public string[] nomesItens = new string[10];
    public UILabel? discos, habilidade, xp;
    public UISprite? logo;
    public SceneObject? containerGuitarra;
    public RawImage? fotoFace;
    public UILabel? nomeBanda, nomeUsuario;
    public Historico? dadosHistorico;

    /// <summary>The opponent's side of a history entry; a missing key keeps its default.</summary>
    public sealed class Historico
    {
        /// <summary>
        /// The record is read into these fields by name, so a renamed field would no longer pick up
        /// its saved value.
        /// </summary>
        public string idUsuarioAdv = "", nomeUsuarioAdv = "", nomeBandaAdv = "", idFacebookAdv = "";
        public int discosAdv, pontuacaoAdv, guitarraAdv;
        public string guitarraCorAdv = "";
        public bool guitarraUsaSunburstAdv;
        public int guitarraSuburstAdv, guitarraAdesivoAdv, vocalistaAdv, vocalistaLevelAdv, guitarristaAdv, guitarristaLevelAdv, baixistaAdv, baixistaLevelAdv,
            bateristaAdv, bateristaLevelAdv, nivelAdv, pedalAdv, pedalLevelAdv, amplificadorAdv, amplificadorLevelAdv, baixoAdv, baixoLevelAdv, bateriaAdv,
            bateriaLevelAdv, habilidadeAdv, logoAdv, produtorAdv, produtorLevelAdv, empresarioAdv, empresarioLevelAdv;
    }

    protected override void Awake()
    {
        // The first live instance wins and a later duplicate destroys its own object. An instance
        // already destroyed does not count, so a rebuilt screen can take its place.
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake also passes through here; the check stops it from clearing
        // the live instance.
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the profile from the entry the history prompt names.</summary>
    public void Preenche()
    {
        qualHistorico = PromptHistorico.Instance?.qualHistorico ?? qualHistorico;
        // An entry that cannot be read becomes an empty record, so the profile shows blanks and
        // zeros instead of the previous opponent.
        var h = HistoryRecords.Read<Historico>(qualHistorico) ?? new Historico();
        dadosHistorico = h;
        // With the remote switch off the name is blank, even if one is saved. With it on, an empty
        // name is replaced by the localized text for a missing one.
        if (nomeUsuario is not null)
            nomeUsuario.Text = RemoteConfigManager.GetBool("showUserName") ? string.IsNullOrEmpty(h.nomeUsuarioAdv) ? Localization.Get("semNomeUsuario") : h.nomeUsuarioAdv : "";
        if (nomeBanda is not null) nomeBanda.Text = h.nomeBandaAdv;
        (int Id, int Level)[] items =
        [
            (h.guitarristaAdv, h.guitarristaLevelAdv), (h.vocalistaAdv, h.vocalistaLevelAdv), (h.baixistaAdv, h.baixistaLevelAdv), (h.bateristaAdv, h.bateristaLevelAdv),
            (h.pedalAdv, h.pedalLevelAdv), (h.amplificadorAdv, h.amplificadorLevelAdv), (h.baixoAdv, h.baixoLevelAdv), (h.bateriaAdv, h.bateriaLevelAdv),
            (h.produtorAdv, h.produtorLevelAdv), (h.empresarioAdv, h.empresarioLevelAdv),
        ];
        for (var i = 0; i < Kinds.Length; i++)
        {
            // For the producer and the manager, id 0 means nobody is hired; for the first eight
            // kinds, 0 is an ordinary id and is drawn.
            var staff = i >= 8;
            if (itens[i] is { } picture) nomesItens[i] = Portraits.Set(picture, Kinds[i], items[i].Id, emptyWhenZero: staff);
            if (niveisTexto[i] is { } text) text.Text = Localization.Get("nivel") + " " + items[i].Level.ToString(CultureInfo.InvariantCulture);
            // Ends the pass for a slot without a bar, so its text keeps the plain level and never
            // becomes "Max".
            if (niveis[i] is not { } bar) continue;
            // Every fill sets each bar again, so a maximum shown before does not linger; an empty slot has no bar.
            var width = staff && items[i].Id == 0 ? 0 : ProfileRules.LevelBarWidth(items[i].Level);
            var max = !(staff && items[i].Id == 0) && ProfileRules.IsMax(items[i].Level);
            // Just the width changes; the height given by the builder is kept.
            bar.RectTransform.SizeDelta = bar.RectTransform.SizeDelta with { X = width };
            bar.Color = max ? MaxColor : NormalColor;
            // Replaces the level text written above, so it has to come after it.
            if (max && niveisTexto[i] is { } maxText) maxText.Text = "Max";
        }
        if (discos is not null) discos.Text = h.discosAdv.ToString(CultureInfo.InvariantCulture);
        if (logo is not null)
        {
            logo.SpriteName = BandLogoData.GetLogo(h.logoAdv);
            // Takes the size from the sprite, so the sprite name is set first.
            logo.MakePixelPerfect();
            // The 256-pixel logo fills its 160-unit place.
            logo.Transform.LocalScale = new Vector3(0.625f, 0.625f, 1);
        }
        if (habilidade is not null) habilidade.Text = Localization.Get("habilidadeTotal") + ": " + h.habilidadeAdv.ToString(CultureInfo.InvariantCulture);
        if (xp is not null) xp.Text = h.nivelAdv.ToString(CultureInfo.InvariantCulture);
        if (fotoFace is not null)
        {
            // Without a picture id the photo is scaled to nothing, which uncovers the band logo
            // lying beneath it.
            if (!string.IsNullOrEmpty(h.idFacebookAdv)) FotoAdv(fotoFace, h.idFacebookAdv);
            else fotoFace.Transform.LocalScale = new Vector3(0, 0, 1);
        }
        if (containerGuitarra is not null)
        {
            // Removes the guitar of the previous fill first, otherwise a second opponent's guitar
            // would be drawn over it.
            if (containerGuitarra.Children.Count > 0) SceneObject.Destroy(containerGuitarra.Children[0]);
            GuitarPictures.Current.Build(containerGuitarra,
                new GuitarLook(h.guitarraAdv, h.guitarraCorAdv, h.guitarraUsaSunburstAdv, h.guitarraSuburstAdv, h.guitarraAdesivoAdv), new Vector3(9, 180, 180));
        }
    }

    /// <summary>Loads the social picture of <paramref name="id"/> into the photo.</summary>
    public static void FotoAdv(RawImage photo, string id) => ProfilePhoto.Load(photo, id);
}
