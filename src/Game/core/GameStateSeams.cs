namespace Riffmarch.Core;

/// <summary>What the game state asks of the band screen.</summary>
public interface IControlaTelaBanda
{
    void PreencheGuitarrista();
    void PreencheVocalista();
    void PreencheBaixista();
    void PreencheBaterista();
    void PreenchePedal();
    void PreencheAmplificador();
    void PreencheBaixo();
    void PreencheBateria();
    void PreencheProdutor();
    void PreencheEmpresario();
    void SalvaDadosIniciais();
}

/// <summary>The hooks of screens built later; each is empty until its screen registers.</summary>
public static class GameStateLinks
{
    public static IControlaTelaBanda? BandScreen { get; set; }

    /// <summary>Starts the free-case countdown of the case screen.</summary>
    public static Action? ControlaCaseFreeInicia { get; set; }

    /// <summary>Puts a song at the head of the battle rotation's played list.</summary>
    public static Action<int>? PushPlayedSong { get; set; }

    /// <summary>The same for the friend-match rotation.</summary>
    public static Action<int>? PushPlayedSongSocial { get; set; }
}

public static class PularTutorialGP
{
    public const int TutorialGuitarID = 2;
}
