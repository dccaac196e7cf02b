using System.Collections;
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.UI;
using Riffmarch.Guitars;
using Riffmarch.Rules.Band;
using Riffmarch.Rules.Wallets;
using static Riffmarch.Band.VariaveisComponentes;

namespace Riffmarch.Band;

/// <summary>A guitar's four stats with the levels they came from.</summary>
public readonly record struct GuitarraStats(int style, int styleLevel, int sound, int soundLevel, int easeToPlay, int easeToPlayLevel, int precision, int precisionLevel)
{
    public int totalSkill => style + sound + easeToPlay + precision;
}

/// <summary>
/// The band's skill: the ten slots, the guitar, the sticker, the passive and level parts and the balance bonus. Every
/// change is saved at once; the four attribute totals and the balance only move by the deltas callers pass.
/// </summary>
public sealed class CalculaSkill
{
    private static CalculaSkill? _instance;

    public int skill;
    public int skillSemEqualized;
    public int skillGuitarra;
    public int skillAdesivo;
    public int skillGuitarrista;
    public int skillVocalista;
    public int skillBaixista;
    public int skillBaterista;
    public int skillPedal;
    public int skillAmplificador;
    public int skillBaixo;
    public int skillBateria;
    public int skillProdutor;
    public int skillEmpresario;
    public int skillBanda;
    public int skillPassivo;
    public int skillLevel;
    public int skillEstilo;
    public int skillSom;
    public int skillFacilidade;
    public int skillPrecisao;
    public float skillEqualized;
    public int skillEqualizedTotal;
    public UILabel? totalTexto;
    /// <summary>The four totals ascending, from the last balance computation; empty before the first.</summary>
    public List<int> valores = new(4);
    public int valoresAltos;
    public int valoresBaixos;
    public int valorTotal;

    // Until a slot part is first saved (a save made before the band was set up) the saved total stands, moved only by
    // what levels add, so a total nobody has the parts of is never recomputed from nothing.
    private bool _hasParts;
    private readonly int _skillLevelAtLoad;
    private readonly int _totalAtLoad;

    private CalculaSkill()
    {
        var main = SaveFiles.Main;
        _totalAtLoad = skill = BandSave.ReadInt(main, MainTags.Skill, 0);
        skillGuitarra = BandSave.ReadInt(main, BandTags.SkillGuitarra, 0);
        skillAdesivo = BandSave.ReadInt(main, BandTags.SkillAdesivo, 0);
        foreach (var kind in Kinds.All)
        {
            if (!BandSave.TryReadInt(main, BandTags.Skill(kind), out var v)) continue;
            SetSlot(kind, v);
            _hasParts = true;
        }
        skillPassivo = BandSave.ReadInt(main, BandTags.SkillPassivo, DefaultPassivo);
        skillLevel = _skillLevelAtLoad = BandSave.ReadInt(main, MainTags.SkillLevel, 0);
        skillEstilo = BandSave.ReadInt(main, BandTags.SkillEstilo, 0);
        skillSom = BandSave.ReadInt(main, BandTags.SkillSom, 0);
        skillFacilidade = BandSave.ReadInt(main, BandTags.SkillFacilidade, 0);
        skillPrecisao = BandSave.ReadInt(main, BandTags.SkillPrecisao, 0);
        skillEqualized = BandSave.ReadFloat(main, BandTags.SkillEqualized, 0f);
        if (!float.IsFinite(skillEqualized)) skillEqualized = 0f;
        skillEqualized = Math.Clamp(skillEqualized, -BandSkillRules.MaxBalance, BandSkillRules.MaxBalance);
    }

    public const int DefaultPassivo = 12;

    public static CalculaSkill Instance => _instance ??= new CalculaSkill();

    /// <summary>The calculator when one was loaded, without loading one.</summary>
    public static CalculaSkill? Loaded => _instance;

    /// <summary>Loads again from the save (a new menu, a new save, a restore, a test).</summary>
    public static void Reload() => _instance = null;

    /// <summary>The start-up: every slot from its equipped item and saved level, and the total one frame later.</summary>
    public IEnumerator StartUp()
    {
        RecalculateAllComponentsSkills();
        yield return WaitForEndOfFrame.Instance;
        CalculaTotal();
    }

    public int SlotSkill(Tipo tipo) => tipo switch
    {
        Tipo.Guitarrista => skillGuitarrista,
        Tipo.Vocalista => skillVocalista,
        Tipo.Baixista => skillBaixista,
        Tipo.Baterista => skillBaterista,
        Tipo.Pedal => skillPedal,
        Tipo.Amplificador => skillAmplificador,
        Tipo.Baixo => skillBaixo,
        Tipo.Bateria => skillBateria,
        Tipo.Produtor => skillProdutor,
        Tipo.Empresario => skillEmpresario,
        _ => 0,
    };

