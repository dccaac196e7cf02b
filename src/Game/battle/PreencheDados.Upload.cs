/*
 * Sends the player's battle run to the server as a possible opponent, and the player's statistics
 * beside it. SendRecord is the way in: it cleans the record, decides by rules and a random draw
 * whether the run goes up, and starts up to two routines that do not wait for each other. Each
 * routine builds a form, mostly from the save, and polls its request once per frame. Enviar reads
 * meusDados, idGuitarra and marca while it runs, so SendRecord sets them before starting it.
 */
using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Battle;

namespace Riffmarch.Battle;

public sealed partial class PreencheDados
{
    public const string UploadEndpoint = "upload-single-player-match";
    public const string StatisticsEndpoint = "updateJogador150";
    public const float AfterUploadDelay = 1f;
    public const float StatisticsDelay = 0.3f;

    /// <summary>
    /// CarregaGuitarraUsuario also writes this pair, from the save; SendRecord overwrites it from
    /// the record just before an upload.
    /// </summary>
    public int idGuitarra;
    public string marca = "";

    /// <summary>Draws an integer from 0 to the bound, both included; the engine's random source.</summary>
    public static int DrawUpTo(int max) => Rng.Shared.Range(0, max + 1);

    /// <summary>Peers and stored records expect names without the characters that broke the old forms.</summary>
    public static void CleanNames(Dados d)
    {
        ArgumentNullException.ThrowIfNull(d);
        // A null name becomes empty before cleaning. The record itself is changed, so JSON made
        // from it later carries the cleaned names.
        d.nomeBanda = VariaveisDeJogo.CleanBandName(d.nomeBanda ?? "");
        d.nomeUsuario = VariaveisDeJogo.CleanBandName(d.nomeUsuario ?? "");
    }

    /// <summary>Whether a finished run goes up as an opponent: the gate, then the disc-thinned chance.</summary>
    public static bool ShouldUpload(int discs, int skill, float accuracy, Func<int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (!BattleServerRules.PassesUploadGate(discs, skill, accuracy)) return false;
        var max = BattleServerRules.UploadDrawMax(accuracy, discs);
        // With a max of 4, DrawUpTo yields 0 to 4. A max of 0 or less skips the draw and passes 0.
        return BattleServerRules.IsChosen(max, max > 0 ? draw(max) : 0);
    }

