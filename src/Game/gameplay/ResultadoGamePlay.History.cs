using System.Text.Json;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Rules.Battle;

namespace Riffmarch.Gameplay;

public sealed partial class ResultadoGamePlay
{
    /// <summary>
    /// One entry of the match history: both bands as they met, own side first, then the opponent's with "Adv". The
    /// JSON keys are these field names in this order.
    /// </summary>
    public sealed class Historico
    {
        public int discos;
        public int pontuacao;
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
        public int nivel;
        public int pedal;
        public int pedalLevel;
        public int amplificador;
        public int amplificadorLevel;
        public int baixo;
        public int baixoLevel;
        public int bateria;
        public int bateriaLevel;
        public int habilidade;
        public int logo;
        public string idUsuarioAdv = "";
        public string nomeUsuarioAdv = "";
        public string nomeBandaAdv = "";
        public string idFacebookAdv = "";
        public int discosAdv;
        public int pontuacaoAdv;
        public int guitarraAdv;
        public string guitarraCorAdv = "";
        public bool guitarraUsaSunburstAdv;
        public int guitarraSuburstAdv;
        public int guitarraAdesivoAdv;
        public int vocalistaAdv;
        public int vocalistaLevelAdv;
        public int guitarristaAdv;
        public int guitarristaLevelAdv;
        public int baixistaAdv;
        public int baixistaLevelAdv;
        public int bateristaAdv;
        public int bateristaLevelAdv;
        public int nivelAdv;
        public int pedalAdv;
        public int pedalLevelAdv;
        public int amplificadorAdv;
        public int amplificadorLevelAdv;
        public int baixoAdv;
        public int baixoLevelAdv;
        public int bateriaAdv;
        public int bateriaLevelAdv;
        public int habilidadeAdv;
        public int logoAdv;
        public int produtorAdv;
        public int produtorLevelAdv;
        public int empresarioAdv;
        public int empresarioLevelAdv;
        public int discosJogados;
        public int musica;

        private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

        public string ToJson() => JsonSerializer.Serialize(this, Json);

        /// <summary>An entry of the two records; a walk-over carries no own score, the opponent 1 and the loss.</summary>
        public static Historico Of(PreencheDados.Dados mine, PreencheDados.Dados theirs, int meusDiscos, int pontuacao, int discosJogados, int musica, bool walkOver) => new()
        {
            discos = meusDiscos,
            pontuacao = walkOver ? 0 : pontuacao,
            guitarra = mine.guitarra,
            guitarraCor = mine.guitarraCor,
            guitarraUsaSunburst = mine.guitarraUsaSunburst,
            guitarraSuburst = mine.guitarraSuburst,
            guitarraAdesivo = mine.guitarraAdesivo,
            vocalista = mine.vocalista,
            vocalistaLevel = mine.vocalistaLevel,
            guitarrista = mine.guitarrista,
            guitarristaLevel = mine.guitarristaLevel,
            baixista = mine.baixista,
            baixistaLevel = mine.baixistaLevel,
            baterista = mine.baterista,
            bateristaLevel = mine.bateristaLevel,
            nivel = mine.nivel,
            pedal = mine.pedal,
            pedalLevel = mine.pedalLevel,
            amplificador = mine.amplificador,
            amplificadorLevel = mine.amplificadorLevel,
            baixo = mine.baixo,
            baixoLevel = mine.baixoLevel,
            bateria = mine.bateria,
            bateriaLevel = mine.bateriaLevel,
            habilidade = mine.pontosDeBanda,
            logo = mine.logo,
            idUsuarioAdv = theirs.idUsuario,
            nomeUsuarioAdv = theirs.nomeUsuario,
            nomeBandaAdv = theirs.nomeBanda,
            idFacebookAdv = theirs.idFacebook,
            discosAdv = theirs.discos,
            pontuacaoAdv = walkOver ? 1 : theirs.BattleScore,
            guitarraAdv = theirs.guitarra,
            guitarraCorAdv = theirs.guitarraCor,
            guitarraUsaSunburstAdv = theirs.guitarraUsaSunburst,
            guitarraSuburstAdv = theirs.guitarraSuburst,
            guitarraAdesivoAdv = theirs.guitarraAdesivo,
            vocalistaAdv = theirs.vocalista,
            vocalistaLevelAdv = theirs.vocalistaLevel,
            guitarristaAdv = theirs.guitarrista,
            guitarristaLevelAdv = theirs.guitarristaLevel,
            baixistaAdv = theirs.baixista,
            baixistaLevelAdv = theirs.baixistaLevel,
            bateristaAdv = theirs.baterista,
            bateristaLevelAdv = theirs.bateristaLevel,
            nivelAdv = theirs.nivel,
            pedalAdv = theirs.pedal,
            pedalLevelAdv = theirs.pedalLevel,
            amplificadorAdv = theirs.amplificador,
            amplificadorLevelAdv = theirs.amplificadorLevel,
            baixoAdv = theirs.baixo,
            baixoLevelAdv = theirs.baixoLevel,
            bateriaAdv = theirs.bateria,
            bateriaLevelAdv = theirs.bateriaLevel,
            habilidadeAdv = theirs.pontosDeBanda,
            logoAdv = theirs.logo,
            produtorAdv = theirs.produtor,
            produtorLevelAdv = theirs.produtorLevel,
            empresarioAdv = theirs.empresario,
            empresarioLevelAdv = theirs.empresarioLevel,
            discosJogados = discosJogados,
            musica = musica,
        };
    }

