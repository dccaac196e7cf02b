using Riffmarch.Engine.Storage;

namespace Riffmarch.Tutorial;

/// <summary>The tutorial state other screens ask about.</summary>
public static class TutorialGUI
{
    /// <summary>True once the tutorial was finished or skipped: the main save holds "tutorialTerminado".</summary>
    public static bool TutorialFinished => SaveStore.Current.Exists("Quarnel.txt?tag=tutorialTerminado");
}
