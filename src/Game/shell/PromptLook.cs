using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>
/// The one style every authored prompt shares: a framed card with its title in the frame's bar, a body text and
/// buttons along the bottom. Prompt prefabs build their look from these so that all of them match.
/// </summary>
public static class PromptLook
{
    public static readonly Vector2 DefaultSize = new(520, 460);
    public const float ButtonHeight = 96f;
    public const float ButtonWidth = 300f;

    /// <summary>A framed card of <paramref name="size"/>, centred on its parent, not yet active.</summary>
    public static SceneObject Frame(string name, SceneObject? parent, Vector2 size)
    {
        var look = StyleSheet.Panels.PromptFrame;
        var obj = new SceneObject(name, parent, new RectTransform());
        obj.SetActive(false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        var frame = ShellUi.Fill<UISprite>("Frame", obj);
        frame.SpriteName = look.Sprite;
        frame.Mode = SpriteDrawMode.Sliced;
        frame.Color = Color.White;
        // The card takes the touches that miss its buttons, so nothing behind it reacts.
        frame.RaycastTarget = true;
        return obj;
    }

    public static UILabel Title(SceneObject frame, string text)
    {
        var look = StyleSheet.Panels.PromptFrame;
        var title = ShellUi.Label(ShellUi.Place<UILabel>("Title", frame, new Rect(look.Padding, 6, Width(frame) - 2 * look.Padding, look.TitleBarHeight)),
            StyleSheet.TypeScale.Large, StyleSheet.Palette.Gold, text);
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 2;
        return title;
    }

    public static UILabel Body(SceneObject frame, string text, float top = 110, float height = 200)
    {
        var look = StyleSheet.Panels.PromptFrame;
        var body = ShellUi.Label(ShellUi.Place<UILabel>("Text", frame, new Rect(look.Padding, top, Width(frame) - 2 * look.Padding, height)),
            StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary, text);
        body.Wrap = true;
        return body;
    }

    /// <summary>A button centred at <paramref name="bottom"/> units above the card's bottom edge.</summary>
    public static UIButton Button(SceneObject frame, string name, string text, ButtonLook look, float bottom = 36)
    {
        var w = UIWidget.Create<UISprite>(name, frame);
        var rt = w.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);
        rt.AnchoredPosition = new Vector2(0, bottom);
        w.SpriteName = look.Sprite;
        w.Mode = SpriteDrawMode.Sliced;
        w.RaycastTarget = true;
        var button = w.SceneObject.AddComponent<UIButton>();
        button.Target = w;
        button.NormalColor = look.NormalTint;
        button.HoverColor = look.HoverTint;
        button.PressedColor = look.PressedTint;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>("Label", w.SceneObject), StyleSheet.TypeScale.Large, look.TextColor, text);
        label.OutlineColor = Color.Black.WithAlpha(0.5f);
        label.OutlineWidth = 2;
        return button;
    }

    private static float Width(SceneObject frame) => ((RectTransform)frame.Transform).SizeDelta.X;
}

/// <summary>
/// Texts draw at the UI scale whatever their transform's, so while a prompt scales in or out its texts fade with it
/// instead of spilling out of a shrunken card.
/// </summary>
public sealed class ScaledTextFade : Component
{
    private readonly List<UILabel> _labels = [];
    private readonly List<float> _alphas = [];
    private float _shown = 1f;

    protected override void LateUpdate()
    {
        var s = Transform.LocalScale.X;
        var fade = s >= 0.999f ? 1f : Math.Clamp((s - 0.8f) / 0.2f, 0f, 1f);
        if (fade == _shown) return;
        if (_shown >= 1f) Capture();
        _shown = fade;
        for (var i = 0; i < _labels.Count; i++)
            if (!_labels[i].IsDestroyed) _labels[i].Alpha = _alphas[i] * fade;
    }

    // Taken when a scale animation starts, so the prompt shown now is the one faded.
    private void Capture()
    {
        _labels.Clear();
        _alphas.Clear();
        _labels.AddRange(SceneObject.GetComponentsInChildren<UILabel>(true));
        foreach (var l in _labels) _alphas.Add(l.Alpha);
    }
}