    /// <summary>
    /// The walk-over entry, written once the opponent is read and the stake taken: a battle left from here on stays
    /// in the history as lost. Nothing is written for a record without a guitar.
    /// </summary>
    public void SalvaHistoricoInicial()
    {
        if (PreencheDados.Instance is not { } match) return;
        // The tutorial's battles keep no history.
        if (VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Tutorial, 0) <= 9) return;
        if (match.meusDados.guitarra == 0)
        {
            Log.Info("History: the own record has no guitar; no entry is written");
            return;
        }
        var entry = Historico.Of(match.meusDados, match.dadosFinaisAdversario, match.meusDiscos, 0, match.discosEmJogoPerdeu, SongId, walkOver: true);
        var n = ResultRules.NextEntry(VariaveisDeJogo.ReadInt(SaveFiles.History, HistoryRecords.PartidasTag, 0));
        Save(SaveFiles.History, HistoryRecords.EntryTag(n), entry.ToJson());
        Save(SaveFiles.History, HistoryRecords.PartidasTag, n);
        if (ResultRules.DroppedEntry(n) is { } old) Delete(SaveFiles.History, HistoryRecords.EntryTag(old));
        WroteWalkOver = true;
        Log.Info($"History: walk-over entry {n} written");
    }

    /// <summary>
    /// The final entry, written plain over this match's walk-over; with no history at all it is entry 0. A match
    /// without a walk-over leaves an existing history alone.
    /// </summary>
    public void SalvaHistorico()
    {
        if (PreencheDados.Instance is not { } match) return;
        if (match.meusDados.guitarra == 0) return;
        var exists = HistoryRecords.FileExists && Exists(SaveFiles.History, HistoryRecords.PartidasTag);
        if (!ResultRules.WritesFinalEntry(WroteWalkOver, exists))
        {
            Log.Info("History: this match wrote no walk-over entry; the newest entry is another battle's and stays");
            return;
        }
        var n = exists ? VariaveisDeJogo.ReadInt(SaveFiles.History, HistoryRecords.PartidasTag, 0) : 0;
        var change = ganhouHistorico ? match.discosEmJogoGanhou : match.discosEmJogoPerdeu;
        var entry = Historico.Of(match.meusDados, match.dadosFinaisAdversario, match.meusDiscos, Run.VisualScore, change, SongId, walkOver: false);
        Delete(SaveFiles.History, HistoryRecords.EntryTag(n));
        SavePlain(SaveFiles.History, HistoryRecords.EntryTag(n), entry.ToJson());
        if (ResultRules.DroppedEntry(n) is { } old) Delete(SaveFiles.History, HistoryRecords.EntryTag(old));
        Log.Info($"History: final entry {n} written ({(ganhouHistorico ? "won" : "lost")} {change} discs)");
    }

    private static int SongId => Song?.ID ?? 0;
}
