namespace Riffmarch.Core;

/// <summary>A save file by name; every address of one of its tags is built here.</summary>
public sealed record SaveFile(string Name)
{
    public string Stem => Name[..^4];

    public string Tag(string tag) => $"{Name}?tag={tag}";

    public string Encrypted(string tag) => $"{Name}?encrypt=true&tag={tag}";

    public SaveFile Backup(string suffix) => new(Stem + suffix + ".txt");
}

public static class SaveFiles
{
    public static readonly SaveFile Main = new("Quarnel.txt");
    public static readonly SaveFile Band = new("QuarnelPersonagens.txt");
    public static readonly SaveFile Guitars = new("QuarnelGuitarras.txt");
    public static readonly SaveFile SongUnlocks = new("QuarnelMusicasNovo.txt");
    public static readonly SaveFile Scores = new("QuarnelPontuacao.txt");
    public static readonly SaveFile Social = new("QuarnelSocial.txt");
    public static readonly SaveFile Opponents = new("QuarnelOponentes.txt");
    /// <summary>The last battles: "partidas" and the entries "historico" + number.</summary>
    public static readonly SaveFile History = new("QuarnelHistorico.txt");
    public static readonly SaveFile Events = new("QuarnelEventos.txt");
    /// <summary>The social network's link: "ganhouFacebook" once its gold was paid.</summary>
    public static readonly SaveFile Face = new("QuarnelFace.txt");

    /// <summary>The files a backup generation holds, in the order they are restored.</summary>
    public static readonly SaveFile[] BackedUp = [Main, Band, Guitars, Social, SongUnlocks];

    public const string Backup = "BK";
    public const string Backup2 = "BK2";
}

/// <summary>Main-file tags, grouped by the part of the game that owns them.</summary>
public static class MainTags
{
    // Save life
    public const string Versao = "versao", SalvoCloud = "salvoCloud", DificuldadeMusica = "dificuldadeMusica", Inbox = "inbox", Pesquisa = "pesquisa";
    // Player id and access words
    public const string IdJogador = "idJogador";
    // Cloud copy
    public const string VersaoCloud = "versaoCloud", SubVersao = "subVersao", IdGCGP = "idGCGP", NomeUsuario = "nomeUsuario";
    // Case timers
    public const string HorarioCaseFree = "horarioCaseFree", HorarioCaseVitorias = "horarioCaseVitorias";
    // Settings screen and loading hints
    public const string Dica = "dica", Lingua = "lingua", Som = "som", GameSfx = "gameSFX";
    // Wallet and levels
    public const string Dinheiro = "dinheiro", Ouro = "ouro", ProHelp = "proHelp", Level = "level", LevelQuantidade = "levelQuantidade",
        SkillLevel = "skillLevel", XpToAdd = "xpToAdd", Vitorias = "vitorias", ContagemAchievs = "contagemAchievs";
    public static string Achievement(int n) => "achievement" + n;
    public static string AchievRecolhido(int n) => "achievRecolhido" + n;
    // Battle
    public const string Stage = "stage", MaiorStage = "maiorStage", Discos = "discos", MaiorDiscos = "maiorDiscos",
        DiscosLendarios = "discosLendarios", Season = "season", Jogadas = "jogadas", JogosGanhos = "jogosGanhos",
        JogosGanhosPerfeito = "jogosGanhosPerfeito", BattleModeFinishedMatches = "battleModeFinishedMatches",
        Media = "media", UltimaMedia = "ultimaMedia";
    public const string VictoriesBattleMode = "victoriesBattleMode", OfflineModeFinishedMatches = "offlineModeFinishedMatches",
        OfflineModeFinishedMatches2Stars = "offlineModeFinishedMatches2Stars";
    /// <summary>A promotion's stage-passed screen is still to be shown.</summary>
    public const string PassouDeStage = "passouDeStage";
    /// <summary>A stage regained at or below the highest; its prompt is still to be shown.</summary>
    public const string SubiuDeStage = "subiuDeStage";
    /// <summary>The stage prize still to pay.</summary>
    public const string DinheiroPassouDeStage = "dinheiroPassouDeStage";
    /// <summary>The congratulations for badge 1 and for badge 6 were shown.</summary>
    public const string Parabens1 = "parabens1", Parabens2 = "parabens2";
    // Seasons
    public const string MelhorTemporada = "melhorTemporada", DiscosTemporada = "discosTemporada";
    /// <summary>The old history has been deleted once.</summary>
    public const string V300 = "v300";
    // Band
    public const string NomeBanda = "nomeBanda", Logo = "logo", Skill = "skill";
    // Friends
    public const string IdFacebook = "idFacebook";
    // Tutorial
    public const string Tutorial = "tutorial", TutorialTerminado = "tutorialTerminado";
    /// <summary>Written by a skipped tutorial: the marker and the starting guitar's skill values.</summary>
    public const string PassouTutorial = "passouTutorial", GuitarraTutorial = "guitarraTutorial", EstiloTutorial = "estiloTutorial",
        SomTutorial = "somTutorial", FacilidadeTutorial = "facilidadeTutorial", PrecisaoTutorial = "precisaoTutorial";
}

