/*
 * Builds the widgets that show hit feedback and hands them to a HitFeedback, which holds the
 * references afterwards. Build creates the multiplier card with its labels and progress bar, then
 * the award pop-up, then the particle emitters, and stores each group in the feedback's fields as
 * it is finished. Nothing here animates or reacts to play: widgets are left in their starting
 * state, with the bar empty and the pop-up transparent. The class keeps no state, so a second call
 * would add a second set to the screen and point the feedback at that one.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>The widgets of the hit feedback: the multiplier card beside the neck, the combo pop-up and the particles.</summary>
public static class MultiplierDisplay
{
    /// <summary>How far the combo pop-up rises while it shows: from above the card to below the pause button.</summary>
    public const float PopupRise = 150f;

    /// <summary>The pop-up's place at rest, beside the neck and above the card.</summary>
    public static readonly Rect PopupRest = new(4, 350, 186, 80);

    /// <summary>
    /// Top is measured downwards, so the card spans 440 to 590; PopupRest ends at 350 + 80 = 430,
    /// which leaves a gap of 10 above it.
    /// </summary>
    public const float Left = 16f, Top = 440f, Size = 150f;

    public static void Build(HitFeedback feedback, SceneObject screen)
    {
        // Pivoted on its centre, so the pop and the shake grow it in place.
        var card = ShellUi.Place<UISprite>("multiplierObj", screen, new Rect(Left, Top, Size, Size));
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // With a centred pivot the position names the card's middle, and y is negative going down:
        // 16 + 75 = 91 and -440 - 75 = -515 keep the card on the rectangle it was placed in.
        card.RectTransform.AnchoredPosition = new Vector2(Left + Size / 2, -Top - Size / 2);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        var o = card.SceneObject;
        // The group sits on the card's own object, so its alpha covers the labels and the bar too;
        // the pop-up and particles are children of the screen and stay outside it.
        var group = o.AddComponent<CanvasGroup>();
        var sign = ShellUi.Label(ShellUi.Place<UILabel>("vezesMultiplier", o, new Rect(12, 22, 44, 70)), StyleSheet.TypeScale.Large, Color.White, "x");
        sign.OutlineColor = Color.Black;
        sign.OutlineWidth = 2;
        // Right-aligned in a box ending at 12 + 44 = 56, while the value is left-aligned from 54,
        // so the two meet there and longer numbers grow away from the sign.
        sign.Alignment = TextAlignment.Right;
        var value = ShellUi.Label(ShellUi.Place<UILabel>("valorMultiplier", o, new Rect(54, 8, 88, 96)), StyleSheet.TypeScale.Display, Color.White, "1");
        value.OutlineColor = Color.Black;
        value.OutlineWidth = 3;
        value.Alignment = TextAlignment.Left;
        value.Wrap = false;
        var back = ShellUi.Place<UISprite>("barraFundo", o, new Rect(16, 108, Size - 32, 24));
        back.SpriteName = StyleSheet.Sprites.ProgressBack;
        back.Mode = SpriteDrawMode.Sliced;
        var bar = UIWidget.Create<UISprite>("barraMultiplier", back.SceneObject);
        // Fills the track, so progress is shown through FillAmount alone and the widget is never
        // resized.
        bar.RectTransform.Stretch();
        bar.SpriteName = StyleSheet.Sprites.Solid;
        bar.Mode = SpriteDrawMode.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0f;

        feedback.multiplierObj = o;
        feedback.fundoMultiplier = card;
        feedback.barraMultiplier = bar;
        feedback.valorMultiplier = value;
        feedback.vezesMultiplier = sign;
        feedback._multiplierGroup = group;

        // Beside the neck, not over it: the award never hides a note.
        var popup = ShellUi.Label(ShellUi.Place<UILabel>("valorGanhouCombo", screen, PopupRest), StyleSheet.TypeScale.Title, StyleSheet.Palette.Cyan, "+0");
        popup.OutlineColor = Color.Black;
        popup.OutlineWidth = 4;
        popup.Wrap = false;
        // Invisible until its alpha is raised, so the placeholder text does not show.
        popup.Alpha = 0f;
        feedback.valorGanhouCombo = popup;

        var sparks = new UIParticles[4];
        for (int s = 0; s < sparks.Length; s++)
        {
            var p = UIWidget.Create<UIParticles>("particulasAcertos" + s, screen);
            var rt = p.RectTransform;
            // Both anchors on one point make SizeDelta the widget's actual size; no position is
            // set here.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(8, 8);
            p.SpriteName = StyleSheet.Sprites.Particle;
            p.Burst = 18;
            p.Lifetime = 0.5f;
            p.Speed = 330f;
            p.Direction = 0f;
            p.Spread = 110f;
            p.Gravity = 500f;
            p.StartSize = 28f;
            p.EndSize = 3f;
            // The emitter's index is also the string's index, so StringColors needs at least as
            // many entries as this array.
            var colour = HighwaySkin.StringColors[s];
            p.StartColor = Color.Lerp(colour, Color.White, 0.45f);
            p.EndColor = colour.WithAlpha(0);
            // Seeds run from 17 to 20, so no two strings share one.
            p.Seed(17 + s);
            sparks[s] = p;
        }
        feedback.particulasAcertos = sparks;

        var ultra = ShellUi.PlaceCentred<UIParticles>("particulasUltra", screen, 250, 40, 40);
        ultra.SpriteName = StyleSheet.Sprites.Particle;
        ultra.Burst = 60;
        // Unlike the other emitters, this one sets a Rate besides its Burst.
        ultra.Rate = 4f;
        ultra.Lifetime = 1.4f;
        ultra.Speed = 240f;
        ultra.Spread = 360f;
        ultra.Gravity = 120f;
        ultra.StartSize = 18f;
        ultra.EndSize = 2f;
        ultra.StartColor = StyleSheet.Palette.Gold;
        ultra.EndColor = StyleSheet.Palette.Magenta.WithAlpha(0);
        ultra.Seed(41);
        feedback.particulasUltra = ultra;

        // Placed on the hit line's middle when pro help plays; sprays up the neck.
        var help = UIWidget.Create<UIParticles>("particulasAjuda", screen);
        var hrt = help.RectTransform;
        hrt.AnchorMin = hrt.AnchorMax = Vector2.Zero;
        hrt.Pivot = new Vector2(0.5f, 0.5f);
        hrt.SizeDelta = new Vector2(8, 8);
        help.SpriteName = StyleSheet.Sprites.Particle;
        help.Burst = 60;
        help.Lifetime = 0.9f;
        help.Speed = 620f;
        help.Direction = 0f;
        help.Spread = 150f;
        help.Gravity = 420f;
        help.StartSize = 30f;
        help.EndSize = 4f;
        help.StartColor = Color.Lerp(StyleSheet.Palette.Gold, Color.White, 0.4f);
        help.EndColor = StyleSheet.Palette.Orange.WithAlpha(0);
        help.Seed(59);
        feedback.particulasAjuda = help;
    }
}
