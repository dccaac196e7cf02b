namespace Riffmarch.Shell;

/// <summary>The input lock; shown and hidden through the scene's blocker once a scene holds one.</summary>
public static class Trava
{
    public static Action<bool>? ShowHandler { get; set; }
    public static Action? HideHandler { get; set; }

    public static void ShowInstance(bool showLoadingIcon = true) => ShowHandler?.Invoke(showLoadingIcon);

    public static void HideInstance() => HideHandler?.Invoke();
}
