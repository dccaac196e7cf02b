/*
 * Builds the trophy prompt, fills it with one trophy and plays its reveal. Build lays out the
 * objects and hands their references to the controller, Setup loads the cell and hides what must
 * not show during the opening, and OnPromptFinishedOpening sets the starting values and runs one
 * tween sequence over them. Setup has to come before the opening ends, because it creates the
 * shadow that the sequence lights up. Start, Close and OnDestroy share one flag, so that music
 * lowered here is raised again just once.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>
/// "Prompt-TrophyUnlocked": a newly completed trophy. The panel grows, the badges pop in, the trophy's silhouette
/// lights up and gives way to the picture with a burst, and the continue button comes last. The menu music is ducked
/// while it shows.
/// </summary>
public sealed class TrophyUnlockedController : PromptInstance
{
    public const string PromptName = "Prompt-TrophyUnlocked";
    public const string ShadowName = "[Image] TrophyShadow";

    internal TrophyCellController _trophyCell = null!;
    internal CanvasGroup _trophyCanvasGroup = null!;
    internal UISprite _trophyBackground = null!;
    internal UISprite _continueButton = null!;
    internal UISprite _particles = null!;
    internal bool _uiColorOnly = true;
    internal Color _shadowColor = Color.FromHex("9b7bff");
    /// <summary>
    /// Null until the first Setup; the sequence leaves out the shadow's steps while it is null.
    /// </summary>
    internal UISprite? _trophyShadow;

    /// <summary>
    /// True only between a call to Abaixa made here and its matching Sobe, so a prompt that found
    /// no music to lower does not raise any.
    /// </summary>
    private bool _musicDucked;
    private float _backgroundHeight;

    public TrophyCellController TrophyCell => _trophyCell;
    public UISprite? TrophyShadow => _trophyShadow;
    public UISprite ContinueButton => _continueButton;
    public UISprite Particles => _particles;
    public CanvasGroup TrophyCanvasGroup => _trophyCanvasGroup;
    /// <summary>
    /// Turns true in the sequence's completion callback, after the continue button has grown in; a
    /// sequence stopped by OnDestroy is not meant to reach it.
    /// </summary>
    public bool SequenceFinished { get; private set; }
    public Sequence? RunningSequence { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music)
        {
            music.Abaixa();
            _musicDucked = true;
        }
    }

    public override void Close()
    {
        // The continue button calls Close, so a second press during the closing animation has to
        // end here.
        if (IsClosing) return;
        base.Close();
        RestoreMusic();
    }

    /// <summary>
    /// Covers a prompt destroyed without Close: the sequence is stopped before its targets go, and
    /// the music still comes back.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        RunningSequence?.Stop();
        RestoreMusic();
    }

    private void RestoreMusic()
    {
        if (!_musicDucked) return;
        // Cleared before the music is looked up, so the OnDestroy that follows a Close finds
        // nothing left to restore.
        _musicDucked = false;
        if (MusicaPrincipal.Instance is { IsDestroyed: false } music) music.Sobe();
    }

    public void Setup(string trophyName, string trophyImage, IReadOnlyList<BadgeCellData> badges)
    {
        _trophyCell.Setup(trophyName, trophyImage, badges, false);
        var image = _trophyCell.TrophyImage;
        // The shadow is made once and reused by later calls; it copies the picture's anchors,
        // pivot, size and position so that the two lie exactly over each other.
        if (_trophyShadow is null)
        {
            _trophyShadow = UIWidget.Create<UISprite>(ShadowName, image.SceneObject.Parent!);
            var rt = _trophyShadow.RectTransform;
            var from = image.RectTransform;
            (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) = (from.AnchorMin, from.AnchorMax, from.Pivot, from.SizeDelta, from.AnchoredPosition);
        }
        // Read after the cell's own Setup, which is given the image name, so the silhouette has
        // the same sprite as the picture.
        _trophyShadow.Sprite = image.Sprite;
        _trophyShadow.Enabled = image.Sprite is not null;
        _trophyShadow.ColorOnly = _uiColorOnly;
        _trophyShadow.Color = _shadowColor;
        // The picture draws above its shadow.
        _trophyShadow.Depth = image.Depth;
        image.Depth = _trophyShadow.Depth + 1;
        // The cell stays invisible while the prompt opens; OnPromptFinishedOpening shows the group
        // again once its parts have been hidden one by one.
        _trophyCanvasGroup.Alpha = 0;
        _continueButton.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Builds the timeline from the sequence's running Duration, so later stages move back by
    /// themselves when there are more badges. With three badges: the panel ends at 0.5 s, the last
    /// badge at 1.1, the shadow lights up at 1.4, the picture appears at 1.7 and the button has
    /// grown by 2.65.
    /// </summary>
    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        _trophyCanvasGroup.Alpha = 1;
        var name = _trophyCell.TrophyNameText;
        var image = _trophyCell.TrophyImage;
        name.Alpha = 0;
        image.Alpha = 0;
        _particles.Alpha = 0;
        if (_trophyShadow is { } s) s.Alpha = 0;
        foreach (var badge in _trophyCell.BadgeCells) badge.Transform.LocalScale = Vector3.Zero;

        var bg = _trophyBackground.RectTransform;
        // The full height has to be read before the next line sets it to zero, since it is the
        // target the panel grows back to.
        _backgroundHeight = bg.SizeDelta.Y;
        bg.SizeDelta = new Vector2(bg.SizeDelta.X, 0);
        var seq = Tweens.Sequence().BoundTo(this);
        seq.Insert(0, Tweens.To(() => bg.SizeDelta.Y, h => bg.SizeDelta = new Vector2(bg.SizeDelta.X, h), _backgroundHeight, 0.5f).WithEase(Ease.OutBack));
        var t1 = seq.Duration;
        // Badges overlap: each starts 0.15 s after the one before and takes 0.3 s, so badge 2 runs
        // from 0.8 to 1.1 s.
        for (var i = 0; i < _trophyCell.BadgeCells.Count; i++)
            seq.Insert(t1 + i * 0.15f, _trophyCell.BadgeCells[i].Transform.ScaleTo(1, 0.3f).WithEase(Ease.OutBack));
        var shadow = _trophyShadow;
        if (shadow is not null) seq.Insert(t1, shadow.FadeTo(1, 0.5f));
        // A pause after whichever ends last, the badges or the shadow's fade-in; with no badges
        // the shadow sets that end at 1.0 s.
        seq.AppendInterval(0.3f);
        var t2 = seq.Duration;
        if (shadow is not null) seq.Insert(t2, shadow.ColorTo(Color.White, 0.3f));
        seq.Insert(t2, name.FadeTo(1, 0.3f));
        var t3 = seq.Duration;
        seq.Insert(t3, image.FadeTo(1, 0.1f));
        if (shadow is not null)
        {
            // The shadow swells and fades while the picture replaces it, which needs the centred
            // pivot copied from the picture.
            seq.Insert(t3, shadow.Transform.ScaleTo(1.25f, 0.3f).WithEase(Ease.OutQuad));
            seq.Insert(t3, shadow.FadeTo(0, 0.3f));
        }
        // The rays are made visible at the moment their growth starts; their fade begins 0.1 s
        // later and ends together with the growth, at t3 + 0.4.
        seq.InsertCallback(t3 + 0.1f, () =>
        {
            _particles.Alpha = 1;
            _particles.Transform.LocalScale = Vector3.One;
        });
        seq.Insert(t3 + 0.1f, _particles.Transform.ScaleTo(3, 0.3f).WithEase(Ease.OutQuad));
        seq.Insert(t3 + 0.2f, _particles.FadeTo(0, 0.2f));
        seq.AppendInterval(0.3f);
        seq.Append(_continueButton.Transform.ScaleTo(1, 0.25f).WithEase(Ease.OutBack));
        seq.OnCompleted(() => SequenceFinished = true);
        RunningSequence = seq;
    }

    internal static SceneObject Build(SceneObject? parent)
    {
        TrophyArt.EnsureLoaded();
        var obj = new SceneObject(PromptName, parent, new RectTransform());
        // Kept inactive until the last step, so the controller is not active before its references
        // are set.
        obj.SetActive(false);
        ((RectTransform)obj.Transform).Stretch();
        ShellUi.Solid(ShellUi.Fill<UISprite>("Fundo", obj), Color.Black.WithAlpha(0.8f)).RaycastTarget = true;
        var prompt = obj.AddComponent<TrophyUnlockedController>();
        var content = new SceneObject("Conteudo", obj, new RectTransform());
        ((RectTransform)content.Transform).Stretch();
        // The opening animation is given the content only, which leaves the dark backdrop outside
        // it.
        prompt.m_objectToAnimate = content.Transform;

        var bg = UIWidget.Create<UISprite>("FundoTrofeu", content);
        var brt = bg.RectTransform;
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(0.5f, 0.5f);
        brt.SizeDelta = new Vector2(640, 860);
        brt.AnchoredPosition = new Vector2(0, 20);
        bg.SpriteName = TrophyArt.Frame;
        bg.Mode = SpriteDrawMode.Sliced;
        bg.Depth = 1;
        bg.RaycastTarget = true;
        prompt._trophyBackground = bg;

        // The cell sits over the panel, not in it, so the panel's growth does not move it.
        var holder = ShellUi.PlaceCentred<BoxHitArea>("Trofeu", content, 230, 640, 860);
        holder.RaycastTarget = false;
        prompt._trophyCanvasGroup = holder.SceneObject.AddComponent<CanvasGroup>();
        var h = holder.SceneObject;
        var title = TrophyArt.Text("Titulo", h, new Rect(40, 36, 560, 70), StyleSheet.TypeScale.Title, Color.White, 4);
        title.LocalizationKey = "trophy_unlocked";
        title.OutlineColor = Color.Black;
        prompt._particles = TrophyArt.Picture("Particulas", h, new Rect(200, 140, 240, 240), TrophyArt.Rays, 2);
        // With a centre pivot the position is the rectangle's middle: 200 + 120 = 320 across and
        // 140 + 120 = 260 down. The picture's rectangle gives the same point, so rays, shadow and
        // picture share one centre while they scale.
        prompt._particles.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        prompt._particles.RectTransform.AnchoredPosition = new Vector2(320, -260);
        var cell = h.AddComponent<TrophyCellController>();
        cell._trophyImage = TrophyArt.Picture("Imagem", h, new Rect(170, 110, 300, 300), "", 4);
        cell._trophyImage.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        cell._trophyImage.RectTransform.AnchoredPosition = new Vector2(320, -260);
        cell._trophyImage.Enabled = false;
        cell._trophyNameText = TrophyArt.Text("Nome", h, new Rect(40, 424, 560, 64), StyleSheet.TypeScale.Headline, StyleSheet.Palette.Gold, 5);
        cell._trophyNameText.OutlineColor = Color.Black;
        cell._badgesListHolder = TrophyCellController.Holder(h, new Rect(40, 510, 560, 170));
        cell._badgePrefab = p => BadgeCellController.Build(p, 110, 6, 130);
        cell._badgeSpacing = 140;
        cell._centreBadges = true;
        prompt._trophyCell = cell;

        var cont = ShellUi.PlaceCentred<UISprite>("Continuar", content, 980, 360, 84);
        MenuSettings.StyleButton(cont, StyleSheet.Buttons.Primary, prompt.Close);
        cont.Depth = 8;
        var text = ShellUi.Fill<UILabel>("Texto", cont.SceneObject);
        ShellUi.Label(text, StyleSheet.TypeScale.Large, Color.White).LocalizationKey = "trophy_continue";
        text.Overflow = TextOverflow.Shrink;
        text.Depth = 9;
        // The button grows from zero scale, and the centre pivot keeps its middle in place
        // meanwhile.
        cont.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        cont.RectTransform.AnchoredPosition = new Vector2(0, -970);
        prompt._continueButton = cont;
        obj.SetActive(true);
        return obj;
    }
}
