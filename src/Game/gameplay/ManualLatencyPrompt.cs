/*
 * Silences the game while the player calibrates the audio latency, and builds the card on which
 * that happens. Register hands Build to the prefab registry under the prompt's path; Build creates
 * the frame, lane, buttons and two click sources, wires them into a SyncScreen and activates the
 * frame last. The prompt component mutes the listener in Awake, takes the playback category once
 * the opening has finished, and gives both back in Restore. Close and OnDestroy both lead there,
 * so two flags make it act once and release only what was taken.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>
/// The stack prompt around the calibration screen. While it is open everything but the metronome is silent and the
/// category is <see cref="AudioSessionCategory.Playback"/>; both come back when it closes, or when it is destroyed
/// without closing (a scene change, a restart), so the game is never left silent.
/// </summary>
public sealed class ManualLatencyPrompt : PromptInstance
{
    /// <summary>
    /// Serves as the registry path's name and as the frame's object name, so a rename moves both
    /// together.
    /// </summary>
    public const string PromptName = "Prompt-SyncAudio";
    public const string TitleKey = "sync_audio";

    public UILabel? _syncAudioText;

    /// <summary>
    /// Holds a real scope only while _holdsScope is true, so it is disposed under that flag.
    /// </summary>
    private ScopedAudioSessionCategory _audioSessionCategoryScope;
    private bool _holdsScope;
    /// <summary>
    /// Set once and not cleared: after the first restore a late opening callback cannot take the
    /// category again.
    /// </summary>
    private bool _restored;

    /// <summary>
    /// Looked up again on every read, so it follows the language in force at that moment. A text
    /// "Sync audio" gives "- SYNC AUDIO -".
    /// </summary>
    public static string Title => "- " + Localization.Get(TitleKey).ToUpperInvariant() + " -";

    protected override void Awake() => SetListenerVolume(0f);

    protected override void Start()
    {
        base.Start();
        if (_syncAudioText is not null) _syncAudioText.Text = Title;
    }

    /// <summary>
    /// A prompt closed before its opening finished has _restored set and takes no scope, since
    /// nothing would release it later. The _holdsScope check keeps a repeated call from overwriting
    /// a scope still held.
    /// </summary>
    public override void OnPromptFinishedOpening()
    {
        base.OnPromptFinishedOpening();
        if (_restored || _holdsScope) return;
        _audioSessionCategoryScope = new ScopedAudioSessionCategory(AudioSessionCategory.Playback);
        _holdsScope = true;
    }

    /// <summary>
    /// Restore comes before base.Close, so the sound is back as the closing begins, not after it. A
    /// second call while closing returns at once.
    /// </summary>
    public override void Close()
    {
        if (IsClosing) return;
        Restore();
        base.Close();
    }

    /// <summary>
    /// Covers a prompt destroyed without Close; after a normal Close the flag in Restore makes this
    /// call do nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Restore();
    }

    // The sound switch decides the volume that comes back; the scope gives back the category from before.
    private void Restore()
    {
        if (_restored) return;
        _restored = true;
        // Goes to full volume or to zero by the saved switch, not to the volume found in Awake,
        // which is not recorded.
        SetListenerVolume(SoundOn() ? 1f : 0f);
        if (_holdsScope) _audioSessionCategoryScope.Dispose();
        _holdsScope = false;
        // The value set here must outlive a crash of the run.
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Reads the switch with 1 as the default: 0 means off, any other number on. The three
    /// exception types caught here count as on, so an unreadable save does not leave the game mute;
    /// other exceptions reach the caller.
    /// </summary>
    private static bool SoundOn()
    {
        try { return VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Som, 1) != 0; }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or IOException)
        {
            Log.Warning($"The sound switch could not be read ({e.Message}); the sound stays on");
            return true;
        }
    }

    private static void SetListenerVolume(float volume)
    {
        // The pattern matches only an audio system that exists and is not disposed; otherwise the
        // volume is set through Current.
        if (AudioSystem.CurrentOrNull is { IsDisposed: false } audio) audio.ListenerVolume = volume;
        else AudioSystem.Current.ListenerVolume = volume;
    }
}

/// <summary>Builds the calibration prompt in the shared prompt style and registers it with the prompt stack.</summary>
public static class SyncAudioPrompt
{
    public const string ClickSoundPath = "audio/gameplay/metronome.ogg";

    /// <summary>
    /// Card size in layout units. With 640, minus spans 96 to 216 and plus 424 to 544, so both
    /// stand 96 from their edge.
    /// </summary>
    public const float Width = 640, Height = 1100;

    // The lane's lines, in units from the card's top: the spawn point sits above the top line by half the span.
    public const float LaneLeft = 190, LaneWidth = 260, TopLine = 360, BottomLine = 840;

    public static readonly Color BarColor = StyleSheet.Palette.Magenta;
    public static readonly Color BarBlinkColor = Color.White;
    public static readonly Color ManualColor = StyleSheet.Palette.Orange;
    public static readonly Color AutomaticColor = StyleSheet.Palette.Success;

    /// <summary>The click both sources play.</summary>
    public static Func<AudioClip?> ClickSource { get; set; } = LoadClick;

    /// <summary>
    /// A null registry throws here, not later when the prompt is opened.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(ManualLatencyPrompt.PromptName), Build);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var frame = PromptLook.Frame(ManualLatencyPrompt.PromptName, parent, new Vector2(Width, Height));
        // Empty for now: the prompt's Start writes the localized title into it.
        var title = PromptLook.Title(frame, "");
        var prompt = frame.AddComponent<ManualLatencyPrompt>();
        prompt._syncAudioText = title;

        // The lane spans 96 to 876, a little past the bottom line at 840, and doubles as one large
        // button; RaycastTarget lets it take the press.
        var lane = ShellUi.Place<UISprite>("Lane", frame, new Rect(LaneLeft, 96, LaneWidth, 780));
        lane.SpriteName = StyleSheet.Sprites.Card;
        lane.Mode = SpriteDrawMode.Sliced;
        lane.Color = StyleSheet.Palette.PanelDark;
        lane.RaycastTarget = true;
        lane.Depth = 1;
        var laneButton = lane.SceneObject.AddComponent<UIButton>();

        // The moving parts share one parent whose origin is the card's top centre, so their heights are measured upwards from it.
        var track = new SceneObject("Track", frame, new RectTransform());
        var trt = (RectTransform)track.Transform;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 1);
        trt.Pivot = new Vector2(0.5f, 1);
        trt.SizeDelta = new Vector2(Width, Height);

        // Converts from the card's left edge to the track's centred x: 190 + 130 - 320 = 0, so the
        // lane stands in the middle of the card.
        var laneCentre = LaneLeft + LaneWidth / 2 - Width / 2;
        Ticks(track, laneCentre);
        var top = Line(track, "Top", laneCentre, TopLine, LaneWidth + 20, 6, StyleSheet.Palette.Cyan);
        var bottom = Line(track, "Bottom", laneCentre, BottomLine, LaneWidth + 20, 4, StyleSheet.Palette.TextMuted);
        // Has no size and serves only as a position: 360 - 480 / 2 = 120 below the card's top.
        var spawn = Line(track, "BarSpawn", laneCentre, TopLine - (BottomLine - TopLine) / 2, 0, 0, Color.White);
        // The guide is 244 wide and the bar 236, so a rim of 4 shows on either side when they
        // coincide, the guide being the deeper of the two.
        var guide = Line(track, "Guide", laneCentre, TopLine, LaneWidth - 16, 22, Color.White.WithAlpha(0.55f));
        var bar = Line(track, "Bar", laneCentre, TopLine, LaneWidth - 24, 22, BarColor);
        var marker = Line(track, "Marker", laneCentre, TopLine, LaneWidth + 70, 12, StyleSheet.Palette.Gold);
        marker.Depth = 5;
        bar.Depth = 4;
        guide.Depth = 3;
        var markerTip = ShellUi.Solid(UIWidget.Create<UISprite>("Tip", marker.SceneObject), StyleSheet.Palette.Gold);
        // Pinned to the marker's right end with its pivot on its own left edge, so the tip points
        // outwards and moves with the marker.
        markerTip.RectTransform.AnchorMin = markerTip.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        markerTip.RectTransform.Pivot = new Vector2(0, 0.5f);
        markerTip.RectTransform.SizeDelta = new Vector2(14, 30);
        markerTip.Depth = 5;

        // Minus, the value in milliseconds and plus, then the mode and the reset.
        const float rowTop = 900;
        var minus = RoundButton(frame, "Menos", StyleSheet.Sprites.Minus, new Rect(96, rowTop, 120, 100));
        var value = ShellUi.Label(ShellUi.Place<UILabel>("Valor", frame, new Rect(226, rowTop - 6, 188, 80)),
            StyleSheet.TypeScale.Headline, StyleSheet.Palette.Text, "0");
        value.OutlineColor = Color.Black;
        value.OutlineWidth = 2;
        value.Depth = 4;
        var unit = ShellUi.Label(ShellUi.Place<UILabel>("Unidade", frame, new Rect(226, rowTop + 66, 188, 34)),
            StyleSheet.TypeScale.Caption, StyleSheet.Palette.TextSecondary, "ms");
        unit.Depth = 4;
        var plus = RoundButton(frame, "Mais", StyleSheet.Sprites.Plus, new Rect(Width - 96 - 120, rowTop, 120, 100));

        var type = ShellUi.Label(ShellUi.Place<UILabel>("Tipo", frame, new Rect(40, 1016, 330, 60)),
            StyleSheet.TypeScale.Large, AutomaticColor, "");
        type.Alignment = TextAlignment.Left;
        // Shrinking keeps a long mode name inside its 330 units, clear of the reset button that
        // starts at 400.
        type.Overflow = TextOverflow.Shrink;
        type.OutlineColor = Color.Black.WithAlpha(0.6f);
        type.OutlineWidth = 2;
        type.Depth = 4;
        var reset = RoundButton(frame, "Resetar", StyleSheet.Sprites.Reset, new Rect(Width - 40 - 200, 1006, 200, 80));

        // Asked for once per build, so both sources share one clip; null is allowed and is passed
        // on as it is.
        var clip = ClickSource();
        var sources = new AudioSource[2];
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i] = frame.AddComponent<AudioSource>();
            sources[i].Clip = clip;
        }

        var screen = frame.AddComponent<SyncScreen>();
        screen._barColor = BarColor;
        screen._barBlinkColor = BarBlinkColor;
        screen._manualTextColor = ManualColor;
        screen._automaticTextColor = AutomaticColor;
        screen._bar = bar;
        screen._audioSources = sources;
        screen._top = top.RectTransform;
        screen._bottom = bottom.RectTransform;
        screen._barSpawn = spawn.RectTransform;
        screen._latencyBar = marker.RectTransform;
        screen._latencyValueText = value;
        screen._latencyTypeText = type;
        screen._resetLatencyButton = reset;
        screen._resetLatencyEnabledSprite = StyleSheet.Sprites.ButtonPrimary;
        screen._resetLatencyDisabledSprite = StyleSheet.Sprites.ButtonDisabled;
        screen._guideBar = guide;

        // Press and release are wired in pairs: PointerDown starts a change and PointerUp stops
        // it, so a new start handler needs its stop as well.
        plus.PointerDown += screen.StartIncreasingLatency;
        plus.PointerUp += screen.StopChangingLatency;
        minus.PointerDown += screen.StartDecreasingLatency;
        minus.PointerUp += screen.StopChangingLatency;
        reset.Clicked += screen.ResetLatency;
        laneButton.PointerDown += screen.OnClickGuideBarArea;

        CloseButton(frame, prompt.Close);
        // Comes last, so whatever runs on activation finds the fields and handlers above in place.
        frame.SetActive(true);
        return frame;
    }

    // Decoded on a worker: the first click is a beat away. A file that fails is logged by the clip, and the metronome is silent.
    private static AudioClip? LoadClick() => AudioClip.LoadInBackground(AppPaths.Asset(ClickSoundPath));

    // A bar centred on (x, y-down from the card's top) in the track.
    private static UISprite Line(SceneObject track, string name, float x, float yDown, float width, float height, Color color)
    {
        var line = ShellUi.Solid(UIWidget.Create<UISprite>(name, track), color);
        var rt = line.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        // Heights are given downwards but the layout counts upwards, hence the sign: the top line
        // at 360 lands at -360.
        rt.AnchoredPosition = new Vector2(x, -yDown);
        line.Depth = 2;
        return line;
    }

    // Marks every 100 ms down the lane, the round ones labelled.
    private static void Ticks(SceneObject track, float laneCentre)
    {
        // The ends are already drawn as the top and bottom lines, so this runs from 1 to 9. The
        // span of 480 stands for 1000 ms: i = 1 gives 408 for 100 ms, i = 5 gives 600 for 500 ms.
        for (var i = 1; i < 10; i++)
        {
            var y = TopLine + (BottomLine - TopLine) * i / 10f;
            var major = i == 5;
            var tick = Line(track, "Marca", laneCentre - LaneWidth / 2 - 2, y, major ? 30 : 18, 3, StyleSheet.Palette.PanelEdge);
            // Line centres the pivot; on the right edge it makes x the tick's right end, so the
            // longer middle tick grows away from the lane.
            tick.RectTransform.Pivot = new Vector2(1, 0.5f);
        }
        foreach (var (ms, y) in new[] { (0, TopLine), (500, (TopLine + BottomLine) / 2), (1000, BottomLine) })
        {
            var label = ShellUi.Label(UIWidget.Create<UILabel>("Escala", track), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextMuted,
                ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var rt = label.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(1, 0.5f);
            rt.SizeDelta = new Vector2(110, 40);
            // Ends 40 left of the lane, clear of the middle tick, which reaches out 32.
            rt.AnchoredPosition = new Vector2(laneCentre - LaneWidth / 2 - 40, -y);
            label.Alignment = TextAlignment.Right;
            label.Depth = 2;
        }
    }

    private static UIButton RoundButton(SceneObject frame, string name, string icon, Rect r)
    {
        var look = StyleSheet.Buttons.Primary;
        var image = ShellUi.Place<UISprite>(name, frame, r);
        image.SpriteName = look.Sprite;
        image.Mode = SpriteDrawMode.Sliced;
        image.RaycastTarget = true;
        image.Depth = 3;
        var button = image.SceneObject.AddComponent<UIButton>();
        button.Target = image;
        button.NormalColor = look.NormalTint;
        button.HoverColor = look.HoverTint;
        button.PressedColor = look.PressedTint;
        var glyph = UIWidget.Create<UISprite>("Icone", image.SceneObject);
        glyph.SpriteName = icon;
        var grt = glyph.RectTransform;
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new Vector2(0.5f, 0.5f);
        // A square icon fitted to the shorter side less 34: 66 in a 120 by 100 button, 46 in the
        // 200 by 80 reset.
        var side = MathF.Min(r.Width, r.Height) - 34;
        grt.SizeDelta = new Vector2(side, side);
        grt.AnchoredPosition = new Vector2(0, 3);
        glyph.Depth = 4;
        return button;
    }

    private static void CloseButton(SceneObject frame, Action close)
    {
        var cross = UIWidget.Create<UISprite>("BotaoSair", frame);
        cross.SpriteName = StyleSheet.Icons.Close;
        cross.RaycastTarget = true;
        var rt = cross.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(84, 84);
        // The centre lies 14 inside the top right corner, so a cross 84 wide reaches 28 beyond the
        // card.
        rt.AnchoredPosition = new Vector2(-14, -14);
        cross.Depth = 6;
        var button = cross.SceneObject.AddComponent<UIButton>();
        button.Clicked += close;
    }
}