public static class BandTags
{
    /// <summary>The kinds a band file must hold an item in use for, in the order they are written.</summary>
    public static readonly string[] RequiredKinds = ["Guitarrista", "Vocalista", "Baixista", "Baterista", "Pedal", "Amplificador", "Baixo", "Bateria"];

    public static string EmUso(string kind) => kind + "EmUso";
    public static string Quantidade(string kind) => kind + "Quantidade";
    public static string Level(string kind, int id) => kind + "Level" + id;
    public static string Id(string kind, int id) => kind + "Id" + id;
    public static string Estilo(string kind, int id) => kind + "Estilo" + id;
    public static string Som(string kind, int id) => kind + "Som" + id;
    public static string Facilidade(string kind, int id) => kind + "Facilidade" + id;
    public static string Precisao(string kind, int id) => kind + "Precisao" + id;
    public static string Liberado(string kind, int i) => kind + "Liberado" + i;
    public static string PedalTempo(int id) => "PedalTempo" + id;

    /// <summary>A slot's skill part in the main file.</summary>
    public static string Skill(string kind) => "skill" + kind;

    public const string SkillGuitarra = "skillGuitarra", SkillAdesivo = "skillAdesivo", SkillPassivo = "skillPassivo",
        SkillEstilo = "skillEstilo", SkillSom = "skillSom", SkillFacilidade = "skillFacilidade", SkillPrecisao = "skillPrecisao",
        SkillEqualized = "skillEqualized", DicaBanda = "dicaBanda";
}

public static class GuitarTags
{
    public const string EmUso = "GuitarraEmUso", EmUsoStage = "GuitarraEmUsoStage", Quantidade = "GuitarraQuantidade";
    /// <summary>New guitars for the guitar screen's badge; written plain.</summary>
    public const string Liberado = "GuitarraLiberado";
    public static string Id(int id) => "GuitarraId" + id;
    public static string Cor(int id) => "GuitarraCor" + id;
    public static string CorSunburstId(int id) => "GuitarraCorSunburstId" + id;
    public static string Adesivo(int id) => "GuitarraAdesivo" + id;
}

/// <summary>Tags of the daily events' file.</summary>
public static class EventTags
{
    public const string BestPlayerScore = "bestPlayerScore";
}

/// <summary>Tags of the recent opponents' file.</summary>
public static class OpponentTags
{
    public const string Oponentes = "oponentes", OponentesRanking = "oponentesRanking", EstouNoRanking = "estouNoRanking";
}

public static class OtherTags
{
    public const string Iniciado = "Iniciado", Inicializado = "inicializado", UnlockedSongs = "unlockedSongs";
    /// <summary>In the solo scores' file: the solo song selection was opened from the battle tab.</summary>
    public const string TelaOffline = "telaOffline";
}
