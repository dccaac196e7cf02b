/*
 * Keeps the running score of a song and derives the displayed and ranked figures from it. Setup
 * fixes the value of a note from the note count and should come before the first hit. AddHit then
 * raises the combo, which drives the multiplier, while ResetCombo and HitWithoutNote bring it back
 * to 1. Awards and hold points use the multiplier in force when they are added. Bonuses are kept
 * apart from the raw score and joined to it only when a total is read.
 */
namespace Riffmarch.Rules.Gameplay;

/// <summary>Combo bonus levels, paid at combos of 30, 80 and 140.</summary>
public enum ScoreCombo
{
    Basic = 0,
    Mega = 1,
    Ultra = 2,
}

/// <summary>The score model of one run of one song: awards, combo and multiplier, and every derived figure.</summary>
public sealed class ScoreCounter
{
    public const int DefaultBaseSongScore = 25000;

    private readonly int _baseSongScore;
    private float _scoreForPerfectZone = 1f;
    private float _scoreForGoodZone = 0.5f;
    private float _score;
    private float _perfectBonusScore;
    private float _skillBonusScore;
    private float _specialMultiplier = 1f;
    private int _baseMultiplier = 1;
    private int _tutorial;
    /// <summary>
    /// Starts at 1, so Accuracy reads 0 rather than dividing by zero before Setup.
    /// </summary>
    private int _noteCount = 1;
    /// <summary>
    /// Weight and MultiplierProgress have the same steps of 10, 20 and 30 written in; change them
    /// together.
    /// </summary>
    private int _multiplier2x = 10;
    private int _multiplier3x = 20;
    private int _multiplier4x = 30;

    /// <param name="remoteScoreBase">The remote "score_base"; used only when above 0.</param>
    public ScoreCounter(int remoteScoreBase = 0)
    {
        // Keeps the base above 0, which the progress figures divide by.
        _baseSongScore = remoteScoreBase > 0 ? remoteScoreBase : DefaultBaseSongScore;
    }

    public event Action? OnMultiplierChanged;

    public int Combo { get; private set; }
    public int GoodNotesHit { get; private set; }
    public int PerfectNotesHit { get; private set; }
    public int Mistakes { get; set; }
    /// <summary>
    /// Scales only the Visual figures and those built on them, never the stored score.
    /// </summary>
    public float BufferMultiplier { get; set; } = 1f;

    /// <summary>
    /// Sets the note values but leaves score, combo and hit counts as they are, so it does not
    /// start a fresh run.
    /// </summary>
    public void Setup(int chartNoteCount, int tutorialStep)
    {
        _tutorial = tutorialStep;
        _noteCount = chartNoteCount;
        SetupNoteScore(chartNoteCount);
    }

    public void SetupNoteScore(int noteCount)
    {
        _multiplier2x = 10;
        _multiplier3x = 20;
        _multiplier4x = 30;
        // Spreads the base score so that an unbroken all-Perfect run earns it from notes alone.
        // With 40 notes the weight is 10 + 20 + 30 + 40 = 100, so a base of 25000 makes a Perfect
        // worth 250 and a Good 125.
        int weight = Weight(noteCount);
        // An empty difficulty has nothing to score; an infinite note value would poison every figure.
        _scoreForPerfectZone = weight > 0 ? (float)_baseSongScore / weight : 0f;
        _scoreForGoodZone = _scoreForPerfectZone / 2f;
    }

    /// <summary>The sum of the multipliers an unbroken run of <paramref name="n"/> notes applies.</summary>
    public static int Weight(int n)
    {
        if (n <= 0) return 0;
        // For 25 notes: 10 at 1x, 10 at 2x and 5 at 3x give 10 + 20 + 15 = 45.
        return Math.Min(n, 10) + 2 * Math.Clamp(n - 10, 0, 10) + 3 * Math.Clamp(n - 20, 0, 10) + 4 * Math.Max(n - 30, 0);
    }

    public void AddHit(NoteHitZone.Zone zone)
    {
        Combo++;
        if (zone == NoteHitZone.Zone.Perfect)
        {
            PerfectNotesHit++;
            _score += _scoreForPerfectZone * _specialMultiplier * _baseMultiplier;
        }
        else
        {
            GoodNotesHit++;
            _score += _scoreForGoodZone * _specialMultiplier * _baseMultiplier;
        }
        // Comes after the points are added, so the tenth note still pays 1x and the eleventh is
        // the first at 2x, as Weight assumes.
        UpdateMultiplier();
    }

    public void AddLongNote(float time) => _score += _specialMultiplier * _baseMultiplier * time * 1.2f;

    /// <summary>
    /// Same rate as AddLongNote, 1.2 points a second times the multipliers, so the frames of a hold
    /// add up to its one-off payment while the multiplier stays the same.
    /// </summary>
    public void AddLongNoteStay(float deltaTime) => _score += _specialMultiplier * _baseMultiplier * deltaTime * 1.2f;

    public void AddProHelp() => _score += ProHelpScore;

    public void AddCombo(ScoreCombo combo)
    {
        switch (combo)
        {
            case ScoreCombo.Basic: _score += BasicComboScore; break;
            case ScoreCombo.Mega: _score += MegaComboScore; break;
            case ScoreCombo.Ultra: _score += UltraComboScore; break;
        }
    }

