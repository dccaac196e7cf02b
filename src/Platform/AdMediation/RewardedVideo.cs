using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;

namespace Riffmarch.Platform.AdMediation;

/// <summary>Rewarded videos by placement name. A request ends once, with a reward or without one; nothing throws.</summary>
public interface IRewardedVideoService
{
    /// <summary>Starts a video; false when none can be shown now. Exactly one of the two callbacks follows a true.</summary>
    bool TryShow(string placement, Action onRewarded, Action onClosedWithoutReward);

    /// <summary>A video could be shown now.</summary>
    bool IsReady => true;
}

/// <summary>The service the game uses; tests set a fake and put the desktop one back.</summary>
public static class RewardedVideoPlatform
{
    public static IRewardedVideoService Current { get; set; } = new DesktopRewardedVideo();
}

/// <summary>The desktop's video: a card across the window for two seconds, then the reward.</summary>
public sealed class DesktopRewardedVideo : IRewardedVideoService, IFrameSystem, IDrawPass
{
    public const double ShowSeconds = 2.0;

    /// <summary>Off, no video is ever ready (to see the screens that wait for one).</summary>
    public const string AvailableSetting = "Ads.RewardedAvailable";

    private EngineRuntime? _runtime;
    private string _placement = "";
    private double _startedAt;
    private Action? _onRewarded;

    public bool IsShowing => _onRewarded is not null;

    public bool IsReady => !IsShowing && Settings.Current.GetBool(AvailableSetting, true) && EngineRuntime.CurrentOrNull is { HasShutDown: false };

    public int Order => 9_000;

    public bool TryShow(string placement, Action onRewarded, Action onClosedWithoutReward)
    {
        if (IsShowing || !Settings.Current.GetBool(AvailableSetting, true) || EngineRuntime.CurrentOrNull is not { HasShutDown: false } runtime) return false;
        if (_runtime != runtime)
        {
            _runtime = runtime;
            runtime.AddSystem(FramePhase.AfterRoutines, this);
            runtime.AddDrawPass(this);
        }
        _placement = placement;
        _startedAt = runtime.Time.UnscaledTimeAsDouble;
        _onRewarded = onRewarded;
        Log.Info($"Ads: the rewarded video of placement {placement} plays for {ShowSeconds} s");
        return true;
    }

    public void Run(EngineRuntime runtime)
    {
        if (_onRewarded is not { } reward || runtime.Time.UnscaledTimeAsDouble - _startedAt < ShowSeconds) return;
        _onRewarded = null;
        Log.Info($"Ads: the rewarded video of placement {_placement} was watched; its reward is granted");
        try { reward(); }
        catch (Exception e) { Log.Exception(e, "A rewarded video's reward failed"); }
    }

    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        if (!IsShowing) return;
        var w = renderer.Width;
        var h = renderer.Height;
        renderer.DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.85f));
        var card = new Rect(w * 0.1f, h * 0.38f, w * 0.8f, h * 0.2f);
        renderer.DrawRectRounded(card, card.Height * 0.12f, StyleSheet.Palette.PanelEdge);
        renderer.DrawRectRounded(new Rect(card.X + 3, card.Y + 3, card.Width - 6, card.Height - 6), card.Height * 0.1f, StyleSheet.Palette.Panel);
        var progress = (float)Math.Clamp((runtime.Time.UnscaledTimeAsDouble - _startedAt) / ShowSeconds, 0, 1);
        var bar = new Rect(card.X + card.Width * 0.08f, card.YMax - card.Height * 0.25f, card.Width * 0.84f, card.Height * 0.08f);
        renderer.DrawRectRounded(bar, bar.Height / 2, StyleSheet.Palette.PanelDark);
        renderer.DrawRectRounded(bar with { Width = bar.Width * progress }, bar.Height / 2, StyleSheet.Palette.Gold);
        FontFace face;
        try { face = UiFonts.LatinBold.Face(Math.Max(10, (int)MathF.Round(card.Height * 0.2f))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Exception(e, "The video card's font could not be loaded");
            return;
        }
        const string text = "VIDEO";
        var tw = face.MeasureWidth(text);
        renderer.DrawText(face, text, new Vector2(MathF.Round(card.X + (card.Width - tw) / 2), MathF.Round(card.Y + card.Height * 0.2f)), 1f, 0f, StyleSheet.Palette.Text);
    }
}

/// <summary>A scripted service: grants, refuses, or keeps its video open until told.</summary>
public sealed class FakeRewardedVideo : IRewardedVideoService
{
    public enum Outcome { Grant, Refuse, Pending, CloseWithoutReward }

    private Action? _reward;
    private Action? _closed;

    public Outcome Next { get; set; } = Outcome.Grant;

    /// <summary>Whether a video is ready while none is pending.</summary>
    public bool Ready { get; set; } = true;

    public bool IsReady => Ready && !IsPending;

    public List<string> Requests { get; } = [];

    public bool IsPending => _reward is not null;

    public bool TryShow(string placement, Action onRewarded, Action onClosedWithoutReward)
    {
        Requests.Add(placement);
        switch (Next)
        {
            case Outcome.Refuse: return false;
            case Outcome.Grant: onRewarded(); return true;
            case Outcome.CloseWithoutReward: onClosedWithoutReward(); return true;
            default:
                _reward = onRewarded;
                _closed = onClosedWithoutReward;
                return true;
        }
    }

    /// <summary>Ends the pending video, with or without its reward.</summary>
    public void Finish(bool rewarded)
    {
        var reward = _reward;
        var closed = _closed;
        _reward = _closed = null;
        if (rewarded) reward?.Invoke();
        else closed?.Invoke();
    }
}
