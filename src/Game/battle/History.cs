/*
 * Builds the battle history screen and the pieces around it: rows, profile prompt, new-history
 * marker, one-time cleanup of old saves, and the logo and portrait sprites.
 * ControlaTelaHistorico.Start reads the save and starts Load, which calls Preenche for one entry
 * after another; each call decodes an entry through HistoryRecords, clones a row model and fills
 * both sides. A row carries its entry number, which AbrePromptHistorico hands to PromptHistorico
 * when the profile is opened. The screen, the prompt and the marker are reached through static
 * Instance properties, set in Awake and cleared in OnDestroy.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;
using Riffmarch.Social;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

/// <summary>The match history: the last battles, newest first, each row opening the opponent's profile.</summary>
public sealed class ControlaTelaHistorico : Component
{
    public const string ScreenName = "Prompt-Historico";
    /// <summary>
    /// Shared with NotificacaoHistorico, which tests whether the key is present and ignores its
    /// value.
    /// </summary>
    public const string NotifPreference = "NotifHist";
    public const string RowModel = "GUI/Item-Historico", OldRowModel = "GUI/Item-Historico-Antigo";
    /// <summary>
    /// Waits and tween times are in seconds. EndGap is the space left under the last row, in the
    /// same units as yInicial.
    /// </summary>
    public const float LoadWait = 0.5f, RowWait = 0.1f, RowPop = 0.3f, EndGap = 280f;
    public const float AlternationWait = 4f, AlternationFade = 0.5f;

    public static ControlaTelaHistorico? Instance { get; private set; }

    public int partidas;
    /// <summary>
    /// Holds the y of the next row to be placed, not just the first: Preenche lowers it by the
    /// height of each row it adds, and Load sizes the scroll content from where it ends.
    /// </summary>
    public float yInicial;
    public SceneObject? containerHistorico;
    public ScrollRect? scroll;
    public SongListData? _allSongs;
    /// <summary>
    /// The entry decoded last, so after loading it belongs to the final readable entry, not to a
    /// row the player picked.
    /// </summary>
    public Historico? dadosHistorico;
    public string nomeUsuario = "", nomeBanda = "", id = "", idFacebookUsr = "";
    public Transform? semHistorico;
    public Transform? completaScroll;
    public bool temLogoUsr, temLogoAdv;

    /// <summary>The rows built, in order, with their entry numbers.</summary>
    public List<(int Entry, ItemHistorico Row)> Rows { get; } = [];

    /// <summary>The loading routine has ended.</summary>
    public bool Loaded { get; private set; }

    /// <summary>An entry as the screen reads it; a missing key keeps its default.</summary>
    public sealed class Historico
    {
        /// <summary>
        /// Field names in this class are the JSON keys: HistoryRecords.Decode matches public
        /// instance fields by exact, case-sensitive name. Renaming one, or turning it into a
        /// property, silently leaves it at its default. A value of the wrong JSON type is ignored
        /// in the same way.
        /// </summary>
        public int discos, pontuacao, guitarra;
        public string guitarraCor = "";
        public bool guitarraUsaSunburst;
        public int guitarraSuburst, guitarraAdesivo, vocalista, vocalistaLevel, guitarrista, guitarristaLevel, baixista, baixistaLevel, baterista, bateristaLevel,
            nivel, pedal, pedalLevel, amplificador, amplificadorLevel, baixo, baixoLevel, bateria, bateriaLevel, habilidade, logo;
        /// <summary>
        /// Names ending in Adv mirror the player's fields for the opponent. The player's own names
        /// are not in the entry; the screen takes them from the main save.
        /// </summary>
        public string idUsuarioAdv = "", nomeUsuarioAdv = "", nomeBandaAdv = "", idFacebookAdv = "";
        public int discosAdv, pontuacaoAdv, guitarraAdv;
        public string guitarraCorAdv = "";
        public bool guitarraUsaSunburstAdv;
        /// <summary>
        /// The last two fields, discosJogados and musica, have no twin because they describe the
        /// match as a whole. A musica of 0 means no song to show.
        /// </summary>
        public int guitarraSuburstAdv, guitarraAdesivoAdv, vocalistaAdv, vocalistaLevelAdv, guitarristaAdv, guitarristaLevelAdv, baixistaAdv, baixistaLevelAdv,
            bateristaAdv, bateristaLevelAdv, nivelAdv, pedalAdv, pedalLevelAdv, amplificadorAdv, amplificadorLevelAdv, baixoAdv, baixoLevelAdv, bateriaAdv,
            bateriaLevelAdv, habilidadeAdv, logoAdv, discosJogados, musica;
    }

    /// <summary>
    /// The first live instance wins and a later duplicate destroys its own object. A destroyed
    /// instance still held in the static property does not block a new one.
    /// </summary>
    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // The check matters when a duplicate is destroyed: it must not clear the reference to the
        // instance that stays.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // The preference is written only when a marker is there to be hidden. Once the key exists,
        // NotificacaoHistorico.Awake keeps the marker hidden on later visits.
        if (NotificacaoHistorico.Instance is { IsDestroyed: false } marker)
        {
            marker.Retira();
            PlayerPrefs.SetInt(NotifPreference, 1);
        }
        // A song list assigned beforehand is kept; the current catalogue is just the fallback.
        _allSongs ??= SongCatalogue.Current?.Catalogue;
        if (HistoryRecords.FileExists)
        {
            partidas = HistoryRecords.Partidas;
            nomeUsuario = Text(MainTags.NomeUsuario);
            nomeBanda = Text(MainTags.NomeBanda);
            idFacebookUsr = Text(MainTags.IdFacebook);
            // A missing history file and a count of zero both fall through to the empty notice
            // below, where Loaded is set at once because no routine runs.
            if (partidas != 0)
            {
                // Hidden by a zero scale while its object stays active; z is left at 1.
                if (semHistorico is not null) semHistorico.LocalScale = new Vector3(0, 0, 1);
                StartRoutine(Load(), nameof(Load));
                return;
            }
        }
        if (semHistorico is not null)
        {
            semHistorico.SceneObject.SetActive(true);
            semHistorico.LocalScale = Vector3.One;
        }
        Loaded = true;
    }

    private static string Text(string tag) => VariaveisDeJogo.TryReadText(SaveFiles.Main, tag, out var v) ? v : "";

    private IEnumerator Load()
    {
        yield return new WaitForSeconds(LoadWait);
        foreach (var k in HistoryRules.EntriesToTry(partidas))
        {
            // A gap in the numbering is passed over without spending RowWait. An entry that exists
            // but cannot be decoded adds no row, yet still costs the wait.
            if (HistoryRecords.EntryText(k) is null) continue;
            Preenche(k);
            yield return new WaitForSeconds(RowWait);
        }
        // Runs after the loop because yInicial is then below the last row. If it ends at -400, the
        // end element sits at y -680 and the content becomes 680 high, since y falls as rows are
        // added while the height must be positive.
        if (completaScroll is not null) completaScroll.LocalPosition = new Vector3(0, yInicial - EndGap, 0);
        if (containerHistorico?.Transform is RectTransform content) content.SizeDelta = content.SizeDelta with { Y = -yInicial + EndGap };
        Loaded = true;
    }

    /// <summary>Builds the row of one entry under the list.</summary>
    public ItemHistorico? Preenche(int qualHistorico)
    {
        // Returns null for an entry that is missing or not a JSON object, before anything is
        // created or yInicial moves.
        var h = HistoryRecords.Read<Historico>(qualHistorico);
        if (h is null) return null;
        dadosHistorico = h;
        // baixoAdv picks the model here and the row height further down. Both must use the same
        // field, or the rows would overlap or leave gaps.
        var copy = Prefabs.Instantiate(HistoryRules.IsOldRow(h.baixoAdv) ? OldRowModel : RowModel, containerHistorico);
        if (copy?.GetComponent<ItemHistorico>() is not { } row) return null;
        // Starts at zero scale so the row stays unseen while it is filled; the tween at the end
        // pops it to full size.
        copy.Transform.LocalScale = new Vector3(0, 0, 1);
        if (copy.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0, yInicial);
        else copy.Transform.LocalPosition = new Vector3(0, yInicial, 0);
        yInicial -= HistoryRules.RowHeight(h.baixoAdv);
        // Ties the row to its entry number, which the opener later passes to the profile prompt.
        if (row.prompt is not null) row.prompt.qualHistorico = qualHistorico;
        if (row.drag is not null) row.drag.scrollView = scroll;

        // With the remote switch off, both user names become blank while the band names still
        // show. With it on, an empty name is replaced by the localized "semNomeUsuario" text.
        var showNames = RemoteConfigManager.GetBool("showUserName");
        // The eight pairs must follow the order of ItemHistorico.Kinds, because Side matches them
        // by index. Swapping two would show, say, a singer's id as a guitarist's portrait.
        Side(row.Usr, showNames ? OrNoName(nomeUsuario) : "", nomeBanda, HistoryRules.OwnScore(h.pontuacao), h.discos,
            [(h.guitarrista, h.guitarristaLevel), (h.vocalista, h.vocalistaLevel), (h.baixista, h.baixistaLevel), (h.baterista, h.bateristaLevel),
             (h.pedal, h.pedalLevel), (h.amplificador, h.amplificadorLevel), (h.baixo, h.baixoLevel), (h.bateria, h.bateriaLevel)], h.nivel, h.habilidade, h.logo);
        temLogoUsr = true;
        Side(row.Adv, showNames ? OrNoName(h.nomeUsuarioAdv) : "", h.nomeBandaAdv, HistoryRules.OpponentScore(h.pontuacao, h.pontuacaoAdv), h.discosAdv,
            [(h.guitarristaAdv, h.guitarristaLevelAdv), (h.vocalistaAdv, h.vocalistaLevelAdv), (h.baixistaAdv, h.baixistaLevelAdv), (h.bateristaAdv, h.bateristaLevelAdv),
             (h.pedalAdv, h.pedalLevelAdv), (h.amplificadorAdv, h.amplificadorLevelAdv), (h.baixoAdv, h.baixoLevelAdv), (h.bateriaAdv, h.bateriaLevelAdv)],
            h.nivelAdv, h.habilidadeAdv, h.logoAdv);
        temLogoAdv = true;

        // The result of the two scores drives the bar colour, the result text and the discs at
        // stake, so these three agree.
        var result = HistoryRules.Result(h.pontuacao, h.pontuacaoAdv);
        var (r, g, b) = HistoryRules.ResultColor(result);
        var color = new Color(r, g, b, 1);
        foreach (var bar in (ReadOnlySpan<UISprite?>)[row.barraResultado, row.barraDiscos, row.barraSepara])
            if (bar is not null) bar.Color = color;
        if (row.resultado is not null) row.resultado.Text = Localization.Get(HistoryRules.ResultKey(result));
        if (row.discosEmJogo is not null) row.discosEmJogo.Text = HistoryRules.DiscsAtStake(result, h.discosJogados, h.discos);

        if (row.Adv.botaoInfo is not null) row.Adv.botaoInfo.LocalScale = new Vector3(0, 0, 1);
        if (row.Adv.nomeBanda?.Transform is { } advBand) advBand.LocalPosition = advBand.LocalPosition with { Z = 1000 };

        if (row.nomeMusica is not null)
        {
            // Without a song the label is scaled away. A song id the catalogue does not know, or a
            // missing catalogue, leaves the label visible but empty.
            if (h.musica == 0) row.nomeMusica.Transform.LocalScale = new Vector3(0, 0, 1);
            else row.nomeMusica.Text = _allSongs is not null && _allSongs.TryGetSong(h.musica, out var song) && song is not null ? "[i]" + song.Name + "[/i]" : "";
        }

        // A side without a social id loads no photo and keeps its logo. The player's id comes from
        // the main save, so it is the same in each row.
        if (!string.IsNullOrEmpty(h.idFacebookAdv)) Photo(row, row.Adv, h.idFacebookAdv);
        if (!string.IsNullOrEmpty(idFacebookUsr)) Photo(row, row.Usr, idFacebookUsr);

        Guitar(row.Usr, new GuitarLook(h.guitarra, h.guitarraCor, h.guitarraUsaSunburst, h.guitarraSuburst, h.guitarraAdesivo), new Vector3(9, 180, 0));
        // Same tilt as the player's guitar, but turned a further 180 degrees about z.
        Guitar(row.Adv, new GuitarLook(h.guitarraAdv, h.guitarraCorAdv, h.guitarraUsaSunburstAdv, h.guitarraSuburstAdv, h.guitarraAdesivoAdv), new Vector3(9, 180, 180));

        copy.Transform.ScaleTo(Vector3.One, RowPop).WithEase(Ease.OutBack).BoundTo(copy.Transform);
        // Reached only by rows that were fully built, so entries skipped above leave no record
        // here.
        Rows.Add((qualHistorico, row));
        return row;
    }

    private static string OrNoName(string name) => string.IsNullOrEmpty(name) ? Localization.Get("semNomeUsuario") : name;

    /// <summary>
    /// Fills one band's half of a row. Each widget is tested for null, so one method serves row
    /// models that lack some of them.
    /// </summary>
    private static void Side(ItemHistorico.Lado side, string name, string band, string score, int discs, (int Id, int Level)[] items, int level, int skill, int logo)
    {
        if (side.nome is not null) side.nome.Text = name;
        if (side.nomeBanda is not null) side.nomeBanda.Text = band;
        if (side.pontos is not null) side.pontos.Text = score;
        if (side.discos is not null) side.discos.Text = discs.ToString(CultureInfo.InvariantCulture);
        // Stops at the shorter of the two arrays, so a mismatch in length leaves widgets unfilled
        // instead of throwing.
        for (var i = 0; i < items.Length && i < side.itens.Length; i++)
        {
            var (picture, text) = side.itens[i];
            if (text is not null) text.Text = Localization.Get("nivel") + " " + items[i].Level.ToString(CultureInfo.InvariantCulture);
            // Keeps the name that was asked for, even if the portrait fell back to a silhouette.
            // Without a picture widget the slot stays null.
            if (picture is not null) side.nomesItens[i] = Portraits.Set(picture, ItemHistorico.Kinds[i], items[i].Id);
        }
        if (side.nivel is not null) side.nivel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (side.habilidade is not null) side.habilidade.Text = HistoryRules.Skill(skill);
        if (side.logo is not null)
        {
            // Picks the numeric overload, so an entry with no logo, which decodes to 0, shows
            // "Logo1".
            side.logo.SpriteName = BandLogoData.GetLogo(logo);
            side.logo.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        }
    }

    private void Photo(ItemHistorico row, ItemHistorico.Lado side, string socialId)
    {
        if (side.foto is not { } photo) return;
        // The download can finish after the row is gone, hence the check in the callback. The
        // alternation runs as a routine of the row, not of the screen.
        ProfilePhoto.Load(photo, socialId, ok =>
        {
            // A failed download keeps the logo: nothing to alternate with.
            if (ok && !row.IsDestroyed) row.StartRoutine(Alternate(photo));
        });
    }

    private IEnumerator Alternate(RawImage photo)
    {
        // Counts the photo as visible at the start, so the first change, after 4 seconds, is a
        // fade out. The fade is not waited for: each 4-second turn includes its 0.5-second fade,
        // leaving about 3.5 seconds at rest.
        var shown = true;
        while (true)
        {
            yield return new WaitForSeconds(AlternationWait);
            // Checked after the wait, as the screen or the photo may have been destroyed
            // meanwhile; this is the loop's own way out.
            if (IsDestroyed || photo.IsDestroyed) yield break;
            shown = !shown;
            photo.FadeTo(shown ? 1 : 0, AlternationFade).BoundTo(photo);
        }
    }

    private static void Guitar(ItemHistorico.Lado side, GuitarLook look, Vector3 angles)
    {
        if (side.containerGuitarra is not { } holder) return;
        var picture = GuitarPictures.Current.Build(holder, look, angles);
        if (picture is null) return;
        picture.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Closes the screen (its back button and the back key).</summary>
    public void Fechar()
    {
        if (BackAndroid.Instance is { IsDestroyed: false } back) back.telaPos = false;
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The widgets of one history row, one side for each band.</summary>
public sealed class ItemHistorico : Component
{
    /// <summary>
    /// Each entry is both a slot index, shared with Lado.itens and the pairs given to Side, and the
    /// prefix of a sprite name: slot 4 with id 3 asks for "Pedal3". Reordering needs the same
    /// change in Preenche.
    /// </summary>
    public static readonly string[] Kinds = ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria"];

    /// <summary>One band's side of the row.</summary>
    public sealed class Lado
    {
        public UILabel? nome, nomeBanda, pontos, discos, nivel, habilidade;
        /// <summary>
        /// Eight slots, one for each entry of Kinds and in the same order.
        /// </summary>
        public (UISprite? Picture, UILabel? Level)[] itens = new (UISprite?, UILabel?)[8];
        /// <summary>The sprite names the portraits asked for (a silhouette stands in for a missing one).</summary>
        public string[] nomesItens = new string[8];
        public RawImage? foto;
        public SceneObject? containerGuitarra;
        public Transform? botaoInfo;
        public UISprite? logo;
        public Transform? silhueta;
    }

    public Lado Usr { get; } = new();
    public Lado Adv { get; } = new();
    public AbrePromptHistorico? prompt;
    public UILabel? discosEmJogo, resultado, nomeMusica;
    public UISprite? barraResultado, barraDiscos, barraSepara;
    public UIDragScrollViewOndrel? drag;
}

/// <summary>A row's opener of the opponent's profile.</summary>
public sealed class AbrePromptHistorico : Component
{
    public int qualHistorico;

    public void Abrir()
    {
        if (PromptHistorico.Instance is not { IsDestroyed: false } profile) return;
        // Set before opening, because Abrir fills the profile straight away.
        profile.qualHistorico = qualHistorico;
        profile.Abrir();
    }

    public void Fechar() => PromptHistorico.Instance?.Fechar();
}

/// <summary>The history's profile prompt: it fills the opponent's profile from one entry and scales in over a lens.</summary>
public sealed class PromptHistorico : Component
{
    public const float ScaleTime = 0.3f, LensTime = 0.5f;

    public static PromptHistorico? Instance { get; private set; }

    public UISprite? lente;
    public Transform? prompt;
    public Transform? botaoSair;
    public int qualHistorico;
    public bool aberto;
    /// <summary>
    /// While false, Fechar does nothing and the prompt stays open.
    /// </summary>
    public bool podeFechar = true;
    public SceneObject? promptInstance;
    public ControlaTelaPerfilAdv? perfil;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Shows the panel object, fills the profile, then restores the lens and scales the panel in.
    /// The lens needs its scale set back to one because Fechar leaves it at zero.
    /// </summary>
    public void Abrir()
    {
        // Kept inactive while closed: a scaled-away panel would still take taps.
        prompt?.SceneObject.SetActive(true);
        perfil?.Preenche();
        if (lente is not null)
        {
            lente.Transform.LocalScale = Vector3.One;
            lente.Alpha = Prompt.LensAlpha;
        }
        prompt?.ScaleTo(Vector3.One, ScaleTime).WithEase(Ease.OutBack).BoundTo(this);
        aberto = true;
    }

    public void Fechar()
    {
        // Makes a repeated close harmless: aberto drops as soon as closing begins, so a second tap
        // during the animation does not restart the tweens.
        if (!podeFechar || !aberto) return;
        if (lente is { } lens)
            lens.FadeTo(0, LensTime).BoundTo(this).OnCompleted(() =>
            {
                // Once faded, the lens is hidden by scale instead, and its alpha is put back ready
                // for the next opening.
                lens.Alpha = Prompt.LensAlpha;
                lens.Transform.LocalScale = new Vector3(0, 0, 1);
            });
        var root = prompt;
        root?.ScaleTo(new Vector3(0, 0, 1), ScaleTime).WithEase(Ease.InBack).BoundTo(this).OnCompleted(() =>
        {
            // Deactivation waits for the shrink to end, so the animation is seen. The object may
            // have been destroyed by then, hence the check. Unused assets are released after that.
            if (root?.SceneObject is { IsDestroyed: false } o) o.SetActive(false);
            Resources.UnloadUnusedAssets();
        });
        aberto = false;
    }
}

/// <summary>The marker on the history button: shown while there is a history the player has never opened here.</summary>
public sealed class NotificacaoHistorico : Component
{
    public static NotificacaoHistorico? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        // Needs both a history file and no stored preference; the screen's Start writes that
        // preference when it hides this marker.
        var shown = HistoryRecords.FileExists && !PlayerPrefs.HasKey(ControlaTelaHistorico.NotifPreference);
        Transform.LocalScale = shown ? Vector3.One : new Vector3(0, 0, 1);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Retira() => Transform.LocalScale = new Vector3(0, 0, 1);
}

/// <summary>Deletes the history of older versions once for every save without the marker tag.</summary>
public sealed class HistoryDeleter : Component
{
    protected override void Start()
    {
        // Nothing is done without a main save or when the tag is already present. Only the tag's
        // presence counts, not its value.
        if (!SaveStore.Current.Exists(SaveFiles.Main.Name) || VariaveisDeJogo.Exists(SaveFiles.Main, MainTags.V300)) return;
        try
        {
            // Deletes before tagging: if the deletion throws, the tag is not written and the next
            // start tries again.
            if (HistoryRecords.FileExists) SaveStore.Current.Delete(SaveFiles.History.Name);
            SaveStore.Current.Save(1, SaveFiles.Main.Encrypted(MainTags.V300));
        }
        catch (SaveStoreException e) { Log.Error($"The old history could not be deleted ({e.Message})"); }
    }
}

/// <summary>One logo of the set: its name ("Logo" + id) and the sprite that pictures it.</summary>
public sealed record BandLogo(string Name, string Logo);

/// <summary>The band's logos, "Logo1" to "Logo36", by number.</summary>
public static class BandLogoData
{
    /// <summary>
    /// Bounds both the default table and the range GetLogo accepts for a number.
    /// </summary>
    public const int Count = 36;

    /// <summary>The sheet the pictures are cut from.</summary>
    public const string Sheet = "textures/logos/atlasLogos.png";

    /// <summary>
    /// Guards _sheet and _failed, so that two callers of EnsureArt cannot load the sheet twice.
    /// </summary>
    private static readonly Lock Gate = new();
    private static Engine.Rendering.Texture2D? _sheet;
    /// <summary>
    /// Stays true once a load has returned null, which stops further attempts for the rest of the
    /// run.
    /// </summary>
    private static bool _failed;

    /// <summary>Loads the sheet on first use, and again once a closed window has dropped its pixels; a failure is logged once.</summary>
    public static void EnsureArt()
    {
        lock (Gate)
        {
            if (_failed || _sheet is { IsSpent: false }) return;
            _sheet = SpriteRegistry.LoadSheet(AppPaths.Asset(Sheet), mipmaps: true);
            _failed = _sheet is null;
        }
    }

    /// <summary>The table of logos, in id order.</summary>
    public static IReadOnlyList<BandLogo> Logos { get; set; } = Default();

    /// <summary>
    /// Builds a new table on each call, with numbers starting at 1: index 0 gives "Logo1" and index
    /// 35 gives "Logo36". Name and sprite are equal here, but a replaced Logos table may map them
    /// differently.
    /// </summary>
    public static IReadOnlyList<BandLogo> Default()
    {
        var logos = new BandLogo[Count];
        for (var i = 0; i < Count; i++)
        {
            var name = "Logo" + (i + 1).ToString(CultureInfo.InvariantCulture);
            logos[i] = new BandLogo(name, name);
        }
        return logos;
    }

    /// <summary>The logo's sprite name; a number outside the set takes the first.</summary>
    public static string GetLogo(int logo) => "Logo" + (logo is >= 1 and <= Count ? logo : 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The picture of the entry named <paramref name="name"/>; the first entry's for an unknown name, none for an empty table.</summary>
    public static string? GetLogo(string? name)
    {
        // Read once, so replacing the table during the search cannot mix two lists. Names are
        // compared by exact case: "logo2" does not match "Logo2" and takes the first entry's
        // picture.
        var logos = Logos;
        if (logos.Count == 0) return null;
        foreach (var l in logos)
            if (string.Equals(l.Name, name, StringComparison.Ordinal)) return l.Logo;
        return logos[0].Logo;
    }
}

/// <summary>Portraits of band items by sprite name, with a silhouette of the kind where the picture is missing.</summary>
public static class Portraits
{
    public const string Empty = "Vazio";

    public static string Name(string kind, int id) => kind + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the portrait and gives back the name it asked for.</summary>
    public static string Set(UISprite picture, string kind, int id, bool emptyWhenZero = false)
    {
        ArgumentNullException.ThrowIfNull(picture);
        // With the flag set, id 0 is an empty slot: "Pedal" gives "PedalVazio" instead of
        // "Pedal0". History rows leave the flag off.
        var name = emptyWhenZero && id == 0 ? kind + Empty : Name(kind, id);
        // Falls back to the kind's silhouette, such as "SilhuetaPedal", when the sprite is not
        // registered. The returned name does not reveal this, as it is still the one requested.
        picture.SpriteName = SpriteRegistry.Contains(name) ? name : "Silhueta" + kind;
        return name;
    }
}
