using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Tutorial;

/// <summary>The gameplay tutorial's lesson: a message strip over the highway and a pointing hand.</summary>
public sealed class LessonPanel : Component
{
    public const string HandSprite = "tutorialHand";

    public UISprite Strip { get; private set; } = null!;
    public UILabel Message { get; private set; } = null!;
    public UISprite Hand { get; private set; } = null!;

    /// <summary>The localisation key shown, or null while hidden.</summary>
    public string? ShownKey { get; private set; }

    public static LessonPanel Build(SceneObject root)
    {
        var area = ShellUi.Fill<Riffmarch.Gameplay.HudGroup>("TutorialGP", root);
        area.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var strip = ShellUi.PlaceCentred<UISprite>("Mensagem", area.SceneObject, 470, 660, 190);
        strip.SpriteName = StyleSheet.Sprites.Card;
        strip.Mode = SpriteDrawMode.Sliced;
        strip.Color = Color.White.WithAlpha(0.92f);
        var text = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Texto", strip.SceneObject, 20, 610, 150), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        text.Wrap = true;
        text.OutlineColor = Color.Black;
        var hand = UIWidget.Create<UISprite>("Mao", area.SceneObject);
        var hrt = hand.RectTransform;
        hrt.AnchorMin = hrt.AnchorMax = new Vector2(0.5f, 0.5f);
        hrt.Pivot = new Vector2(0.5f, 1f);
        hrt.SizeDelta = new Vector2(110, 130);
        hand.SpriteName = HandSprite;
        var panel = area.SceneObject.AddComponent<LessonPanel>();
        panel.Strip = strip;
        panel.Message = text;
        panel.Hand = hand;
        strip.SceneObject.SetActive(false);
        hand.SceneObject.SetActive(false);
        return panel;
    }

    public void ShowMessage(string key)
    {
        ShownKey = key;
        Message.LocalizationKey = key;
        Strip.SceneObject.SetActive(true);
        Strip.Alpha = 0f;
        Strip.FadeTo(1f, 0.25f).BoundTo(Strip);
    }

    /// <summary>The hand's fingertip at a window point (pixels, Y up), bobbing to draw the eye.</summary>
    public void PointAt(Vector2 screen)
    {
        var t = Hand.RectTransform;
        var local = ToLocal(screen);
        Tweens.Stop(t);
        t.Pivot = new Vector2(0.5f, 1f);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.AnchoredPosition = local;
        Hand.SceneObject.SetActive(true);
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, local + new Vector2(0, -18), 0.45f)
            .WithEase(Ease.InOutSine).WithLoops(-1, LoopType.PingPong).BoundTo(t);
    }

    private RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>A window point in this panel's units, from its centre: the root spans its camera's view at its scale.</summary>
    private Vector2 ToLocal(Vector2 screen)
    {
        var root = SceneObject.GetComponentInParent<UiRoot>();
        var area = root?.Camera is { IsDestroyed: false } c ? c.PixelRect : new Rect(0, 0, 0, 0);
        float scale = root?.Scale ?? 1f;
        var size = RectTransform.Rect.Size;
        return new Vector2((screen.X - area.X) / scale - size.X / 2, (screen.Y - area.Y) / scale - size.Y / 2);
    }

    /// <summary>
    /// The hand placed at an offset (panel units) from a window point, scaled in after a short wait and then pulsing;
    /// <paramref name="restart"/> stops a pulse already running first.
    /// </summary>
    public void PointNear(Vector2 screen, Vector2 offset, bool restart)
    {
        var t = Hand.RectTransform;
        if (restart) Tweens.Stop(t);
        // The exit may be on a card drawn over the match: the hand goes over everything.
        (Hand.SceneObject.GetComponent<UIPanel>() ?? Hand.SceneObject.AddComponent<UIPanel>()).SortOrder = OverEverything;
        // The wrist sits at the offset and the finger points back at the target.
        t.Pivot = new Vector2(0.5f, 0f);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(offset.X, -offset.Y));
        t.AnchoredPosition = ToLocal(screen) + offset;
        t.LocalScale = new Vector3(0, 0, 1);
        Hand.SceneObject.SetActive(true);
        t.ScaleTo(Vector3.One, HandScaleSeconds).WithDelay(HandScaleDelay).WithEase(Ease.OutBack).BoundTo(t)
            .OnCompleted(() => t.ScaleTo(new Vector3(1.12f, 1.12f, 1), 0.4f).WithEase(Ease.InOutSine).WithLoops(-1, LoopType.PingPong).BoundTo(t));
    }

    public const float HandScaleSeconds = 0.3f, HandScaleDelay = 0.1f;
    public const int OverEverything = 100;

    public void HideAll()
    {
        ShownKey = null;
        Strip.SceneObject.SetActive(false);
        Tweens.Stop(Hand.RectTransform);
        Hand.SceneObject.SetActive(false);
    }
}