    private bool SetSlot(string kind, int value)
    {
        switch (kind)
        {
            case nameof(Tipo.Guitarrista): skillGuitarrista = value; break;
            case nameof(Tipo.Vocalista): skillVocalista = value; break;
            case nameof(Tipo.Baixista): skillBaixista = value; break;
            case nameof(Tipo.Baterista): skillBaterista = value; break;
            case nameof(Tipo.Pedal): skillPedal = value; break;
            case nameof(Tipo.Amplificador): skillAmplificador = value; break;
            case nameof(Tipo.Baixo): skillBaixo = value; break;
            case nameof(Tipo.Bateria): skillBateria = value; break;
            case nameof(Tipo.Produtor): skillProdutor = value; break;
            case nameof(Tipo.Empresario): skillEmpresario = value; break;
            default: return false;
        }
        return true;
    }

    /// <summary>Sets and saves one slot's skill; a text that is no slot name changes nothing.</summary>
    public void CalculaComponentes(int qualValor, string qualComponenete)
    {
        if (!SetSlot(qualComponenete, qualValor)) return;
        _hasParts = true;
        Save(BandTags.Skill(qualComponenete), qualValor);
    }

    public void CalculaGuitarra(int qualValor)
    {
        skillGuitarra = qualValor;
        Save(BandTags.SkillGuitarra, qualValor);
    }

    public void CalculaAdesivo(int qualValor)
    {
        skillAdesivo = qualValor;
        Save(BandTags.SkillAdesivo, qualValor);
    }

    /// <summary>Adds to the passive part, which may go below its default.</summary>
    public void CalculaPassivo(int qualValor)
    {
        skillPassivo = Add(skillPassivo, qualValor);
        Save(BandTags.SkillPassivo, skillPassivo);
    }

    /// <summary>Moves the four attribute totals by deltas; an addition also recomputes the balance factor.</summary>
    public void CalculaEqualized(int estilo, int som, int facilidade, int precisao, bool removendo)
    {
        skillEstilo = Add(skillEstilo, estilo);
        skillSom = Add(skillSom, som);
        skillFacilidade = Add(skillFacilidade, facilidade);
        skillPrecisao = Add(skillPrecisao, precisao);
        Save(BandTags.SkillEstilo, skillEstilo);
        Save(BandTags.SkillSom, skillSom);
        Save(BandTags.SkillFacilidade, skillFacilidade);
        Save(BandTags.SkillPrecisao, skillPrecisao);
        if (removendo) return;
        Span<int> sorted = stackalloc int[4];
        skillEqualized = BandSkillRules.Balance(skillEstilo, skillSom, skillFacilidade, skillPrecisao, sorted);
        valores.Clear();
        foreach (var v in sorted) valores.Add(v);
        valoresAltos = (int)Math.Clamp((long)sorted[3] + sorted[2], int.MinValue, int.MaxValue);
        valoresBaixos = (int)Math.Clamp((long)sorted[0] + sorted[1], int.MinValue, int.MaxValue);
        valorTotal = (int)Math.Clamp((long)sorted[0] + sorted[1] + sorted[2] + sorted[3], int.MinValue, int.MaxValue);
        BandSave.SaveChanged(SaveFiles.Main, BandTags.SkillEqualized, skillEqualized);
    }

    /// <summary>Recomputes and saves the total, redraws the band panel and hands the total to the game state.</summary>
    public int CalculaTotal()
    {
        if (_hasParts)
        {
            long band = (long)skillGuitarrista + skillVocalista + skillBaixista + skillBaterista + skillPedal
                + skillAmplificador + skillBaixo + skillBateria + skillProdutor + skillEmpresario;
            skillBanda = Clamp(band);
            skillSemEqualized = Clamp(band + skillGuitarra + skillAdesivo + skillPassivo + skillLevel);
            skillEqualizedTotal = BandSkillRules.BalanceBonus(skillEqualized, skillSemEqualized);
            skill = Clamp((long)skillSemEqualized + skillEqualizedTotal);
        }
        else
        {
            skill = WalletRules.Apply(_totalAtLoad, skillLevel - _skillLevelAtLoad);
        }
        Save(MainTags.Skill, skill);
        var state = VariaveisDeJogo.Instance;
        if (state is not { primeiraExecucao: true } && StatusDaBanda.Instance is { IsDestroyed: false } panel) panel.CalculaStatus();
        if (totalTexto is { IsDestroyed: false } label)
            label.Text = Localization.Get("habilidadeTotal") + ": " + skill.ToString(CultureInfo.InvariantCulture);
        if (state is not null) state.pontosTotais = skill;
        return skill;
    }

    public void RecalculateAllComponentsSkills()
    {
        foreach (var kind in Kinds.All)
            RecalculateComponentSkills(BandTags.EmUso(kind), kind + "Level", BandCatalogue.Root + kind + "/" + kind, kind);
    }

