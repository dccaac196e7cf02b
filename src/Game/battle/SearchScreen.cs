using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Services;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The search overlay's parts the match controller drives.</summary>
public sealed class SearchScreenParts
{
    public required SceneObject telaInicial { get; init; }
    public required UILabel Searching { get; init; }
    public required SceneObject semInternet { get; init; }
    public required SceneObject botaoSair { get; init; }
    public required SairBusca SairBusca { get; init; }
}

/// <summary>
/// The overlay shown while an opponent is searched for: the battle icon with a turning ring, a searching label, the
/// no-internet sign (after the third failed attempt) and the exit button (from two seconds on).
/// </summary>
public static class SearchScreen
{
    public static SearchScreenParts Build()
    {
        SpriteRegistry.EnsureLoaded();
        var root = UiRoot.Create("telaInicial", UiLayer.Menu, 20);
        var o = root.SceneObject;
        var lens = ShellUi.Fill<UISprite>("Fundo", o);
        ShellUi.Solid(lens, StyleSheet.Palette.Stage.WithAlpha(0.94f));
        lens.RaycastTarget = true;

        var card = ShellUi.PlaceCentred<UISprite>("Card", o, 300, 600, 560);
        card.SpriteName = StyleSheet.Sprites.Card;
        card.Mode = SpriteDrawMode.Sliced;
        card.Color = StyleSheet.Palette.Panel;

        var ring = ShellUi.PlaceCentred<UISprite>("busca", card.SceneObject, 50, 220, 220);
        ring.SpriteName = StyleSheet.Sprites.Spinner;
        ring.Color = StyleSheet.Palette.Cyan;
        ring.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ring.SceneObject.AddComponent<SearchSpinner>();
        var icon = ShellUi.PlaceCentred<UISprite>("iconeBatalha", card.SceneObject, 100, 120, 120);
        icon.SpriteName = StyleSheet.MenuIcons.Battle;

        var label = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Searching", card.SceneObject, 300, 540, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        label.LocalizationKey = "buscandoOponente";
        label.Overflow = TextOverflow.Shrink;

        var sign = ShellUi.PlaceCentred<UISprite>("semInternet", card.SceneObject, 390, 540, 110);
        sign.SpriteName = StyleSheet.Sprites.Card;
        sign.Mode = SpriteDrawMode.Sliced;
        sign.Color = StyleSheet.Palette.Danger;
        var signText = ShellUi.Label(ShellUi.Fill<UILabel>("Label", sign.SceneObject), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        signText.LocalizationKey = "semInternet";
        signText.Overflow = TextOverflow.Shrink;
        sign.SceneObject.SetActive(false);

        var exit = ShellUi.PlaceCentred<UISprite>("botaoSair", o, 960, 360, 100);
        exit.SpriteName = StyleSheet.Sprites.ButtonDanger;
        exit.Mode = SpriteDrawMode.Sliced;
        exit.RaycastTarget = true;
        exit.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var exitLabel = ShellUi.Label(ShellUi.Fill<UILabel>("Label", exit.SceneObject), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        exitLabel.LocalizationKey = "pauseLeave";
        var button = exit.SceneObject.AddComponent<UIButton>();
        button.Target = exit;
        var sair = exit.SceneObject.AddComponent<SairBusca>();
        button.Clicked += sair.Sair;
        exit.Transform.LocalScale = new Vector3(0, 0, 1);

        return new SearchScreenParts { telaInicial = o, Searching = label, semInternet = sign.SceneObject, botaoSair = exit.SceneObject, SairBusca = sair };
    }
}

/// <summary>Turns the search ring at a steady pace on the frame clock.</summary>
public sealed class SearchSpinner : Component
{
    public const float DegreesPerSecond = 180f;
    private float _angle;

    protected override void Update()
    {
        _angle = (_angle - DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0, 0, _angle);
    }
}

/// <summary>The search screen's exit: gives the search up once and goes back to the menu.</summary>
public sealed class SairBusca : Component
{
    private bool _used;

    public void Sair()
    {
        if (_used) return;
        _used = true;
        AnalyticsManager.LogEvent("battle_attempt", "reason", "player_gave_up");
        ShellUi.SetCollider(this, false);
        if (PreencheDados.Instance is { } match) match.Sair();
        else Log.Warning("The search screen's exit found no match controller; the menu is not opened");
    }
}
