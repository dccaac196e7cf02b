/*
 * Keeps the running tweens and the enabled tween components in two lists and advances both in Run,
 * which the runtime calls as a system of the AfterRoutines phase. Stopping a tween or disabling a
 * component only changes a flag; Run removes the entry in a sweep after each loop. Callbacks can
 * therefore stop, disable or create tweens while a list is being walked. Time comes from the
 * runtime in scaled and unscaled form, and each tween or component picks one.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Tweens;

/// <summary>
/// Advances every running tween and tween component once per frame, after the routines.
/// One per engine run, made on first use.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private static TweenManager? _current;

    private readonly List<Tween> _tweens = [];
    private readonly List<TweenComponent> _components = [];

    private TweenManager(EngineRuntime runtime) => Runtime = runtime;

    public static TweenManager Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            // A different runtime gets a fresh manager with empty lists, registered once with that
            // runtime.
            if (_current is null || _current.Runtime != runtime)
            {
                _current = new TweenManager(runtime);
                runtime.AddSystem(FramePhase.AfterRoutines, _current);
            }
            return _current;
        }
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Tweens still alive at the top level (sequence members count as part of their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            // Paused tweens and finished ones that are kept alive count too, as both remain
            // active.
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        // The flag stops a tween from being listed twice, which would advance it twice per frame.
        if (!tween.InManager)
        {
            tween.InManager = true;
            _tweens.Add(tween);
        }
        return tween;
    }

    internal void Register(TweenComponent component)
    {
        component.Registered = true;
        // A component disabled and enabled again before the sweep is still in the list, so setting
        // Registered is enough; adding it again would step it twice.
        if (component.Listed) return;
        component.Listed = true;
        _components.Add(component);
    }

    internal static void Unregister(TweenComponent component) => component.Registered = false;

    /// <summary>Stops every tween bound to the target (an object also matches its transform and its components).</summary>
    public int Stop(object target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.Parent is not null || !SameTarget(t.Target, target)) continue;
            t.Stop();
            n++;
        }
        return n;
    }

    /// <summary>Stops every tween of that name.</summary>
    public int StopByName(string name)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.Parent is not null || !string.Equals(t.Name, name, StringComparison.Ordinal)) continue;
            t.Stop();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Narrower than Stop: paused tweens and completed ones kept alive do not count.
    /// </summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsPlaying && t.Parent is null && SameTarget(t.Target, target)) return true;
        return false;
    }

    private static bool SameTarget(object? bound, object target)
    {
        if (bound is null) return false;
        if (ReferenceEquals(bound, target)) return true;
        // The wider match works one way: a scene object finds tweens bound to its transform or
        // components, but passing a transform finds only tweens bound to that transform.
        if (target is not SceneObject o) return false;
        return bound switch
        {
            Transform tr => tr.SceneObject == o,
            Component c => c.SceneObject == o,
            _ => false,
        };
    }

    public void Run(EngineRuntime runtime)
    {
        var scaled = runtime.Time.DeltaTime;
        var unscaled = runtime.Time.UnscaledDeltaTime;

        // Tweens made by a callback during this loop are appended and get their first tick in this same frame.
        for (var i = 0; i < _tweens.Count; i++) Tick(_tweens[i], scaled, unscaled);
        // Tweens that were put into a sequence leave here as well, since their parent now drives
        // them. Paused and kept-alive tweens stay, ready for Resume or Restart.
        _tweens.RemoveAll(static t =>
        {
            var drop = !t.IsActive || t.Parent is not null;
            if (drop) t.InManager = false;
            return drop;
        });

        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Registered) continue;
            try { c.Step(scaled, unscaled); }
            catch (Exception e) { Log.Exception(e, $"Tween {c.GetType().Name} on {c.Name} failed"); }
        }
        _components.RemoveAll(static c =>
        {
            if (c.Registered) return false;
            c.Listed = false;
            return true;
        });
    }

    private static void Tick(Tween t, float scaled, float unscaled)
    {
        if (!t.IsActive || t.Parent is not null) return;
        // Checked before the pause test, so a paused tween also ends once its target is destroyed.
        if (Tween.IsGone(t.Target))
        {
            t.Stop();
            return;
        }
        // Skipping completed tweens keeps Finish from running every frame on one that is kept
        // alive; Restart clears IsComplete.
        if (t.IsPaused || t.IsComplete) return;
        try { t.Tick(t.Unscaled ? unscaled : scaled); }
        catch (Exception e)
        {
            Log.Exception(e, $"Tween {t.Name ?? t.GetType().Name} failed and was stopped");
            t.Stop();
            return;
        }
        if (t.IsComplete) t.Finish();
    }
}
