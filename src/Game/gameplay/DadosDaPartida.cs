using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Rules.Gameplay;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>
/// The score tracks of a battle or friend match: samples the player's score 200 times a song, replays the
/// opponent's recorded track on its bar at the same pace (or trails the player in the tutorial matches), and hands
/// the run over at the end.
/// </summary>
public sealed class DadosDaPartida : Component
{
    public static DadosDaPartida? Instance { get; private set; }

    /// <summary>Where the draws of the simulated opponent come from; tests give a seeded one.</summary>
    public static Func<Random> RandomSource { get; set; } = static () => new Random();

    public BandPointsHud? _pointsAdversario;
    public GuitarGameplay dados = null!;
    public int interval = ScoreTrackRules.Interval;
    public float tempoMusica;
    public float rate;
    public List<int> valores = new(ScoreTrackRules.Interval + 8);
    public int i;
    public bool enviado;
    public double tempoParado;
    public float tutorial;
    public int pontos;

    private Random _random = null!;
    private bool _sampling;
    private float _sinceTick;

    public bool IsSampling => _sampling;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        dados = GetComponent<GuitarGameplay>()!;
        _random = RandomSource();
        pontos = _random.Next(ScoreTrackRules.MinimumLag, ScoreTrackRules.MaximumLag + 1);
    }

    protected override void Start()
    {
        if (SaveUtils.TryLoad<int>(SaveFiles.Main.Tag(MainTags.Tutorial), out var step)) tutorial = step;
        else Log.Warning("NAO EXISTE TAG TUTORIAL NO DADOSDAPARTIDA");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static bool BattleOrFriendMatch(out bool friend)
    {
        var mode = VariaveisDeJogo.Instance?.CurrentGameMode ?? VariaveisDeJogo.GameMode.Offline;
        friend = mode == VariaveisDeJogo.GameMode.Social;
        return mode is VariaveisDeJogo.GameMode.Battle or VariaveisDeJogo.GameMode.Social;
    }

    /// <summary>Starts sampling: a tick at once, then one every 1/200 of the song on the frame clock.</summary>
    public void TempoDeMusica()
    {
        if (_sampling || !BattleOrFriendMatch(out _)) return;
        tempoMusica = dados.tempoMusica;
        rate = ScoreTrackRules.Rate(tempoMusica, interval);
        _sampling = true;
        _sinceTick = 0f;
        DadosPorTempo();
    }

    /// <summary>Shows the opponent's band points on its bar before the song.</summary>
    public void FillAdversarySkillPoints()
    {
        if (_pointsAdversario is null || PreencheDados.Instance is not { } match) return;
        _pointsAdversario.Points = match.dadosFinaisAdversario.pontosDeBanda;
    }

    /// <summary>One tick: the player's sample, then the opponent's next one.</summary>
    public void DadosPorTempo()
    {
        BattleOrFriendMatch(out bool friend);
        valores.Add(ScoreTrackRules.PlayerSample(friend, dados.RealScoreInt, dados.BonusScore));
        if (PreencheDados.Instance is not { } match) return;
        var opponent = match.dadosFinaisAdversario;
        if (i >= opponent.valoresPontos.Count) return;
        bool playing = SongPlayer.Instance is { IsSongPlaying: true };
        if (tutorial > 8)
        {
            ShowOpponent(opponent.valoresPontos[i], opponent.pontosDeBanda);
        }
        else if (_random.Next(0, 3) != 0 && playing)
        {
            int v = ScoreTrackRules.SimulatedOpponent(dados.RealScoreInt, pontos, dados.MaxScore, _random.Next(0, 1000));
            ShowOpponent(v, opponent.pontosDeBanda);
            opponent.pontosTotais = v;
        }
        if (tutorial > 8 || playing) i++;
    }

    private void ShowOpponent(int sample, int bandPoints)
    {
        if (_pointsAdversario is null) return;
        var (points, progress) = ScoreTrackRules.OpponentBar(sample, bandPoints, dados.MaxScore);
        _pointsAdversario.Points = points;
        _pointsAdversario.Progress = progress;
    }

    protected override void Update()
    {
        if (_sampling && rate > 0f)
        {
            // The remainder carries over, so the ticks keep to the song's pace rather than drifting by a frame each.
            _sinceTick += Time.DeltaTime;
            while (_sinceTick >= rate && _sampling)
            {
                _sinceTick -= rate;
                DadosPorTempo();
            }
        }
        if (enviado || dados is null || !dados.iniciou || !dados.acabou) return;
        if (!BattleOrFriendMatch(out bool friend)) return;
        _sampling = false;
        enviado = true;
        if (PreencheDados.Instance is not { } match) return;
        if (friend) match.EnviaDadosSocial();
        else if (TutorialGUI.TutorialFinished) match.EnviaDados();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (tutorial <= 8 || !BattleOrFriendMatch(out _)) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (paused)
        {
            tempoParado = now;
            return;
        }
        if (dados is { StartedPlayingSong: true }) i += ScoreTrackRules.TicksAway(now - tempoParado, rate);
    }

}
