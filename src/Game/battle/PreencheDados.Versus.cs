using System.Globalization;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Guitars;
using Riffmarch.Rules.Battle;
using Riffmarch.Shell;
using Riffmarch.Social;
using Riffmarch.Songs;

namespace Riffmarch.Battle;

public sealed partial class PreencheDados
{
    public static readonly Vector3 MemberShown = new(VersusScreen.MemberScale, VersusScreen.MemberScale, 1);
    private static readonly Vector3 Gone = new(0, 0, 1);

    public VariaveisGuitarra? variaveis;
    public VariaveisGuitarra? variaveisAdversario;

    /// <summary>The record's score waits for the chart when the song's maximum was not known on arrival.</summary>
    private bool _migrationPending;

    /// <summary>Fills the player's side from the save and grows it in over about two seconds.</summary>
    public void PreencheUsuario()
    {
        if (telaInicial is not { } screen) return;
        var side = screen.usuario;
        var main = SaveFiles.Main;
        estagioAtual = Main(main, MainTags.Stage, 0);
        ShowStageIcon(screen.containerStage, estagioAtual);
        side.Nome.Text = ShownUserName(Text(main, MainTags.NomeUsuario, ""));
        side.Logo.SpriteName = BandLogoData.GetLogo(Main(main, MainTags.Logo, 1));
        if (string.IsNullOrEmpty(Text(main, MainTags.IdFacebook, ""))) side.FundoFace.Transform.LocalScale = Gone;
        var discs = Main(main, MainTags.Discos, 0);
        side.Discos.Text = Number(discs);
        if (_gameplay?.PointsUsuario is { } mine && VariaveisDeJogo.Instance?.CurrentGameMode == VariaveisDeJogo.GameMode.Battle) mine.Discs = discs;
        side.Nivel.Text = Number(Main(main, MainTags.Level, 0));
        int[] ids = [vocalistaEmUso, guitarristaEmUso, baixistaEmUso, bateristaEmUso];
        for (int i = 0; i < ids.Length; i++)
            ShowMember(side, i, ids[i], LevelOf(VersusScreen.Kinds[i], ids[i]));
        side.Skill.Text = SkillText(Main(main, MainTags.Skill, 0));
        CarregaGuitarraUsuario();
        AnimateIn(side, 0.6f, 0.8f, [1.1f, 1.2f, 1.3f, 1.4f], 1.2f, 1.6f);
    }

    private static void ShowStageIcon(SceneObject holder, int stage)
    {
        var prefabs = Engine.Runtime.EngineRuntime.Current.Prefabs;
        if (!prefabs.Has(BattleStages.StageIconPath(stage))) BattleStages.RegisterAssets(prefabs);
        if (BattleStages.Place(BattleStages.StageIconPath(stage), BattleStages.StageIconName(stage), holder) is not { } icon) return;
        icon.Transform.LocalScale = Vector3.One;
        // Text keeps its size under a scaled holder: the small icon goes without its captions.
        foreach (var caption in (ReadOnlySpan<string>)["Texto", "NomeBadge"]) icon.FindChild(caption)?.SetActive(false);
        // The phone form sits the icon lower, beside the band's bar; a tablet's wider screen leaves it centred.
        var at = TamanhoDaTela.IsTablet ? Vector2.Zero : new Vector2(0, 150);
        if (icon.Transform is Engine.UI.RectTransform rt) rt.AnchoredPosition = at;
    }

