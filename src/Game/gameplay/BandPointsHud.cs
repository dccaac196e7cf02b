/*
 * Pushes a band's name, disc count, points and progress into the widgets of one bar. Each setter
 * stores its value and writes straight to its widget, so the widget fields have to be assigned
 * before a setter runs, and the fields' starting values show nothing by themselves. HudStyle tints
 * the points, fill and name together, and PlayParticles places the burst from the stored progress.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;

namespace Riffmarch.Gameplay;

/// <summary>One points bar of the match: the band's name, its discs, its points and a bar of its progress.</summary>
public sealed class BandPointsHud : Component
{
    public enum Style
    {
        Self = 0,
        Opponent = 1,
        Highscore = 2,
    }

    public static readonly Color ColorStyleSelf = Color.White;
    public static readonly Color ColorStyleOpponent = new(1f, 0f, 0f, 1f);
    public static readonly Color ColorStyleHighscore = new(1f, 235f / 255f, 4f / 255f, 1f);

    public UILabel _bandNameText = null!;
    public SceneObject _discsIcon = null!;
    public UILabel _discsValueText = null!;
    public UILabel _pointsText = null!;
    public UISprite _barFilling = null!;
    public UIParticles? _particleSystem;

    private string _bandName = "Band Name";
    private int _discs;
    private int _points;
    private float _progress = 0.5f;
    private Style _style;

    public string BandName
    {
        get => _bandName;
        set
        {
            // Null is stored as "". A blank name shows the localized "semNome" text, while the
            // getter still returns the blank.
            _bandName = value ?? "";
            _bandNameText.Text = string.IsNullOrWhiteSpace(_bandName) ? Localization.Get("semNome") : _bandName;
        }
    }

    public int Discs
    {
        get => _discs;
        set
        {
            _discs = value;
            // Zero discs are shown as 0; a negative count hides icon and number.
            bool shown = value >= 0;
            _discsIcon.SetActive(shown);
            _discsValueText.SceneObject.SetActive(shown);
            if (shown) _discsValueText.SetNumberText(value);
        }
    }

    public int Points
    {
        get => _points;
        set
        {
            // The field starts at 0, so the text check lets a first value of 0 through to a still
            // empty label.
            if (_points == value && _pointsText.TextSpan.Length > 0) return;
            _points = value;
            _pointsText.SetNumberText(value);
        }
    }

    public float Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            var scale = _barFilling.Transform.LocalScale;
            // Only the drawn scale is limited: 1.4 draws as 1, NaN and infinities as 0, while
            // _progress keeps the raw value.
            float x = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (scale.X != x) _barFilling.Transform.LocalScale = new Vector3(x, scale.Y, scale.Z);
        }
    }

    public Style HudStyle
    {
        get => _style;
        set
        {
            _style = value;
            // Replaces any name set earlier, so a different name has to be set after the style.
            if (value == Style.Highscore) BandName = Localization.Get("seuMelhor");
            var color = value switch
            {
                Style.Self => ColorStyleSelf,
                Style.Opponent => ColorStyleOpponent,
                Style.Highscore => ColorStyleHighscore,
                _ => (Color?)null,
            };
            // An undefined style is stored but leaves the colours as they were.
            if (color is not { } c) return;
            _pointsText.Color = c;
            _barFilling.Color = c;
            _bandNameText.Color = c;
        }
    }

    public Color StyleColor => _barFilling.Color;

    /// <summary>The bar's particles at the right end of its fill.</summary>
    public void PlayParticles()
    {
        if (_particleSystem is null) return;
        var rt = _particleSystem.RectTransform;
        // Clamped again because _progress may be out of range: 1.3 on a bar 200 wide gives x =
        // 200.
        rt.AnchoredPosition = new Vector2(_barFilling.Width * Math.Clamp(_progress, 0f, 1f), rt.AnchoredPosition.Y);
        _particleSystem.Play();
    }
}

/// <summary>A widget that only holds and places its children.</summary>
public sealed class HudGroup : UIWidget;
