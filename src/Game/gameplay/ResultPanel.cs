using System.Globalization;
using System.Numerics;
using Riffmarch.Battle;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>
/// The small end-of-match card over the highway: the result or the score with its stars, the disc change, and a
/// continue button back to the menu.
/// </summary>
public sealed class ResultPanel : Component
{
    public const string ContinueKey = "resultado_continuar", NewBestKey = "resultado_novo_recorde",
        EventKey = "resultado_evento", SoloKey = "resultado_solo";
    public const float Width = 560, Height = 560;

    public UILabel Title { get; private set; } = null!;
    public UILabel Line1 { get; private set; } = null!;
    public UILabel Line2 { get; private set; } = null!;
    public UIButton Continue { get; private set; } = null!;
    public UISprite DiscIcon { get; private set; } = null!;
    public UISprite[] Stars { get; private set; } = [];

    /// <summary>Fired when the continue button is pressed (once).</summary>
    public event Action? Continued;

    private bool _continued;

    public static ResultPanel Build(string name)
    {
        BattleStages.EnsureArt();
        var root = UiRoot.Create(name, UiLayer.Menu, 8);
        var lens = ShellUi.Fill<UISprite>("Lente", root.SceneObject);
        lens.SpriteName = StyleSheet.Sprites.Lens;
        lens.RaycastTarget = true;
        var card = ShellUi.PlaceCentred<UISprite>("Card", lens.SceneObject, 360, Width, Height);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        var c = card.SceneObject;
        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Title", c, 40, Width - 40, 90), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold);
        title.OutlineColor = Color.Black;
        var line1 = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Line1", c, 150, Width - 40, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        line1.OutlineColor = Color.Black;
        var disc = ShellUi.Place<UISprite>("Disco", c, new Rect(Width / 2 - 150, 236, 64, 64));
        disc.SpriteName = BattleStages.DiscSprite;
        var line2 = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Line2", c, 232, Width - 40, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        line2.OutlineColor = Color.Black;
        var stars = new UISprite[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = ShellUi.Place<UISprite>("Star" + i, c, new Rect(Width / 2 - 150 + i * 104, 230, 88, 88));
            star.SpriteName = StyleSheet.Icons.Star;
            stars[i] = star;
        }
        var face = ShellUi.PlaceCentred<UISprite>("Continuar", c, 410, 360, 100);
        face.SpriteName = StyleSheet.Sprites.ButtonPrimary;
        face.Mode = SpriteDrawMode.Sliced;
        face.RaycastTarget = true;
        var label = ShellUi.Label(ShellUi.Fill<UILabel>("Label", face.SceneObject), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        label.LocalizationKey = ContinueKey;
        var button = face.SceneObject.AddComponent<UIButton>();
        button.Target = face;
        var panel = root.SceneObject.AddComponent<ResultPanel>();
        (panel.Title, panel.Line1, panel.Line2, panel.Continue, panel.DiscIcon, panel.Stars) = (title, line1, line2, button, disc, stars);
        button.Clicked += panel.OnContinue;
        card.Transform.LocalScale = new Vector3(0, 0, 1);
        card.Transform.ScaleTo(Vector3.One, 0.3f).WithEase(Ease.OutBack).BoundTo(card.Transform);
        return panel;
    }

    /// <summary>A battle: won or lost, both scores, and the discs won (+) or lost (−).</summary>
    public void ShowBattle(bool won, int score, int opponentScore, int discChange, bool showDiscs)
    {
        Title.LocalizationKey = won ? "voceGanhou" : "vocePerdeu";
        Title.Color = won ? StyleSheet.Palette.Gold : StyleSheet.Palette.Danger;
        Line1.Text = score.ToString("N0", CultureInfo.InvariantCulture) + "  :  " + opponentScore.ToString("N0", CultureInfo.InvariantCulture);
        var sign = discChange == 0 ? "" : won ? "+" : "-";
        Line2.Text = showDiscs ? sign + discChange.ToString(CultureInfo.InvariantCulture) : "";
        Line2.Color = won ? StyleSheet.Palette.Gold : StyleSheet.Palette.Danger;
        DiscIcon.SceneObject.SetActive(showDiscs);
        foreach (var s in Stars) s.SceneObject.SetActive(false);
    }

    /// <summary>A solo or event run: the score, its stars, and "new best" when it beat the stored one.</summary>
    public void ShowScore(string titleKey, int score, int stars, bool newBest)
    {
        Title.LocalizationKey = titleKey;
        Line1.Text = score.ToString("N0", CultureInfo.InvariantCulture);
        Line2.LocalizationKey = newBest ? NewBestKey : null;
        if (!newBest) Line2.Text = "";
        Line2.Color = StyleSheet.Palette.Gold;
        // The stars sit under the score; "new best" goes below them.
        Line2.RectTransform.AnchoredPosition += new Vector2(0, -100);
        DiscIcon.SceneObject.SetActive(false);
        for (var i = 0; i < Stars.Length; i++) Stars[i].Color = i < stars ? StyleSheet.Palette.Gold : Color.White.WithAlpha(0.25f);
    }

    private void OnContinue()
    {
        if (_continued) return;
        _continued = true;
        Continue.Interactable = false;
        Continued?.Invoke();
    }
}
