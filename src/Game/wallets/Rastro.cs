/*
 * Spawns the menu's reward trails and flies them to the XP, money or gold counter. RegisterAssets
 * ties each asset path to a Build factory; ShowRastro picks the path by kind, instantiates it
 * under the spawner and places it. The trail's MoveRastros then looks up the live counter in
 * Start, fills the label and runs Fly, which launches the icons one by one. The last icon's
 * landing destroys the trail. An amount must be set before Start reads it, and the counter's
 * pending change must not have been consumed yet when the label relies on it.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Economy;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Wallets;

/// <summary>What a fly-to-counter trail carries.</summary>
public enum RastroKind
{
    /// <summary>
    /// LinkMenuEntry casts the menu entry's kind to this enum by number, so these values must keep
    /// matching that enum.
    /// </summary>
    Xp = 0,
    SoftCurrency = 1,
    HardCurrency = 2,
}

/// <summary>The menu's trail spawner: a trail flies from where something was won to its counter.</summary>
public class Rastro : Component
{
    public const string XpAsset = "Rastros/Rastro-Level", MoneyAsset = "Rastros/Rastro-Dinheiro", GoldAsset = "Rastros/Rastro-Ouro";

    public static Rastro? Instance { get; private set; }

    protected override void Awake()
    {
        // The first live spawner wins and a later one destroys its own object; an Instance already
        // destroyed is simply replaced.
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends up here, so only the registered spawner clears the
        // reference.
        if (Instance == this) Instance = null;
    }

    /// <summary>A trail of <paramref name="type"/> from the world <paramref name="position"/>; an amount above 0 is shown, else the pending one.</summary>
    public virtual void ShowRastro(RastroKind type, Vector3 position, int amount)
    {
        // A kind cast from an unlisted number throws here, before anything is instantiated.
        var path = type switch
        {
            RastroKind.Xp => XpAsset,
            RastroKind.SoftCurrency => MoneyAsset,
            RastroKind.HardCurrency => GoldAsset,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a trail kind"),
        };
        var trail = EngineRuntime.Current.Prefabs.Instantiate(path, SceneObject);
        if (trail is null) return;
        trail.Transform.Position = position;
        if (amount > 0 && trail.GetComponent<MoveRastros>() is { } move) move.Amount = amount;
    }

    /// <summary>A position of a UI two units tall around the screen's centre, as the engine's world places it.</summary>
    public Vector3 FromUiUnits(Vector3 units)
    {
        // With no UiRoot above there is no size to scale by, so the input is returned as it came.
        if (GetComponentInParent<UiRoot>() is not { } root) return units;
        var size = root.RectTransform.SizeDelta;
        // One unit is half the root's height on both axes, which keeps proportions at any width,
        // and the root's local origin is a corner. For a 640 by 960 root, (0, 0) gives (320, 480)
        // and (0.5, 1) gives (560, 960). The input's Z is dropped.
        var local = new Vector3((size.X / 2) + (units.X * size.Y / 2), (size.Y / 2) + (units.Y * size.Y / 2), 0);
        return Vector3.Transform(local, root.Transform.LocalToWorld);
    }

    /// <summary>The three trail assets: six icons of the kind and a "+amount" label.</summary>
    public static void RegisterAssets(PrefabRegistry prefabs)
    {
        prefabs.Register(XpAsset, parent => Build(parent, RastroKind.Xp, StyleSheet.Icons.Star, StyleSheet.Palette.Cyan));
        prefabs.Register(MoneyAsset, parent => Build(parent, RastroKind.SoftCurrency, StyleSheet.Icons.SoftCurrency, StyleSheet.Palette.Gold));
        prefabs.Register(GoldAsset, parent => Build(parent, RastroKind.HardCurrency, StyleSheet.Icons.HardCurrency, StyleSheet.Palette.Pink));
    }

    // Where the six icons start, bunched around the trail's origin.
    private static readonly Vector2[] IconStarts = [new(0, 0), new(-34, 18), new(30, 24), new(-20, -26), new(26, -20), new(4, 36)];

    /// <summary>
    /// Assembles one trail in code and returns it active; runs anew for each instantiation, so
    /// trails share no widgets.
    /// </summary>
    private static SceneObject Build(SceneObject? parent, RastroKind kind, string icon, Color color)
    {
        var obj = new SceneObject("Rastro-" + kind, parent, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = Vector2.Zero;
        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Stays inactive until the fields below are filled, so that Start finds the kind, the
        // icons and the label in place.
        obj.SetActive(false);
        var move = obj.AddComponent<MoveRastros>();
        move.tipo = kind;
        var icons = new SceneObject[6];
        for (var i = 0; i < icons.Length; i++)
        {
            var s = UIWidget.Create<UISprite>("rastro" + (i + 1), obj);
            s.RectTransform.SizeDelta = new Vector2(56, 56);
            s.Transform.LocalPosition = new Vector3(IconStarts[i], 0);
            s.SpriteName = icon;
            // Depths run from 40 down to 35 in launch order, all under the label's 45.
            s.Depth = 40 - i;
            icons[i] = s.SceneObject;
        }
        // Array order is launch order, and the final element is the one whose landing ends the
        // trail.
        move.rastros = icons;
        var label = UIWidget.Create<UILabel>("valorTexto", obj);
        label.RectTransform.SizeDelta = new Vector2(260, 70);
        label.Transform.LocalPosition = new Vector3(0, 60, 0);
        // Starts empty because the figure is known only when Start has read the amount.
        ShellUi.Label(label, StyleSheet.TypeScale.Title, color, "");
        label.OutlineColor = Color.Black;
        label.OutlineWidth = 3;
        label.Wrap = false;
        label.Depth = 45;
        move.valorTexto = label;
        obj.SetActive(true);
        return obj;
    }
}

/// <summary>One trail: the label rises and fades while six icons fly one after another to the counter.</summary>
public sealed class MoveRastros : Component
{
    /// <summary>
    /// Seconds. With six icons the fifth lands at 0.4 + 1.5 = 1.9 and the last at 0.5 + 1.6 = 2.1,
    /// so the trail is removed after the others have arrived; the label, fading from 0.9 for 0.5,
    /// is gone by 1.4.
    /// </summary>
    public const float Flight = 1.5f, LastFlight = 1.6f, Spacing = 0.1f, LabelFade = 0.9f;

    /// <summary>The six flying icons, in launch order.</summary>
    public SceneObject[] rastros = [];
    public UILabel? valorTexto;
    /// <summary>The amount shown; 0 or less shows what is pending for the kind.</summary>
    public int Amount;
    public RastroKind tipo;
    public Transform? alvo;

    protected override void Start()
    {
        // Pending amounts are read once, here. The counters' show steps zero the money and gold
        // changes and the level routine takes its XP off the queue, so a trail starting after them
        // would show a smaller figure or none.
        var (target, warning, pending) = tipo switch
        {
            RastroKind.HardCurrency => (ControlaOuroVisual.Instance?.IconeOuro?.Transform, "ControlaOuroVisual.Instance NULL NO MOVERASTROS", ControlaOuro.Instance.ouroGanho),
            RastroKind.SoftCurrency => (ControlaDinheiro.Instance?.iconeDinheiro?.Transform, "ControlaDinheiro.Instance NULL NO MOVERASTROS", ControlaDinheiro.Instance?.dinheiroGanho ?? 0),
            _ => (ControlaLevelVisual.Instance?.CurrentLevelText?.Transform, "ControlaLevel.Instance NULL NO MOVERASTROS", ControlaLevel.XpToAdd),
        };
        // Without a counter on screen there is nowhere to fly: the label stays unwritten and no
        // icon is launched.
        if (target is null)
        {
            Log.Warning(warning);
            return;
        }
        alvo = target;
        valorTexto?.SetNumberText(Amount > 0 ? Amount : pending, "+");
        StartRoutine(Fly());
    }

    private IEnumerator Fly()
    {
        Transform.ScaleTo(Vector3.One, 1.3f).WithEase(Ease.OutBack);
        valorTexto?.Transform.MoveLocalTo(new Vector3(0, 200, 1), 1.5f).WithEase(Ease.InCirc);
        // One clock runs through the whole routine, so waits do not add up frame errors. After a
        // single 0.25 s frame the icons due at 0.1 and 0.2 both leave at once.
        var elapsed = 0f;
        for (var i = 0; i < rastros.Length; i++)
        {
            var leave = i * Spacing;
            while (elapsed < leave)
            {
                yield return null;
                elapsed += Time.DeltaTime;
            }
            Launch(rastros[i], last: i == rastros.Length - 1);
        }
        // Continues from the last launch at about 0.5 s, so only the remaining 0.4 s or so is
        // waited.
        while (elapsed < LabelFade)
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }
        valorTexto?.FadeTo(0f, 0.5f);
    }

    /// <summary>
    /// Aims at the counter's world position at the moment of launch; a counter that moves
    /// afterwards is not followed. The icon keeps its own Z so that its drawing plane does not
    /// change.
    /// </summary>
    private void Launch(SceneObject icon, bool last)
    {
        if (icon.IsDestroyed || alvo is null || alvo.SceneObject.IsDestroyed) return;
        var to = alvo.Position;
        icon.Transform.MoveTo(new Vector3(to.X, to.Y, icon.Transform.Position.Z), last ? LastFlight : Flight).WithEase(Ease.InBack)
            .OnCompleted(last ? () => DestroiTudo(icon) : () => Destroi(icon));
    }

    public static void Destroi(SceneObject icon) => SceneObject.Destroy(icon);

    /// <summary>
    /// Runs when the last icon lands; destroying the trail's own object also takes the label with
    /// it.
    /// </summary>
    public void DestroiTudo(SceneObject icon)
    {
        SceneObject.Destroy(icon);
        SceneObject.Destroy(SceneObject);
    }
}
