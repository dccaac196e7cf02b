using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Wallets;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>What the money, gold and level counters share: the count, the spent figure, the shakes and their sound.</summary>
public static class WalletCounter
{
    public const float CountDuration = 0.6f;
    public const float GainDelay = 0.8f, DirectDelay = 0.2f;
    public const string CountSoundPath = "audio/wallets/count.ogg";

    /// <summary>The spent figure's rest and its fall, in the bar's reference units.</summary>
    public static readonly Vector3 SpentRest = new(110, -25, 0), SpentFallen = new(110, -170, 1);

    /// <summary>Each count sound played, for tests; the clip itself goes to the interface audio.</summary>
    public static event Action<string>? SoundPlayed;

    public const string LevelSoundPath = "audio/wallets/level.ogg";
    public const string CaseSoundPath = "audio/wallets/case.ogg";
    public const string RewardSoundPath = "audio/wallets/reward.ogg";

    // Read once per run; a missing or damaged file is remembered as silence.
    private static readonly Dictionary<string, AudioClip?> Clips = [];

    /// <summary>Waits, plays the count sound once, then shows the figure each frame until the end value.</summary>
    public static IEnumerator Count(int start, int end, UILabel? text, float duration, float delay, string owner)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(owner);
        var t = 0f;
        while (t < duration)
        {
            text?.SetNumberText(WalletRules.CountFigure(start, end, t, duration));
            yield return null;
            t += Time.DeltaTime;
        }
        text?.SetNumberText(end);
    }

    /// <summary>The loss falls from the figure, fades after 0.8 s and is put back hidden 0.8 s later.</summary>
    public static IEnumerator SpentFigure(UILabel? spent, int amount)
    {
        if (spent is null) yield break;
        var t = spent.Transform;
        t.LocalScale = Vector3.One;
        spent.Alpha = 1f;
        spent.SetNumberText(amount);
        t.MoveLocalTo(SpentFallen, 1.5f).WithEase(Ease.InCirc);
        yield return new WaitForSeconds(0.8f);
        spent.FadeTo(0f, 0.8f);
        yield return new WaitForSeconds(0.8f);
        Tweens.Stop(t);
        Tweens.Stop(spent);
        t.LocalScale = Vector3.Zero;
        t.LocalPosition = SpentRest;
        spent.Alpha = 1f;
        // Labels draw at their own size whatever their scale, so the hidden figure is also emptied.
        spent.Text = "";
    }

    /// <summary>
    /// Shakes by a strength in world units of a UI two units tall, turned into the root's reference units so that the
    /// shake is the same share of the screen at every window size.
    /// </summary>
    public static ShakeTween? Shake(SceneObject? target, float x, float y, float delay, string name, float duration = CountDuration)
    {
        if (target is null || target.IsDestroyed) return null;
        var unitsPerWorld = (target.GetComponentInParent<UiRoot>() is { } root ? root.RectTransform.SizeDelta.Y : 960f) / 2f;
        return target.Transform.ShakePosition(duration, new Vector3(x * unitsPerWorld, y * unitsPerWorld, 0))
            .WithDelay(delay).Named(name);
    }

    /// <summary>Counters shake only while the menu's top bar is open.</summary>
    public static bool TopBarOpen => Topo.Instance is { IsDestroyed: false, topoAberto: true };

    public static void PlaySound(string owner) => PlaySound(owner, CountSoundPath, 0.6f);

    /// <summary>Plays one of the wallets' sounds through the interface audio; each file is read once, on first use.</summary>
    public static void PlaySound(string owner, string path, float volume)
    {
        SoundPlayed?.Invoke(owner);
        if (!Clips.TryGetValue(path, out var clip))
        {
            clip = null;
            var file = AppPaths.Asset(path);
            if (File.Exists(file))
            {
                try { clip = AudioClip.LoadInBackground(file); }
                catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"The sound \"{path}\" could not be read ({e.Message}); it stays silent"); }
            }
            else Log.Warning($"The sound \"{path}\" is missing; it stays silent");
            Clips[path] = clip;
        }
        UISound.Play(clip, volume);
    }
}

/// <summary>The menu's top bar; the counters shake only while it is open, and nothing closes it yet.</summary>
public sealed class Topo : Component
{
    public static Topo? Instance { get; private set; }

    public bool topoAberto = true;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
