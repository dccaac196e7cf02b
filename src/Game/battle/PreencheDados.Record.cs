/*
 * Builds the player's battle record and end-of-battle statistics from the save, and picks the
 * names the versus screen shows. ReadMembersInUse has to run first: it stores the four member ids
 * in fields, and ReadGuitarAndBand later uses those ids instead of reading them again. MeusDados
 * and FillDadosJogador both go through ReadGuitarAndBand and then replace meusDados and
 * dadosJogador with a new object. Saved values are fetched through Load, which turns a read
 * failure into a logged default.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;

namespace Riffmarch.Battle;

public sealed partial class PreencheDados
{
    /// <summary>The remote flag that lets the versus screen show player names.</summary>
    public const string ShowUserNameKey = "showUserName";

    /// <summary>The player's statistics at the end of a battle, in the server's field order.</summary>
    public sealed class Jogador
    {
        public string nomeUsuario = "";
        public string nomeBanda = "";
        public string idUsuario = "";
        public string idFacebook = "";
        public int discos;
        public int discosMaximos;
        /// <summary>
        /// Copied from estagioAtual and not loaded from the save when the statistics are filled.
        /// </summary>
        public int palco;
        public int vitorias;
        public int vitoriasPerfeitas;
        public float media;
        public int pontosDeBanda;
        public int nivel;
        public int guitarra;
        public string guitarraCor = "";
        public bool guitarraUsaSunburst;
        public int guitarraSuburst;
        public int guitarraAdesivo;
        public int vocalista;
        public int vocalistaLevel;
        public int guitarrista;
        public int guitarristaLevel;
        public int baixista;
        public int baixistaLevel;
        public int baterista;
        public int bateristaLevel;
        public int pedal;
        public int pedalLevel;
        public int amplificador;
        public int amplificadorLevel;
        public int baixo;
        public int baixoLevel;
        public int bateria;
        public int bateriaLevel;
        public int produtor;
        public int produtorLevel;
        public int empresario;
        public int empresarioLevel;
        public int logo;
    }

    /// <summary>
    /// These four ids stay 0 until ReadMembersInUse runs. An id of 0 is treated as nobody in the
    /// slot, so a record made before that call would show no members and level 0 for each.
    /// </summary>
    public int vocalistaEmUso;
    public int guitarristaEmUso;
    public int baixistaEmUso;
    public int bateristaEmUso;
    /// <summary>
    /// Has to hold the stage before FillDadosJogador runs, since that method copies it into palco;
    /// until it is set, palco comes out as 0.
    /// </summary>
    public int estagioAtual;
    /// <summary>
    /// FillDadosJogador puts a new object here instead of updating this one, so a reference taken
    /// earlier keeps the old figures.
    /// </summary>
    public Jogador dadosJogador = new();

    /// <summary>The name the versus screen shows: none while the remote flag is off, a stand-in for an empty one.</summary>
    public static string ShownUserName(string? saved)
    {
        if (!RemoteConfigManager.GetBool(ShowUserNameKey)) return "";
        return string.IsNullOrEmpty(saved) ? Localization.Get("semNomeUsuario") : saved;
    }

    /// <summary>The band name the versus screen shows; a blank one reads as "no name".</summary>
    public static string ShownBandName(string? saved) => string.IsNullOrWhiteSpace(saved) ? Localization.Get("semNome") : saved;

    /// <summary>Reads the four members in use, as the scene start does; the record's levels are looked up by them.</summary>
    public void ReadMembersInUse()
    {
        // The ids are kept from this moment on: changing a member in the save afterwards does not
        // affect the records until this method runs again, though the levels are read at the time
        // a record is made.
        vocalistaEmUso = Main(SaveFiles.Band, BandTags.EmUso("Vocalista"), 0);
        guitarristaEmUso = Main(SaveFiles.Band, BandTags.EmUso("Guitarrista"), 0);
        baixistaEmUso = Main(SaveFiles.Band, BandTags.EmUso("Baixista"), 0);
        bateristaEmUso = Main(SaveFiles.Band, BandTags.EmUso("Baterista"), 0);
    }

    /// <summary>The player's own record, made anew; its score track is the gameplay's live sample list itself.</summary>
    public void MeusDados()
    {
        // Filled in a local and published to meusDados only at the end, so the field does not
        // expose a half-filled record. The song id comes from the running game, else from the
        // selected song, else it is 0. The names are stored in their shown form, so a hidden user
        // name is absent from the JSON as well.
        var d = new Dados
        {
            qualMusica = VariaveisDeJogo.Instance?.qualMusica ?? GameplaySelection.CurrentSong?.ID ?? 0,
            idUsuario = Text(SaveFiles.Main, MainTags.IdJogador, "0"),
            nomeUsuario = ShownUserName(Text(SaveFiles.Main, MainTags.NomeUsuario, "")),
            nomeBanda = ShownBandName(Text(SaveFiles.Main, MainTags.NomeBanda, "")),
            idFacebook = Text(SaveFiles.Main, MainTags.IdFacebook, ""),
        };
        // Without this entry the field keeps its default of "".
        if (SaveStore.Current.Exists(SaveFiles.Main.Tag(MainTags.IdGCGP))) d.idGCGPGS = Text(SaveFiles.Main, MainTags.IdGCGP, "");
        // The discs come from meusDiscos and not from the save, whereas FillDadosJogador loads the
        // saved count.
        d.discos = meusDiscos;
        d.pontosDeBanda = Main(SaveFiles.Main, MainTags.Skill, 0);
        // With the total at 0, BattleScore of a new record equals pontosDeBanda alone.
        d.pontosTotais = 0;
        d.nivel = Main(SaveFiles.Main, MainTags.Level, 0);
        ReadGuitarAndBand(d);
        d.logo = Main(SaveFiles.Main, MainTags.Logo, 0);
        // The list is shared and not copied, so samples the gameplay adds later appear in this
        // record too. With no match data present the record keeps its own empty list.
        d.valoresPontos = DadosDaPartida.Instance?.valores ?? d.valoresPontos;
        meusDados = d;
    }

    /// <summary>The statistics snapshot from the save; the stage is the one read when the player's side was shown.</summary>
    public void FillDadosJogador()
    {
        // A throwaway record, used so that guitar and band are read by the same code as for
        // MeusDados; its fields are then copied across one by one.
        var kit = new Dados();
        ReadGuitarAndBand(kit);
        dadosJogador = new Jogador
        {
            nomeUsuario = Text(SaveFiles.Main, MainTags.NomeUsuario, ""),
            nomeBanda = Text(SaveFiles.Main, MainTags.NomeBanda, ""),
            idUsuario = Text(SaveFiles.Main, MainTags.IdJogador, "0"),
            idFacebook = Text(SaveFiles.Main, MainTags.IdFacebook, ""),
            discos = Main(SaveFiles.Main, MainTags.Discos, 0),
            discosMaximos = Main(SaveFiles.Main, MainTags.MaiorDiscos, 0),
            palco = estagioAtual,
            vitorias = Main(SaveFiles.Main, MainTags.JogosGanhos, 0),
            vitoriasPerfeitas = Main(SaveFiles.Main, MainTags.JogosGanhosPerfeito, 0),
            media = Load(SaveFiles.Main, MainTags.Media, 0f),
            pontosDeBanda = Main(SaveFiles.Main, MainTags.Skill, 0),
            nivel = Main(SaveFiles.Main, MainTags.Level, 0),
            guitarra = kit.guitarra,
            guitarraCor = kit.guitarraCor,
            guitarraUsaSunburst = kit.guitarraUsaSunburst,
            guitarraSuburst = kit.guitarraSuburst,
            guitarraAdesivo = kit.guitarraAdesivo,
            vocalista = kit.vocalista,
            vocalistaLevel = kit.vocalistaLevel,
            guitarrista = kit.guitarrista,
            guitarristaLevel = kit.guitarristaLevel,
            baixista = kit.baixista,
            baixistaLevel = kit.baixistaLevel,
            baterista = kit.baterista,
            bateristaLevel = kit.bateristaLevel,
            pedal = kit.pedal,
            pedalLevel = kit.pedalLevel,
            amplificador = kit.amplificador,
            amplificadorLevel = kit.amplificadorLevel,
            baixo = kit.baixo,
            baixoLevel = kit.baixoLevel,
            bateria = kit.bateria,
            bateriaLevel = kit.bateriaLevel,
            produtor = kit.produtor,
            produtorLevel = kit.produtorLevel,
            empresario = kit.empresario,
            empresarioLevel = kit.empresarioLevel,
            logo = 0,
        };
    }

    // The guitar with its finish, and the ten slots: the four members by the ids read at scene start, the rest now.
    private void ReadGuitarAndBand(Dados d)
    {
        // Read first because the colour, sunburst and sticker tags below are built from this
        // guitar's id.
        var guitar = Main(SaveFiles.Guitars, GuitarTags.EmUso, 0);
        d.guitarra = guitar;
        // A guitar without a saved colour keeps "" as its text. The white default matters only
        // when the entry exists but cannot be read, and then gives "RGBA(1.000, 1.000, 1.000,
        // 1.000)".
        if (SaveStore.Current.Exists(SaveFiles.Guitars.Tag(GuitarTags.Cor(guitar))))
            d.guitarraCor = Dados.ColorText(Load(SaveFiles.Guitars, GuitarTags.Cor(guitar), new Color(1f, 1f, 1f, 1f)));
        // The flag depends on the entry being there and not on its value: a saved 0 gives true
        // with a guitarraSuburst of 0, and no entry gives false with the same 0.
        d.guitarraUsaSunburst = SaveStore.Current.Exists(SaveFiles.Guitars.Tag(GuitarTags.CorSunburstId(guitar)));
        d.guitarraSuburst = Main(SaveFiles.Guitars, GuitarTags.CorSunburstId(guitar), 0);
        d.guitarraAdesivo = Main(SaveFiles.Guitars, GuitarTags.Adesivo(guitar), 0);
        (d.vocalista, d.vocalistaLevel) = (vocalistaEmUso, LevelOf("Vocalista", vocalistaEmUso));
        (d.guitarrista, d.guitarristaLevel) = (guitarristaEmUso, LevelOf("Guitarrista", guitarristaEmUso));
        (d.baixista, d.baixistaLevel) = (baixistaEmUso, LevelOf("Baixista", baixistaEmUso));
        (d.baterista, d.bateristaLevel) = (bateristaEmUso, LevelOf("Baterista", bateristaEmUso));
        (d.pedal, d.pedalLevel) = InUse("Pedal");
        (d.amplificador, d.amplificadorLevel) = InUse("Amplificador");
        (d.baixo, d.baixoLevel) = InUse("Baixo");
        (d.bateria, d.bateriaLevel) = InUse("Bateria");
        (d.produtor, d.produtorLevel) = InUse("Produtor");
        (d.empresario, d.empresarioLevel) = InUse("Empresario");
    }

    /// <summary>
    /// Reads the id in use now and then its level, since the level tag is built from both kind and
    /// id; an empty slot gives (0, 0).
    /// </summary>
    private static (int Id, int Level) InUse(string kind)
    {
        var id = Main(SaveFiles.Band, BandTags.EmUso(kind), 0);
        return (id, LevelOf(kind, id));
    }

    /// <summary>
    /// Id 0 means an empty slot, so the level is 0 without a look at the save.
    /// </summary>
    private static int LevelOf(string kind, int id) => id == 0 ? 0 : Main(SaveFiles.Band, BandTags.Level(kind, id), 0);

    /// <summary>
    /// The int fallback fixes the type Load asks for, so an entry of another type ends in the
    /// fallback.
    /// </summary>
    private static int Main(SaveFile file, string tag, int fallback) => Load(file, tag, fallback);

    /// <summary>
    /// Asks for a nullable string and replaces a null result with the fallback, which keeps the
    /// record's texts non-null.
    /// </summary>
    private static string Text(SaveFile file, string tag, string fallback) => Load<string?>(file, tag, fallback) ?? fallback;

    // A value of another type or a damaged file is logged and read as the default: the record is still made.
    private static T Load<T>(SaveFile file, string tag, T fallback)
    {
        // Only SaveStoreException is turned into the fallback; other exceptions reach the caller.
        // Each value has its own try, so one bad entry costs that value and not the rest of the
        // record.
        try { return SaveUtils.LoadOrDefault(file.Tag(tag), fallback); }
        catch (SaveStoreException e)
        {
            Log.Error($"\"{tag}\" of \"{file.Name}\" could not be read for the battle record ({e.Message}); {fallback} is used");
            return fallback;
        }
    }
}
