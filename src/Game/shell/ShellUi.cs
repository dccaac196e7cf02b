using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>Small builders the shell's scenes share: widgets placed in reference units from the top-left.</summary>
public static class ShellUi
{
    /// <summary>A widget at (left, top, width, height) from its parent's top-left corner.</summary>
    public static T Place<T>(string name, SceneObject parent, Rect r) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = r.Size;
        rt.AnchoredPosition = new Vector2(r.X, -r.Y);
        return w;
    }

    /// <summary>A widget centred horizontally, its top <paramref name="top"/> below its parent's top.</summary>
    public static T PlaceCentred<T>(string name, SceneObject parent, float top, float width, float height) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        var rt = w.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return w;
    }

    /// <summary>A widget filling its parent.</summary>
    public static T Fill<T>(string name, SceneObject parent) where T : UIWidget, new()
    {
        var w = UIWidget.Create<T>(name, parent);
        w.RectTransform.Stretch();
        return w;
    }

    public static UISprite Solid(UISprite sprite, Color color)
    {
        sprite.SpriteName = StyleSheet.Sprites.Solid;
        sprite.Color = color;
        return sprite;
    }

    public static UILabel Label(UILabel label, int size, Color color, string text = "")
    {
        label.FontReference = size >= StyleSheet.TypeScale.Large ? UiFonts.Reference50 : UiFonts.Reference30;
        label.Size = size;
        label.Color = color;
        label.Text = text;
        return label;
    }

    /// <summary>Percent texts made once, so that progress labels do not allocate per frame.</summary>
    public static readonly string[] PercentTexts = MakePercents();

    private static string[] MakePercents()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    public static string Percent(double value)
    {
        var n = (int)Math.Round(value, MidpointRounding.ToEven);
        return PercentTexts[Math.Clamp(n, 0, 100)];
    }

    /// <summary>Switches a component's tap target (its widget's hit area and its button) on or off.</summary>
    public static void SetCollider(Component owner, bool on)
    {
        if (owner.GetComponent<UIWidget>() is { } w) w.RaycastTarget = on;
        if (owner.GetComponent<UIButton>() is { } b) b.Interactable = on;
    }

    public static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