    /// <summary>One slot from its equipped item at its saved level; a missing tag or record leaves the slot as loaded.</summary>
    public void RecalculateComponentSkills(string inUseTag, string levelTag, string resourcesFolder, string componentName)
    {
        var band = SaveFiles.Band;
        if (!BandSave.TryReadInt(band, inUseTag, out var id)) return;
        if (!BandSave.TryReadInt(band, levelTag + id.ToString(CultureInfo.InvariantCulture), out var level)) return;
        if (!Kinds.TryParse(componentName, out var tipo))
        {
            Log.Error($"\"{componentName}\" is not a band slot; \"{resourcesFolder}\" is skipped");
            return;
        }
        if (BandCatalogue.Current.Find(tipo, id) is not { } record)
        {
            Log.Error($"The equipped {componentName} {id} has no record at \"{resourcesFolder}{id}\"; the slot keeps its saved skill");
            return;
        }
        CalculaComponentes(BandCatalogue.Skill(record, level).TotalSkill, componentName);
    }

    public static void CalculateComponentSkill(VariaveisComponentes component, int componentLevel, out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision)
    {
        var s = BandCatalogue.Skill(component, componentLevel);
        (totalSkill, style, sound, easeToPlay, precision) = (s.TotalSkill, s.Style, s.Sound, s.EaseToPlay, s.Precision);
    }

    public static void CalculateComponentSkill(VariaveisComponentes component, out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision) =>
        CalculateComponentSkill(component, component.levelAtual, out totalSkill, out style, out sound, out easeToPlay, out precision);

    /// <summary>A guitar of an unlock stage and four weights, each attribute at its own level.</summary>
    public static void CalculateGuitarSkill(int liberadoNoStage, int estilo, int som, int facilidade, int precisao,
        int styleLevel, int soundLevel, int easeToPlayLevel, int precisionLevel,
        out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision)
    {
        var s = BandSkillRules.Guitar(liberadoNoStage, estilo, som, facilidade, precisao, styleLevel, soundLevel, easeToPlayLevel, precisionLevel);
        (totalSkill, style, sound, easeToPlay, precision) = (s.TotalSkill, s.Style, s.Sound, s.EaseToPlay, s.Precision);
    }

    public static void CalculateGuitarSkill(int liberadoNoStage, int estilo, int som, int facilidade, int precisao, int level,
        out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision) =>
        CalculateGuitarSkill(liberadoNoStage, estilo, som, facilidade, precisao, level, level, level, level, out totalSkill, out style, out sound, out easeToPlay, out precision);

    /// <summary>A guitar's four stats with each attribute at its own level.</summary>
    public static void CalculateGuitarSkill(VariaveisGuitarra guitar, int styleLevel, int soundLevel, int easeToPlayLevel, int precisionLevel,
        out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision) =>
        CalculateGuitarSkill(guitar.liberadoNoStage, guitar.estilo, guitar.som, guitar.facilidade, guitar.precisao,
            styleLevel, soundLevel, easeToPlayLevel, precisionLevel, out totalSkill, out style, out sound, out easeToPlay, out precision);

    /// <summary>Every attribute at <paramref name="level"/>: level 1 gives what a guitar has when bought.</summary>
    public static void CalculateGuitarSkill(VariaveisGuitarra guitar, int level,
        out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision) =>
        CalculateGuitarSkill(guitar, level, level, level, level, out totalSkill, out style, out sound, out easeToPlay, out precision);

    /// <summary>At the guitar's own four levels.</summary>
    public static void CalculateGuitarSkill(VariaveisGuitarra guitar, out int totalSkill, out int style, out int sound, out int easeToPlay, out int precision) =>
        CalculateGuitarSkill(guitar, guitar.levelEstilo, guitar.levelSom, guitar.levelFacilidade, guitar.levelPrecisao,
            out totalSkill, out style, out sound, out easeToPlay, out precision);

    public static GuitarraStats CalculateGuitarSkill(VariaveisGuitarra guitar, int styleLevel, int soundLevel, int easeToPlayLevel, int precisionLevel) =>
        CalculateGuitarSkill(guitar.liberadoNoStage, guitar.estilo, guitar.som, guitar.facilidade, guitar.precisao,
            styleLevel, soundLevel, easeToPlayLevel, precisionLevel);

    public static GuitarraStats CalculateGuitarSkill(int liberadoNoStage, int estilo, int som, int facilidade, int precisao,
        int styleLevel, int soundLevel, int easeToPlayLevel, int precisionLevel)
    {
        var s = BandSkillRules.Guitar(liberadoNoStage, estilo, som, facilidade, precisao, styleLevel, soundLevel, easeToPlayLevel, precisionLevel);
        return new GuitarraStats(s.Style, styleLevel, s.Sound, soundLevel, s.EaseToPlay, easeToPlayLevel, s.Precision, precisionLevel);
    }

    private static int Add(int a, int b) => Clamp((long)a + b);

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    private static void Save(string tag, int value) => BandSave.SaveChanged(SaveFiles.Main, tag, value);
}
