using System.Numerics;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>
/// The string input of the gameplay scene: keys D, F, J and K and the touch detector's taps press the string
/// buttons, through the two-string rules of <see cref="StringInput"/>. The note step judges through it.
/// </summary>
public sealed class KeyboardControl : Component, IStringStates
{
    public const int TapCountLimit = StringInput.TapCountLimit;
    public static readonly Key[] StringKeys = [Key.D, Key.F, Key.J, Key.K];

    public StringButton[] StringButtons = [];

    /// <summary>The tutorial lesson the next press closes (0 none, 1 first note, 2 hold note).</summary>
    public int controlaTutorial;

    public float _neighboringButtonThresholdPercentage = 0.3f;

    private readonly StringInput _input = new();
    private TouchDetector? _touchDetector;
    private GuitarGameplay? _guitarGameplay;
    private TouchHandler _onBeginTap = null!;
    private TouchHandler _onEndTap = null!;

    /// <summary>The visible notes, handed over by every note step.</summary>
    public IReadOnlyList<HighwayNote>? CloseNotes { get; set; }

    public StringInput Strings => _input;
    public TouchDetector? TouchDetector => _touchDetector;
    public int Count => _input.Count;
    public int TapCount => _input.TapCount;
    public bool ButtonsEnabled => _input.ButtonsEnabled;

    /// <summary>Adds the input and its touch detector to the controller's object, ahead of the controller so its taps are judged in the same frame.</summary>
    public static KeyboardControl AddTo(SceneObject root)
    {
        var area = new SceneObject("TouchDetector", root);
        area.AddComponent<BoxCollider>().Size = Vector3.Zero;
        area.AddComponent<TouchDetector>();
        return root.AddComponent<KeyboardControl>();
    }

    protected override void Awake()
    {
        _touchDetector = SceneObject.GetComponentInChildren<TouchDetector>(includeInactive: true);
        _onBeginTap = HandleOnBeginTap;
        _onEndTap = HandleOnEndTap;
        _input.StringChanged += OnStringChanged;
        // A button whose touch box is switched off cannot be pressed, though its tap still counts.
        _input.CanPress = s => s >= StringButtons.Length || StringButtons[s].Collider.Enabled;
    }

    protected override void Start() => _guitarGameplay = SceneObject.GetComponent<GuitarGameplay>();

    protected override void OnEnable()
    {
        if (_touchDetector is null) return;
        _touchDetector.OnBeginTap += _onBeginTap;
        _touchDetector.OnEndTap += _onEndTap;
    }

    protected override void OnDisable()
    {
        if (_touchDetector is null) return;
        _touchDetector.OnBeginTap -= _onBeginTap;
        _touchDetector.OnEndTap -= _onEndTap;
    }

    /// <summary>
    /// Builds the four string buttons at the hit line, in the highway camera's view, and makes the playing area a
    /// little larger than the four of them.
    /// </summary>
    public void Setup(Camera camera, HighwayMath math, HighwaySkin? skin, int layer, int glowLayer)
    {
        foreach (var old in StringButtons)
            if (!old.IsNullOrDestroyed()) SceneObject.Destroy(old.SceneObject);
        StringButtons = new StringButton[HighwayMath.LaneX.Length];
        for (int s = 0; s < StringButtons.Length; s++)
        {
            var look = skin is null ? StringButtonSkin.Flat(s) : StringButtonSkin.For(skin, s);
            var position = new Vector3(HighwayMath.LaneX[s], 0.04f, math._noteHitPosition);
            StringButtons[s] = StringButton.Create(SceneObject, s, position, look, layer, glowLayer);
        }
        if (_touchDetector is null) return;
        _touchDetector.Camera = camera;
        var area = StringButtons[0].Collider.Bounds;
        foreach (var b in StringButtons) area.Encapsulate(b.Collider.Bounds);
        var collider = _touchDetector.BoxCollider!;
        collider.Transform.Position = area.Center;
        collider.Size = area.Size + new Vector3(0.4f, 0f, 1.2f);
    }

    /// <summary>Runs before the keys are read each frame (the dev autoplay feeds its keys there).</summary>
    public Action? BeforeKeys { get; set; }

    protected override void Update()
    {
        BeforeKeys?.Invoke();
        _input.BeginKeyFrame();
        var events = Input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            int s = Array.IndexOf(StringKeys, events[i].Key);
            // A switched-off button does not listen to its key at all.
            if (s < 0 || (s < StringButtons.Length && !StringButtons[s].Enabled)) continue;
            _input.KeyEvent(s, events[i].Down);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Releases never arrive for keys and touches held while the window is away.
        if (!focused) _input.EndAllTaps();
    }

    /// <summary>
    /// The strings a touch at a screen point presses: the first button whose box the ray hits, and its neighbour when
    /// the touch is in the border zone between them.
    /// </summary>
    public StringPick GetPreferableButton(Vector3 screenPosition)
    {
        var cam = _touchDetector?.Camera;
        if (cam is null) return StringPick.None;
        var ray = cam.ScreenPointToRay(screenPosition);
        for (int i = 0; i < StringButtons.Length; i++)
        {
            var button = StringButtons[i];
            if (button.IsNullOrDestroyed() || !button.Collider.Raycast(ray, TouchDetector.MaxDistance, out var hit, out _))
                continue;
            var bounds = button.Collider.Bounds;
            return BorderZone.Choose(button.Key, StringButtons.Length, hit, bounds.Min.X, bounds.Max.X,
                button.Transform.Position.X, _neighboringButtonThresholdPercentage, CloseNotes);
        }
        return StringPick.None;
    }

    public void HandleOnBeginTap(int touchIndex, Vector3 screenPosition)
    {
        if (!_input.ButtonsEnabled) return;
        var pick = GetPreferableButton(screenPosition);
        if (pick.Count == 0) return;
        // Keeps the first strings that fit under the limit, after letting go of what this id held before.
        _input.BeginTap(touchIndex, pick.First, pick.Second);
    }

    public void HandleOnEndTap(int touchIndex, Vector3 screenPosition) => _input.EndTap(touchIndex);

    private void OnStringChanged(int stringIndex, bool pressed)
    {
        if ((uint)stringIndex >= (uint)StringButtons.Length) return;
        var button = StringButtons[stringIndex];
        if (!pressed)
        {
            button.SetAsNotPressed();
            return;
        }
        button.SetAsPressed();
        // Any string closes the lesson the song stopped for.
        if (controlaTutorial is 1 or 2) _guitarGameplay?.OnLessonPress();
    }

    public bool IsButtonPressed(int stringIndex) => _input.IsButtonPressed(stringIndex);

    public bool WasButtonJustPressed(int stringIndex) => _input.WasButtonJustPressed(stringIndex);

    public void SetButtonsChecked() => SetButtonsChecked(true);

    /// <summary>Marks every held string as judged; the argument is not used.</summary>
    public void SetButtonsChecked(bool enabled)
    {
        _input.SetButtonsChecked();
        foreach (var button in StringButtons)
            if (button.IsPressed) button.WasTapChacked = true;
    }

    public void SetButtonsEnabled(bool enabled)
    {
        _input.SetButtonsEnabled(enabled);
        foreach (var button in StringButtons)
            if (!button.IsNullOrDestroyed()) button.Enabled = enabled;
    }
}