    /// <summary>The names cleaned, the record perhaps uploaded, and the statistics routine in every case.</summary>
    public void SendRecord(float accuracy)
    {
        // Must come before ToJson below, or the uploaded JSON would hold the uncleaned names.
        CleanNames(meusDados);
        idGuitarra = meusDados.guitarra;
        marca = GuitarBrands.NomeMarca(idGuitarra);
        var skill = SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Skill), 0);
        // The chance is drawn first, so completeness is checked only for a run already chosen.
        // Discs and JSON are fixed here as arguments; later changes to the record do not reach
        // them.
        if (ShouldUpload(meusDiscos, skill, accuracy, DrawUpTo)
            && BattleServerRules.IsComplete(meusDados.qualMusica, meusDados.guitarra, meusDados.valoresPontos.Count))
            StartRoutine(Enviar(meusDados.discos, meusDados.ToJson(), accuracy), nameof(Enviar));
        StartRoutine(DadosJogador(), nameof(DadosJogador));
    }

    /// <summary>Posts the run when the player has an id, waits for the transfer, then a second.</summary>
    public IEnumerator Enviar(int discs, string json, float accuracy)
    {
        if (SaveStore.Current.Exists(SaveFiles.Main.Tag(MainTags.IdJogador)))
        {
            var store = SaveStore.Current;
            // Has to precede the "sw" field below, which is read back from the save.
            PlayerIdRequest.WriteMissingAccessWords(store);
            var form = new ServerForm();
            form.AddField("action", "send");
            form.AddField("idJogador", SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.IdJogador), "") ?? "");
            form.AddField("versao", Versao());
            form.AddField("qualMusica", meusDados.qualMusica);
            form.AddField("Difficulty", (int)GuitarGameplay.GetCurrentDifficulty());
            form.AddField("json", json);
            form.AddField("discos", discs);
            form.AddField("guitarra", idGuitarra);
            form.AddField("marca", marca);
            form.AddField("habilidade", SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Skill), 0));
            // Sent as a whole number with ties going to the even side: 92.5 becomes 92 and 93.5
            // becomes 94.
            form.AddField("precisao", (int)MathF.Round(accuracy, MidpointRounding.ToEven));
            form.AddField("sw", SaveUtils.LoadOrDefault(SaveFiles.Main.Tag("sw3"), "") ?? "");
            var request = ServerRequests.SendRequest(UploadEndpoint, form);
            while (!request.IsDone) yield return null;
            // The status is only logged; a failed upload is not tried again.
            Log.Info($"Battle record upload \"{UploadEndpoint}\": status {request.Status}");
        }
        // Outside the id check, so the routine lasts this long even when nothing was posted.
        yield return new WaitForSeconds(AfterUploadDelay);
    }

    /// <summary>After 0.3 s, the statistics: after every battle from 3600 discs, else one in four; never in the tutorial.</summary>
    public IEnumerator DadosJogador()
    {
        yield return new WaitForSeconds(StatisticsDelay);
        var main = SaveFiles.Main;
        var discs = SaveUtils.LoadOrDefault(main.Tag(MainTags.Discos), 0);
        var step = SaveUtils.LoadOrDefault(main.Tag(MainTags.Tutorial), 0);
        // DrawUpTo(3) gives 0 to 3, hence the one in four. The save is read after the delay, so
        // values written during it count.
        if (!BattleServerRules.SendsStatistics(discs, DrawUpTo(3), step)) yield break;
        FillDadosJogador();
        var store = SaveStore.Current;
        PlayerIdRequest.WriteMissingAccessWords(store);
        var form = new ServerForm();
        form.AddField("action", "send");
        // The id in memory wins, then the saved one, then "0"; unlike the run's upload, a missing
        // id does not stop this request.
        form.AddField("idJogador", VariaveisDeJogo.Instance?.idJogador is { Length: > 0 } id ? id : SaveUtils.LoadOrDefault(main.Tag(MainTags.IdJogador), "0") ?? "0");
        form.AddField("versao", Versao());
        form.AddField("discos", discs);
        // The three season fields go together or not at all, depending on the first one's tag;
        // other missing numbers are sent as 0.
        if (store.Exists(main.Tag(MainTags.DiscosTemporada)))
        {
            form.AddField("discosTemporada", SaveUtils.LoadOrDefault(main.Tag(MainTags.DiscosTemporada), 0));
            form.AddField("discosLendarios", SaveUtils.LoadOrDefault(main.Tag(MainTags.DiscosLendarios), 0));
            form.AddField("melhorTemporada", SaveUtils.LoadOrDefault(main.Tag(MainTags.MelhorTemporada), 0));
        }
        form.AddField("dinheiro", SaveUtils.LoadOrDefault(main.Tag(MainTags.Dinheiro), 0));
        form.AddField("ouro", SaveUtils.LoadOrDefault(main.Tag(MainTags.Ouro), 0));
        form.AddField("level", SaveUtils.LoadOrDefault(main.Tag(MainTags.Level), 0));
        form.AddField("palco", SaveUtils.LoadOrDefault(main.Tag(MainTags.Stage), 0));
        form.AddField("nomeBanda", SaveUtils.LoadOrDefault(main.Tag(MainTags.NomeBanda), "") ?? "");
        form.AddField("nome", SaveUtils.LoadOrDefault(main.Tag(MainTags.NomeUsuario), "") ?? "");
        form.AddField("icone", SaveUtils.LoadOrDefault(main.Tag(MainTags.Logo), 0));
        form.AddField("idFacebook", SaveUtils.LoadOrDefault(main.Tag(MainTags.IdFacebook), "") ?? "");
        form.AddField("idGCGPS", SaveUtils.LoadOrDefault(main.Tag(MainTags.IdGCGP), "") ?? "");
        form.AddField("sw", SaveUtils.LoadOrDefault(main.Tag("sw1"), "") ?? "");
        var request = ServerRequests.SendRequest(StatisticsEndpoint, form);
        while (!request.IsDone) yield return null;
        Log.Info($"Player statistics \"{StatisticsEndpoint}\": status {request.Status}");
    }

    /// <summary>
    /// A version of 0 or less in the running state counts as unset and falls back to the save, then
    /// to SaveVersion.
    /// </summary>
    private static int Versao() =>
        VariaveisDeJogo.Instance is { versao: > 0 } state ? state.versao : SaveUtils.LoadOrDefault(SaveFiles.Main.Tag(MainTags.Versao), PlayerIdRequest.SaveVersion);
}
