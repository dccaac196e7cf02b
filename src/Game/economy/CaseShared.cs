using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Economy;
using Riffmarch.Shell;

namespace Riffmarch.Economy;

/// <summary>The reward rolls drawn from the engine's shared source (seeded in tests).</summary>
public sealed class SharedRewardDraw : IRewardDraw
{
    public static readonly SharedRewardDraw Instance = new();

    public int Whole(int min, int max) => max < min ? min : Rng.Shared.Range(min, max + 1);

    public float Fraction(float min, float max) => Rng.Shared.Range(min, max);
}

/// <summary>What both reward boxes share: their shakes, their bars, their saves and the opening of their screens.</summary>
public static class CaseWidgets
{
    public const string FreeScreenPath = "GUI/Pos-Case-Free", FreeScreenName = "Pos-Case-Free";
    public const string VictoryScreenPath = "GUI/Pos-Case-Vitorias", VictoryScreenName = "Pos-Case-Vitorias";
    public const float OpenDuration = 0.3f;

    /// <summary>
    /// A looping scale shake by name on a target. Started again it replaces the running one, so refreshing a ready
    /// case every second never stacks shakes.
    /// </summary>
    public static ShakeTween? Shake(ref ShakeTween? running, SceneObject? target, float strength, float loopSeconds, float delay, string name)
    {
        StopShake(ref running, target, name);
        if (target is null || target.IsDestroyed) return null;
        running = target.Transform.ShakeScale(loopSeconds, new Vector3(strength, strength, 0)).WithLoops(-1).WithDelay(delay).Named(name);
        return running;
    }

    public static void StopShake(ref ShakeTween? running, SceneObject? target, string name)
    {
        Tweens.StopByName(name);
        running?.Stop();
        running = null;
        if (target is { IsDestroyed: false }) target.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Sets a bar's fill width, shrinking it instead below its smallest drawable width.</summary>
    public static void SetBar(UISprite? fill, float fraction, int minWidth, int maxWidth)
    {
        if (fill is null || fill.IsDestroyed) return;
        var width = CaseRules.BarWidth(fraction, maxWidth);
        var rt = fill.RectTransform;
        rt.SizeDelta = new Vector2(Math.Max(width, minWidth), rt.SizeDelta.Y);
        var s = fill.Transform.LocalScale;
        fill.Transform.LocalScale = new Vector3(CaseRules.BarScale(width, minWidth), s.Y == 0 ? 1 : s.Y, 1);
    }

    public static void SetBarScale(UISprite? fill, float x)
    {
        if (fill is null || fill.IsDestroyed) return;
        var s = fill.Transform.LocalScale;
        fill.Transform.LocalScale = new Vector3(x, s.Y == 0 ? 1 : s.Y, 1);
    }

    public static void Show(UIWidget? w, bool on)
    {
        if (w is { IsDestroyed: false }) w.SceneObject.SetActive(on);
    }

    public static void SaveDate(string tag, DateTime utc) => SaveInt(tag, 0, VariaveisDeJogo.FormatDate(utc));

    public static void SaveInt(string tag, int value) => SaveInt(tag, value, null);

    private static void SaveInt(string tag, int value, string? text)
    {
        try
        {
            if (text is null) SaveStore.Current.Save(value, SaveFiles.Main.Encrypted(tag));
            else SaveStore.Current.Save(text, SaveFiles.Main.Encrypted(tag));
        }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" could not be saved ({e.Message})"); }
    }

    /// <summary>
    /// A reward screen under the legacy prompt layer at scale 0, in front, growing in; the input blocker stays up
    /// until the screen lowers it. A scene without the prompt layer gives the screen a root of its own.
    /// </summary>
    public static SceneObject? OpenScreen(string path, string name)
    {
        SceneObject parent;
        if (Prompt.Instance is { IsDestroyed: false } prompt) parent = prompt.SceneObject;
        else
        {
            var root = UiRoot.Create(name, UiLayer.Menu, Wallets.LevelUpScreenAsset.OwnRootSortOrder);
            root.SceneObject.AddComponent<DestroyWhenEmpty>();
            parent = root.SceneObject;
        }
        var screen = Prefabs.Instantiate(path, parent);
        if (screen is null)
        {
            Log.Error($"The reward screen \"{path}\" could not be made; its contents were not rolled");
            return null;
        }
        screen.Name = name;
        screen.Transform.LocalScale = Vector3.Zero;
        screen.Transform.LocalPosition = AbreTelaGrande.FullScreenPosition;
        if (screen.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        Trava.ShowInstance(false);
        screen.Transform.ScaleTo(1f, OpenDuration).WithEase(Ease.OutBack);
        return screen;
    }
}

/// <summary>A root made for one screen goes once the screen has gone.</summary>
public sealed class DestroyWhenEmpty : Component
{
    private bool _hadChild;

    protected override void LateUpdate()
    {
        var any = false;
        foreach (var c in SceneObject.Children)
            if (!c.IsDestroyed) any = true;
        if (any) _hadChild = true;
        else if (_hadChild) SceneObject.Destroy(SceneObject);
    }
}
