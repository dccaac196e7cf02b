/*
 * Names the events page's sprites, loads them on demand, and plays the show-off's sound and
 * animation. EventsPageArt keeps its state in statics, so the sound file is looked up at most once
 * in a run however many pages are built. EventShowOffClip is handed its four widgets at
 * construction; Play resets them and starts overlapping tweens that all finish within Length.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The events page's drawn art (tools/ArtGen's "events" folder) and the show-off's sound.</summary>
public static class EventsPageArt
{
    public const string ArtFolder = "textures/events";
    public const string PanelAvailable = "EVENTO-PAINEL-INSCRICAO", PanelActive = "EVENTO-PAINEL-ATIVO", PanelFinished = "EVENTO-PAINEL-FIM";
    public const string PanelClosed = "EVENTO-FECHADO", NoClockIcon = "EVENTO-SEM-RELOGIO", TutorialIcon = "EVENTO-TUTORIAL", DiscsIcon = "EVENTO-DISCOS";
    public const string Row = "EVENTO-LINHA", PlayerRow = "EVENTO-LINHA-JOGADOR";
    public const string Attempt = "EVENTO-TENTATIVA", AttemptUsed = "EVENTO-TENTATIVA-USADA", Stopwatch = "EVENTO-CRONOMETRO";
    public const string ShowOffStage = "EVENTO-SHOWOFF", ShowOffRays = "EVENTO-RAIOS", Ribbon = "EVENTO-FAIXA";
    public const string PrizePick = "EVENTO-PALHETA", PrizePlate = "EVENTO-PREMIO";
    public const string NextPanel = "EVENTO-PROXIMO", Calendar = "EVENTO-CALENDARIO";
    public const string Banner = "EVENTO-BANNER", Marker = "EVENTO-MARCADOR", NewTag = "EVENTO-MARCADOR-NOVO";
    public const string ShowOffSoundPath = "audio/battle/event-show-off.ogg";

    public static void EnsureArt()
    {
        // The banner stands for the whole folder: once it is registered the load is skipped, so
        // repeated calls cost one lookup.
        if (!SpriteRegistry.Contains(Banner)) SpriteRegistry.LoadFolder(AppPaths.Asset(ArtFolder));
    }

    private static AudioClip? _showOffClip;
    /// <summary>
    /// Set before the first load is tried, so a missing or unreadable file is warned about once and
    /// not tried again.
    /// </summary>
    private static bool _triedSound;

    /// <summary>Each show-off sound played, for tests; the clip itself goes to the interface audio.</summary>
    public static event Action? ShowOffSoundPlayed;

    public static void PlayShowOffSound()
    {
        // Raised before the file is looked up, so listeners hear of the request even when no clip
        // can be loaded.
        ShowOffSoundPlayed?.Invoke();
        if (!_triedSound)
        {
            _triedSound = true;
            var path = AppPaths.Asset(ShowOffSoundPath);
            if (File.Exists(path))
            {
                try { _showOffClip = AudioClip.LoadInBackground(path); }
                catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"The events' show-off sound could not be read ({e.Message}); the show-off is silent"); }
            }
            else Log.Warning($"The events' show-off sound {path} is missing; the show-off is silent");
        }
        UISound.Play(_showOffClip, 0.9f);
    }
}

/// <summary>
/// The show-off's clip: the stage pops in under turning rays, holds, then fades out. Its length is what the page
/// waits before it shows the title and the enrolment.
/// </summary>
internal sealed class EventShowOffClip
{
    public const float Length = 1.8f;
    private const float PopIn = 0.45f, FadeOut = 0.35f;

    public CanvasGroup Group { get; init; } = null!;
    public UISprite Rays { get; init; } = null!;
    public UISprite Stage { get; init; } = null!;
    public UILabel Caption { get; init; } = null!;

    public void Play()
    {
        // Starting values are set by hand before the tweens, so a replay begins from the same pose
        // and not from where the last run ended.
        Group.Alpha = 0;
        Group.FadeTo(1, 0.2f).BoundTo(Group);
        Stage.Transform.LocalScale = new Vector3(0.6f);
        Stage.Transform.ScaleTo(1, PopIn).WithEase(Ease.OutBack).BoundTo(Stage);
        Rays.Transform.LocalScale = new Vector3(0.5f);
        Rays.Transform.LocalEulerAngles = Vector3.Zero;
        Rays.Transform.ScaleTo(1.15f, Length).WithEase(Ease.OutCubic).BoundTo(Rays);
        Rays.Transform.RotateTo(new Vector3(0, 0, 100), Length).BoundTo(Rays);
        Caption.Transform.LocalScale = Vector3.Zero;
        // The caption starts at 0.35 s, while the stage is still popping in, and reaches full size
        // at 0.65 s.
        Caption.Transform.ScaleTo(1, 0.3f).WithDelay(0.35f).WithEase(Ease.OutBack).BoundTo(Caption);
        // The delay is 1.8 - 0.35 = 1.45 s, so the fade ends exactly at Length. The fade-in is
        // over by 0.2 s, so the two do not compete for the alpha; a shorter Length must keep that
        // gap.
        Group.FadeTo(0, FadeOut).WithDelay(Length - FadeOut).BoundTo(Group);
    }
}