    public void HitWithoutNote()
    {
        // Below tutorial step 5 the score cannot drop under 1, and a score of 0 is lifted to 1.
        float floor = _tutorial < 5 ? 1f : 0f;
        // Taken before the combo is reset, so the cost uses the multiplier about to be lost: with
        // a Perfect worth 250 at 3x it is 0.2 × 250 × 3 = 150.
        _score = Math.Max(floor, _score - 0.2f * _scoreForPerfectZone * _specialMultiplier * _baseMultiplier);
        ResetCombo();
    }

    public void ResetCombo()
    {
        Combo = 0;
        // The event is raised only when the multiplier really falls, not on each miss at 1x.
        if (_baseMultiplier != 1)
        {
            _baseMultiplier = 1;
            OnMultiplierChanged?.Invoke();
        }
    }

    public void OnSpecialStateChanged(bool isSpecialActive) => _specialMultiplier = isSpecialActive ? 2f : 1f;

    public void AddSkillBonusScore(int bonusScore) => _skillBonusScore += bonusScore;

    public void AddPerfectBonusScore(int bonusScore) => _perfectBonusScore += bonusScore;

    public void AddScore(float score) => _score += score;

    private void UpdateMultiplier()
    {
        // Equality is enough because the combo rises one at a time from 0 and so meets each step;
        // 0 means no step was reached and the multiplier stays.
        int next = Combo == _multiplier2x ? 2 : Combo == _multiplier3x ? 3 : Combo == _multiplier4x ? 4 : 0;
        if (next == 0) return;
        _baseMultiplier = next;
        OnMultiplierChanged?.Invoke();
    }

    /// <summary>Half-to-even rounding of a single-precision figure, widened to double first.</summary>
    public static int Rhe(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    public float RawScore => _score;
    public float ScoreForPerfectZone => _scoreForPerfectZone;
    public float ScoreForGoodZone => _scoreForGoodZone;
    public int NoteCount => _noteCount;
    public int PerfectBonusScore => Rhe(_perfectBonusScore);
    public int SkillBonusScore => Rhe(_skillBonusScore);
    public int BonusScore => PerfectBonusScore + SkillBonusScore;
    /// <summary>
    /// With a raw score of 1000.4, bonuses of 100 and 50 and a buffer of 1.5, RealScore is 1150,
    /// VisualScore is 1725.6 rounded to 1726, and PerformanceScore is 1676.
    /// </summary>
    public int RealScore => Rhe(_score + BonusScore);
    public int VisualScore => Rhe((_score + BonusScore) * BufferMultiplier);
    public int PerformanceScore => VisualScore - SkillBonusScore;
    public int ScoreWithoutSkillBonus => RealScore - SkillBonusScore;
    public int MaxScore => _baseSongScore;
    /// <summary>
    /// Hold points and awards come on top of the note values, so the raw score can pass the base;
    /// the clamp keeps the share at 1.
    /// </summary>
    public float ScoreProgress => Math.Clamp(_score / _baseSongScore, 0f, 1f);
    public float VisualScoreProgress => Math.Clamp(_score * BufferMultiplier / _baseSongScore, 0f, 1f);

    public float Accuracy
    {
        get
        {
            // A wrong press widens the divisor, so 40 hits in 45 notes with 5 mistakes give 40 /
            // 50 = 0.8. It is 0 only for an empty chart without mistakes.
            int denominator = _noteCount + Mistakes;
            return denominator == 0 ? 0f : (float)(GoodNotesHit + PerfectNotesHit) / denominator;
        }
    }

    public int TotalNotesHit => GoodNotesHit + PerfectNotesHit;
    public int BaseMultiplier => _baseMultiplier;
    public float ScoreMultiplier => _specialMultiplier * _baseMultiplier;
    public float VisualScoreMultiplier => ScoreMultiplier * BufferMultiplier;

    /// <summary>
    /// The share of the way to the next step: combo 25 at 3x gives 0.5. At 4x there is no next
    /// step, so it reads 0.
    /// </summary>
    public float MultiplierProgress => _baseMultiplier switch
    {
        1 => Combo / 10f,
        2 => (Combo - 10) / 10f,
        3 => (Combo - 20) / 10f,
        _ => 0f,
    };

    public float ProHelpScore => _scoreForPerfectZone * ScoreMultiplier * 1.25f;
    /// <summary>
    /// At 4x with the special off this is 4 × 2.25 = 9 Perfect notes.
    /// </summary>
    public float BasicComboScore => _scoreForPerfectZone * ScoreMultiplier * 2.25f;
    public float MegaComboScore => _scoreForPerfectZone * ScoreMultiplier * 4.25f;
    public float UltraComboScore => _scoreForPerfectZone * ScoreMultiplier * 8.25f;
    /// <summary>
    /// Only for display: AddProHelp adds the unbuffered value, since VisualScore applies the buffer
    /// to the whole total.
    /// </summary>
    public int VisualProHelpScore => Rhe(BufferMultiplier * ProHelpScore);
    public int VisualBasicComboScore => Rhe(BufferMultiplier * BasicComboScore);
    public int VisualMegaComboScore => Rhe(BufferMultiplier * MegaComboScore);
    public int VisualUltraComboScore => Rhe(BufferMultiplier * UltraComboScore);
}