    private static string SkillText(int skill) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}", Localization.Get("habilidadeTotal"), skill);

    private static void ShowMember(VersusSide side, int index, int id, int level)
    {
        var name = Portraits.Name(VersusScreen.Kinds[index], id);
        if (!SpriteRegistry.Contains(name)) Log.Warning($"Versus: no portrait \"{name}\"; the silhouette is shown");
        Portraits.Set(side.Retratos[index], VersusScreen.Kinds[index], id);
        side.Niveis[index].Text = Localization.Get("nivel") + " " + Number(level);
    }

    // Scale tweens from the hidden start: bar, members panel, the four members, the data panel, then the guitar.
    private static void AnimateIn(VersusSide side, float bar, float members, float[] each, float data, float guitar)
    {
        side.Barra.Transform.ScaleTo(Vector3.One, 0.2f).WithDelay(bar).BoundTo(side.Barra);
        side.Jogadores.Transform.ScaleTo(Vector3.One, 0.2f).WithDelay(members).BoundTo(side.Jogadores);
        for (int i = 0; i < side.Membros.Length; i++)
            side.Membros[i].Transform.ScaleTo(MemberShown, 0.2f).WithDelay(each[i]).WithEase(Ease.OutBack).BoundTo(side.Membros[i]);
        side.Dados.Transform.ScaleTo(Vector3.One, 0.3f).WithDelay(data).WithEase(Ease.OutBack).BoundTo(side.Dados);
        side.ContainerGuitarra.Transform.LocalScale = Gone;
        side.ContainerGuitarra.Transform.ScaleTo(Vector3.One, 0.5f).WithDelay(guitar).WithEase(Ease.OutBack).BoundTo(side.ContainerGuitarra);
    }

    /// <summary>The player's guitar in use: its picture on the screen, and the model the song is played with.</summary>
    public void CarregaGuitarraUsuario()
    {
        var file = SaveFiles.Guitars;
        idGuitarra = Main(file, GuitarTags.EmUso, 0);
        marca = GuitarBrands.NomeMarca(idGuitarra);
        var holder = ModelHolder("GuitarraUsuario");
        GuitarGameplay.BuildPlayerGuitar(holder);
        variaveis = holder.VariaveisGuitarra;
        guitarraUsuario = holder.GuitarTransform?.SceneObject;
        var colour = SaveStore.Current.Exists(file.Tag(GuitarTags.Cor(idGuitarra)))
            ? Dados.ColorText(Load(file, GuitarTags.Cor(idGuitarra), Color.White))
            : "";
        bool finish = SaveStore.Current.Exists(file.Tag(GuitarTags.CorSunburstId(idGuitarra)));
        var look = new GuitarLook(idGuitarra, colour, finish, Main(file, GuitarTags.CorSunburstId(idGuitarra), 0), Main(file, GuitarTags.Adesivo(idGuitarra), 0));
        ShowGuitar(telaInicial?.usuario, look, new Vector3(0, 180, 0));
    }

    /// <summary>The opponent's guitar as its record describes it, in its colour, finish and sticker.</summary>
    public void CarregaGuitarraAdversario(int guitarra, int adesivo, string cor, bool usaSunburst, int sunburst)
    {
        var holder = ModelHolder("GuitarraAdversario");
        holder.InstantiateGuitar(guitarra, adesivo);
        variaveisAdversario = holder.VariaveisGuitarra;
        guitarraAdversario = holder.GuitarTransform?.SceneObject;
        if (variaveisAdversario is { corCorpo: { } body } definition)
        {
            body.Material.Color = definition.custom ? Color.White : ColorUtils.ParseFromColorToString(cor);
            if (definition.sunburst.Length > 0)
                body.Material.Texture = usaSunburst && GuitarLookRules.Finish(sunburst, definition.sunburst.Length) is { } f
                    ? definition.sunburst[f]
                    : definition.texturaNormal;
        }
        ShowGuitar(telaInicial?.adversario, new GuitarLook(guitarra, cor, usaSunburst, sunburst, adesivo), new Vector3(0, 180, 180));
    }

    // The models wait, shrunk away, under the controller until the gameplay adopts them.
    private GameplayGuitarContainer ModelHolder(string name)
    {
        var o = SceneObject.FindChild(name) ?? new SceneObject(name);
        o.SetParent(SceneObject);
        o.Transform.LocalScale = Vector3.Zero;
        return o.GetComponent<GameplayGuitarContainer>() ?? o.AddComponent<GameplayGuitarContainer>();
    }

    private static void ShowGuitar(VersusSide? side, GuitarLook look, Vector3 angles)
    {
        if (side is null) return;
        foreach (var child in side.ContainerGuitarra.Children.ToArray()) SceneObject.Destroy(child);
        GuitarPictures.Current.Build(side.ContainerGuitarra, look, angles);
    }

    /// <summary>
    /// The opponent's record arrives: read, prepared, shown and, in a battle, staked. False when the record is unusable
    /// and the game restarts instead.
    /// </summary>
    public bool PreencheAdversario(string reply, bool fromFile = false)
    {
        var screen = telaInicial;
        if (screen is not null)
        {
            screen.somAchou?.Play();
            screen.busca.Transform.ScaleTo(Gone, 0.2f).BoundTo(screen.busca).OnCompleted(DestroiBusca);
        }
        var record = Dados.FromJson(reply, "opponent record");
        if (record is not null) record.ClampForOpponent(OpponentValueLimit);
        if (fromFile && record is not null && (record.valoresPontos.Count == 0 || record.pontosTotais == 0))
        {
            // A recorded opponent is a development aid: it is played as it is rather than restarting the game.
            Log.Warning("Battle: the recorded opponent has no score; it is played as it is");
        }
        else if (record is null || record.valoresPontos.Count == 0 || record.pontosTotais == 0)
        {
            Log.Warning("Battle: the opponent's record has no score; the game restarts");
            if (MusicaPrincipal.Instance is { IsDestroyed: false } music) SceneObject.Destroy(music.SceneObject);
            RestartGame();
            return false;
        }
        dadosFinaisAdversario = record;
        if (_gameplay is { NotesReady: true } g) MigrateScoreIfNeeded(record, g.MaxScore);
        else _migrationPending = true;
        if (string.IsNullOrEmpty(record.idUsuario)) record.idUsuario = "0";
        bool friend = (VariaveisDeJogo.Instance?.CurrentGameMode ?? GameplaySelection.CurrentGameMode) == VariaveisDeJogo.GameMode.Social;
        bool battle = (VariaveisDeJogo.Instance?.CurrentGameMode ?? GameplaySelection.CurrentGameMode) == VariaveisDeJogo.GameMode.Battle;
        var side = screen?.adversario;
        if (_gameplay?.PointsAdversario is { } theirs)
        {
            theirs.HudStyle = BandPointsHud.Style.Opponent;
            theirs.BandName = record.nomeBanda;
        }
        var userName = record.nomeUsuario;
        if (side is not null) side.Banda.Text = ShownBandName(record.nomeBanda);
        if (friend) userName = FriendNames(record, side);
        if (side is not null) side.Nome.Text = ShownUserName(userName);

        if (side is not null)
        {
            if (!string.IsNullOrEmpty(record.idFacebook)) ProfilePhoto.Load(side.Foto, record.idFacebook);
            else side.FundoFace.Transform.LocalScale = Gone;
        }
        if (record.logo == 0) record.logo = Rng.Shared.Range(1, BandLogoData.Count + 1);
        if (!IsKnownLogo(record.logo)) Log.Warning($"Versus: the opponent's logo {record.logo} is unknown; the first is shown");
        if (side is not null) side.Logo.SpriteName = BandLogoData.GetLogo(record.logo);
        if (friend && FriendTag("logoAmigo") is { } logoTag) SaveFriend(logoTag, record.logo);

        seisPorCento = VersusRules.SixPercentAbove(meusDiscos);
        record.discos = VersusRules.ShownDiscs(meusDiscos, seisPorCento, record.discos, Rng.Shared.Range);
        if (side is not null)
        {
            side.Discos.Text = Number(record.discos);
            side.Nivel.Text = Number(record.nivel);
            int[] ids = [record.vocalista, record.guitarrista, record.baixista, record.baterista];
            int[] levels = [record.vocalistaLevel, record.guitarristaLevel, record.baixistaLevel, record.bateristaLevel];
            for (int i = 0; i < ids.Length; i++) ShowMember(side, i, ids[i], levels[i]);
            side.Skill.Text = SkillText(record.pontosDeBanda);
        }
        if (battle && _gameplay?.PointsAdversario is { } bar) bar.Discs = record.discos;
        pedalAdversario = record.pedal;
        CarregaGuitarraAdversario(record.guitarra, record.guitarraAdesivo, record.guitarraCor, record.guitarraUsaSunburst, record.guitarraSuburst);
        if (side is not null) AnimateIn(side, 0.2f, 0.4f, [0.6f, 0.5f, 0.7f, 0.8f], 0.6f, 0.8f);

        if (battle) TakeStake(record);
        achou = true;
        screen?.particulaAchou.Play();
        StartBackup();
        return true;
    }

    private static bool IsKnownLogo(int logo) => logo is >= 1 and <= BandLogoData.Count;

    /// <summary>The restart of an unusable record; tests see it without rebuilding the game.</summary>
    public static Action RestartGame { get; set; } = IniciaJogo.RestartGame;

    // A battle's bookkeeping on arrival: the stake, the loss taken now and the match counted, in one write of the main
    // file; the opponent is remembered a frame later, so that the arrival's frame pays for one file write only.
    private void TakeStake(Dados record)
    {
        VersusRules.Remember(idsOponentes, record.idUsuario);
        ComputeStake();
        try
        {
            using var batch = SaveStore.Current.BeginBatch();
            SaveStore.Current.Save(Math.Max(0, meusDiscos - discosEmJogoPerdeu), SaveFiles.Main.Encrypted(MainTags.Discos));
            // The walk-over history entry counts the battle as lost until the result replaces it.
            if (tutorial > 9) ResultadoGamePlay.Instance?.SalvaHistoricoInicial();
            if (tutorial > 0) RaiseMatchesStarted();
        }
        catch (SaveStoreException e) { Log.Error($"The discs at stake were not saved before the song ({e.Message})"); }
        StartRoutine(SaveRecentOpponents(), nameof(SaveRecentOpponents));
        Log.Info($"Battle: opponent \"{record.nomeBanda}\" ({record.discos} discs, battle score {record.BattleScore}); win {discosEmJogoGanhou}, loss {discosEmJogoPerdeu}");
    }

    private System.Collections.IEnumerator SaveRecentOpponents()
    {
        yield return null;
        try { SaveStore.Current.SaveList(idsOponentes, SaveFiles.Opponents.Encrypted(OpponentTags.Oponentes)); }
        catch (SaveStoreException e) { Log.Error($"The recent opponents were not saved ({e.Message})"); }
    }

    /// <summary>
    /// A record of a song this device lacks is scaled to the current song's maximum: its band points against the
    /// maximum, times the remote multiplier. Band points of 0 or less leave it as it is.
    /// </summary>
    public static void MigrateScoreIfNeeded(Dados record, int currentMaxScore)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The song being played is on the device, whether or not the catalogue lists it.
        var playing = VariaveisDeJogo.Instance?.CurrentSong?.ID ?? GameplaySelection.CurrentSong?.ID;
        if (record.qualMusica == playing || HasSong(record.qualMusica)) return;
        if (VersusRules.MigrationFactor(currentMaxScore, record.pontosDeBanda, RemoteConfigManager.GetBattleMigrationScoreMultiplier()) is not { } factor)
        {
            Log.Warning($"Battle: the record of song {record.qualMusica} has {record.pontosDeBanda} band points; its score is kept as it is");
            return;
        }
        record.pontosTotais = VersusRules.Scale(record.pontosTotais, factor);
        for (int i = 0; i < record.valoresPontos.Count; i++) record.valoresPontos[i] = VersusRules.Scale(record.valoresPontos[i], factor);
        Log.Info($"Battle: the record of song {record.qualMusica}, which this device lacks, is scaled by {factor.ToString(CultureInfo.InvariantCulture)}");
    }

    private static bool HasSong(int id)
    {
        if (SongCatalogue.Current is not { } catalogue) return true;
        foreach (var song in catalogue.AllSongs)
            if (song.ID == id || song.ShortSongData?.ID == id) return true;
        return false;
    }

    /// <summary>The save tag of a friend's cached value, or null (with a warning) for an id unfit for a tag.</summary>
    private string? FriendTag(string prefix)
    {
        if (VersusRules.IsPublicId(idAmigo)) return prefix + idAmigo;
        Log.Warning("Versus: the friend's id is not a public id; the friend's names are not cached");
        return null;
    }

    private static void SaveFriend<T>(string tag, T value)
    {
        try { SaveStore.Current.Save(value, SaveFiles.Social.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"The friend's \"{tag}\" was not cached ({e.Message})"); }
    }

    // The cached names win over the record's unless they are blank or the stand-ins; the result is cached again.
    private string FriendNames(Dados record, VersusSide? side)
    {
        var noBand = Localization.Get("semNome");
        var noName = Localization.Get("semNomeUsuario");
        var bandTag = FriendTag("bandaAmigo");
        var nameTag = FriendTag("nomeAmigo");
        string cachedBand = "", cachedName = "";
        bool hasCache = bandTag is not null && SaveUtils.TryLoad(SaveFiles.Social.Tag(bandTag), out cachedBand!);
        if (nameTag is not null && SaveUtils.TryLoad<string>(SaveFiles.Social.Tag(nameTag), out var n)) cachedName = n ?? "";
        cachedBand ??= "";
        string band;
        string user;
        if (hasCache)
        {
            band = string.IsNullOrEmpty(cachedBand) || cachedBand == noBand ? record.nomeBanda : cachedBand;
            if (string.IsNullOrEmpty(band) || band == noBand) band = noBand;
            else if (bandTag is not null) SaveFriend(bandTag, band);
            user = cachedName;
            if (string.IsNullOrEmpty(user) || user == noName)
            {
                user = record.nomeUsuario;
                if (!string.IsNullOrEmpty(user) && nameTag is not null) SaveFriend(nameTag, user);
            }
        }
        else
        {
            band = string.IsNullOrEmpty(record.nomeBanda) ? noBand : record.nomeBanda;
            if (!string.IsNullOrEmpty(record.nomeBanda) && bandTag is not null) SaveFriend(bandTag, record.nomeBanda);
            user = record.nomeUsuario;
            if (!string.IsNullOrEmpty(user) && nameTag is not null) SaveFriend(nameTag, user);
        }
        if (side is not null) side.Banda.Text = band;
        return user ?? "";
    }
}
