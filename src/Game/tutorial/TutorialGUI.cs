using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Tutorial;

/// <summary>
/// The menu tutorial. The tutorial state other screens ask about is static; the tutorial itself is a menu component
/// that no scene holds yet, so <see cref="Instance"/> stays empty and the prompts' tutorial hooks are skipped.
/// </summary>
public class TutorialGUI : Component
{
    /// <summary>True once the tutorial was finished or skipped: the main save holds "tutorialTerminado".</summary>
    public static bool TutorialFinished => SaveStore.Current.Exists("Quarnel.txt?tag=tutorialTerminado");

    /// <summary>The remote switch for the shorter tutorial.</summary>
    public static bool ShortTutorial => RemoteConfigManager.GetBool("tutorial_short");

    public static TutorialGUI? Instance { get; private set; }

    /// <summary>The menu tutorial's step.</summary>
    public int tutorial;

    /// <summary>The pointing hand.</summary>
    public Transform? mao;

    /// <summary>The band lesson's guitarist card and its upgrade button, handed over by the band page.</summary>
    public SceneObject? botaoGuitarrista;
    public SceneObject? botaoUpgrade;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows menu-tutorial step <paramref name="step"/>.</summary>
    public virtual void Tutorial(int step)
    {
    }

    /// <summary>Puts the pulsing hand on the battle tab.</summary>
    public virtual void PoeMaoBattle()
    {
    }

    /// <summary>The guitarist card was selected in the band lesson: the hand moves to its upgrade button.</summary>
    public virtual void RemoveTutorial7()
    {
    }

    /// <summary>The band upgrade prompt opened: the hand moves to its upgrade button.</summary>
    public virtual void RemoveTutorial8()
    {
    }

    /// <summary>The band lesson's upgrade was bought: its hand and lens go.</summary>
    public virtual void RemoveTutorial4()
    {
    }

    /// <summary>The guitar purchase prompt opened.</summary>
    public virtual void RemoveTutorial31()
    {
    }

    /// <summary>Moves the hand to the purchase prompt's buy button; started by name.</summary>
    public virtual IEnumerator PoeMaoCompraGuitarra()
    {
        yield break;
    }

    /// <summary>A prompt closed during the guitar purchase: the hand moves to the guitar screen's buy button.</summary>
    public virtual void PoeMaoCompraGuitarraLoja()
    {
    }

    /// <summary>The stage screen opened after the tutorial: the hand on the stage button goes.</summary>
    public virtual void TiraMaoStages()
    {
    }

    /// <summary>Makes the prompt buttons touchable again after a screen that held them; started by name.</summary>
    public virtual IEnumerator AtivaBotoesPrompt()
    {
        yield break;
    }
}
