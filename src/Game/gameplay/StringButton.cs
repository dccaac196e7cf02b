/*
 * Builds one string's button from a touch collider and three child visuals (the body, a glow
 * square and a key hint) and shows its held or released state. Create adds the component, whose
 * Awake makes the children, and then ApplySkin supplies body mesh, textures and colours. Pressing
 * and releasing set _isPressed, move the body, switch the glow and end in RefreshLook, which picks
 * texture and tint from that flag and the current skin. A release can also be delayed through a
 * routine, and disabling the component releases at once.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.World;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The on-screen button of one string: its touch box, the button that sinks while held, its glow and key hint.</summary>
public sealed class StringButton : Component
{
    public const float Width = 1f;
    public const float ButtonSize = 0.95f;
    public static readonly Vector3 ColliderSize = new(Width, 0.2f, 1.6f);
    public static readonly Vector3 PressedOffset = new(0f, -0.12f, 0f);
    /// <summary>
    /// Static, so the buttons share these meshes; what differs per button goes through its
    /// renderers' materials.
    /// </summary>
    private static readonly Mesh FlatBody = Mesh.Box(new Vector3(0.9f, 0.08f, 0.55f));
    private static readonly Mesh TexturedBody = HighwayMeshes.Square(ButtonSize);
    private static readonly Mesh GlowMesh = HighwayMeshes.Square(1.5f);
    private static readonly Mesh KeyHintMesh = HighwayMeshes.Square(0.42f);

    /// <summary>The string, and the button's place in the input's list.</summary>
    public int Key;

    private bool _isPressed;
    private bool _wasTapChacked;
    private BoxCollider _collider = null!;
    private SceneObject _buttonVisual = null!;
    private MeshRenderer _buttonRenderer = null!;
    private SceneObject _buttonGlow = null!;
    private MeshRenderer _glowRenderer = null!;
    private MeshRenderer _keyboardButton = null!;
    private Routine? _setAsNotPressedDelayedCoroutine;
    /// <summary>
    /// A flat skin from the start lets RefreshLook run before ApplySkin has been called.
    /// </summary>
    private StringButtonSkin _skin = StringButtonSkin.Flat(0);

    public bool IsPressed => _isPressed;
    public BoxCollider Collider => _collider;
    public MeshRenderer ButtonRenderer => _buttonRenderer;
    public bool GlowShown => _glowRenderer.Enabled;
    public MeshRenderer KeyboardButton => _keyboardButton;
    public StringButtonSkin Skin => _skin;

    /// <summary>
    /// Set from outside; here it is only cleared, on release, so pressing a held button again
    /// leaves the mark in place.
    /// </summary>
    public bool WasTapChacked
    {
        get => _wasTapChacked;
        set => _wasTapChacked = value;
    }

    /// <summary>A button at a world position under <paramref name="parent"/>; the glow is drawn on the layer below the button's.</summary>
    public static StringButton Create(SceneObject parent, int key, Vector3 position, StringButtonSkin skin, int layer, int glowLayer)
    {
        var o = new SceneObject("StringButton" + key, parent) { Layer = layer };
        o.Transform.Position = position;
        // Added before the button so that Awake finds this sized collider instead of adding one of
        // its own.
        o.AddComponent<BoxCollider>().Size = ColliderSize;
        var button = o.AddComponent<StringButton>();
        button.Key = key;
        // Awake has already run here and put the glow on the button's own layer, so this must
        // follow AddComponent.
        button._buttonGlow.Layer = glowLayer;
        button.ApplySkin(skin);
        return button;
    }

    protected override void Awake()
    {
        _collider = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        int layer = SceneObject.Layer;
        _buttonGlow = new SceneObject("ButtonGlow", SceneObject) { Layer = layer };
        _buttonGlow.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        _glowRenderer = _buttonGlow.AddComponent<MeshRenderer>();
        _glowRenderer.Mesh = GlowMesh;
        // Shown by its renderer, so a press switches no object on or off.
        _glowRenderer.Enabled = false;

        _buttonVisual = new SceneObject("ButtonVisual", SceneObject) { Layer = layer };
        _buttonRenderer = _buttonVisual.AddComponent<MeshRenderer>();

        // Nearer the player than the button, so the two never overlap on screen.
        var hint = new SceneObject("KeyboardButton", SceneObject) { Layer = layer };
        hint.Transform.LocalPosition = new Vector3(0f, 0f, -0.78f);
        _keyboardButton = hint.AddComponent<MeshRenderer>();
        _keyboardButton.Mesh = KeyHintMesh;
    }

    protected override void OnEnable() => RefreshKeyHint();

    protected override void OnDisable() => SetAsNotPressed();

    /// <summary>The one place the button's look comes from.</summary>
    public void ApplySkin(StringButtonSkin skin)
    {
        _skin = skin;
        _buttonRenderer.Mesh = skin.Button is null ? FlatBody : TexturedBody;
        var glow = _glowRenderer.Material;
        glow.Texture = skin.Glow;
        glow.Color = skin.GlowColor;
        _keyboardButton.Material.Texture = skin.KeyHint;
        // With no hint texture the square is a plain pale plate; white leaves a texture's own
        // colours unchanged.
        _keyboardButton.Material.Color = skin.KeyHint is null ? Color.FromHex("#d9d6e6") : Color.White;
        RefreshLook();
        RefreshKeyHint();
    }

    public void SetAsPressed()
    {
        // A disabled collider blocks presses only; SetAsNotPressed has no such check, so a held
        // button can still be let go.
        if (!_collider.Enabled) return;
        _isPressed = true;
        // Assigned rather than added, so repeated presses do not sink the body further.
        _buttonVisual.Transform.LocalPosition = PressedOffset;
        _glowRenderer.Enabled = true;
        RefreshLook();
    }

    public void SetAsNotPressed()
    {
        _isPressed = false;
        _wasTapChacked = false;
        _buttonVisual.Transform.LocalPosition = Vector3.Zero;
        _glowRenderer.Enabled = false;
        RefreshLook();
    }

    /// <summary>Releases after <paramref name="delay"/> seconds, replacing a release still pending.</summary>
    public void SetAsNotPressedDelayed(float delay)
    {
        // Stopping the earlier routine restarts the wait: calls with 0.2 at 0 s and at 0.1 s
        // release at about 0.3 s, not 0.2 s.
        StopRoutine(_setAsNotPressedDelayedCoroutine);
        _setAsNotPressedDelayedCoroutine = StartRoutine(SetAsNotPressedAfter(delay));
    }

    private IEnumerator SetAsNotPressedAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Cleared first, so the field does not keep a routine that is finishing.
        _setAsNotPressedDelayedCoroutine = null;
        SetAsNotPressed();
    }

    private void RefreshLook()
    {
        var m = _buttonRenderer.Material;
        if (_skin.Button is null)
        {
            // Clears what an earlier textured skin may have left; the flat body shows a press by
            // colour alone.
            m.Texture = null;
            m.Color = _isPressed ? _skin.PressedColor : _skin.BodyColor;
            return;
        }
        var pressedTexture = _skin.ButtonPressed;
        // Held with a pressed texture shows that texture untinted; held without one keeps the
        // normal texture, tinted PressedColor; released is the normal texture in white.
        m.Texture = _isPressed && pressedTexture is not null ? pressedTexture : _skin.Button;
        m.Color = _isPressed && pressedTexture is null ? _skin.PressedColor : Color.White;
    }

    private void RefreshKeyHint()
    {
        var hint = _keyboardButton.SceneObject;
        // Read only on enabling and on applying a skin, so a change of input type shows at the
        // next of those.
        bool shown = TutorialGP.InputType != InputType.Touch;
        if (hint.ActiveSelf != shown) hint.SetActive(shown);
    }
}
