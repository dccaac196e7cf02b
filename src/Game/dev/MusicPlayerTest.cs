/*
 * Shows the state of a music player as text and lets two keys control it. Build creates the player
 * and a screen object that gets it through Players; Awake picks the one to watch and subscribes to
 * its finish event. Update handles the keys and refreshes the text lines, which Draw then paints
 * together with the paused and finished notes.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Gameplay;

namespace Riffmarch.Dev;

/// <summary>Dev screen for the music player: P pauses and resumes, R plays from 0; shows the clock and the length.</summary>
public sealed class MusicPlayerTest : Drawable
{
    public const string SceneName = "MusicPlayerTest";
    public const string DevSongPath = "audio/dev/click-track.ogg";
    public const string PausedText = "Paused";
    public const string FinishedText = "Music finished";

    /// <summary>
    /// Static, so the font file is loaded once and shared by later screens; the sized face belongs
    /// to each instance.
    /// </summary>
    private static FontFile? _font;
    private FontFace? _face;
    private int _faceHeight;
    private MusicPlayer? _player;
    private bool _finished;

    public List<MusicPlayer> Players { get; } = [];
    public string ElapsedLine { get; private set; } = "";
    public string LengthLine { get; private set; } = "";
    public bool ShowsFinished => _finished;
    public MusicPlayer? Player => _player;

    public static void Build(Scene scene)
    {
        var music = new SceneObject("Music");
        var player = music.AddComponent<MusicPlayer>();
        player.MusicClip = AudioClip.LoadInBackground(AppPaths.Asset(DevSongPath));
        player.PlayOnStart = true;

        var screen = new SceneObject(SceneName);
        // The object is inactive while the component is added, so Awake waits until Players is
        // filled. Were it active, Awake would search an empty list and find no player.
        screen.SetActive(false);
        screen.AddComponent<MusicPlayerTest>().Players.Add(player);
        screen.SetActive(true);
    }

    protected override void Awake()
    {
        // Takes the first player that is alive and active and subscribes to that one alone; with
        // none, _player stays null and the screen shows no figures.
        foreach (var p in Players)
        {
            if (p.IsNullOrDestroyed() || !p.SceneObject.ActiveInHierarchy) continue;
            _player = p;
            p.OnMusicFinishedEvent += OnFinished;
            break;
        }
    }

    protected override void OnDestroy()
    {
        // Detaches from the player, which lives on another object and would otherwise keep calling
        // this one.
        if (_player is not null) _player.OnMusicFinishedEvent -= OnFinished;
    }

    private void OnFinished()
    {
        Log.Info("Music finished");
        _finished = true;
    }

    protected override void Update()
    {
        if (_player is null) return;
        if (Input.GetKeyDown(Key.P)) _player.SetPaused(!_player.IsPaused);
        if (Input.GetKeyDown(Key.R))
        {
            _player.Play(0);
            // Cleared only here, so the finished note stays up until R restarts the music.
            _finished = false;
        }
        // The invariant culture keeps the decimal point the same on each device, as in 12.3456.
        ElapsedLine = "Elapsed Time: " + _player.ElapsedTime.ToString("0.0000", CultureInfo.InvariantCulture);
        LengthLine = "Length: " + _player.Length.ToString("0.0000", CultureInfo.InvariantCulture);
    }

    protected override void Draw(IRenderer renderer)
    {
        // The face is rebuilt only when the window height changes. Its size is a thirtieth of the
        // height but at least 12: 1080 gives 36, while 300 would give 10 and so uses 12.
        if (_face is null || _faceHeight != renderer.Height)
        {
            _font ??= FontFile.Load(AppPaths.Asset("fonts/DejaVuSans.ttf"));
            _face = _font.Face(Math.Max(12, renderer.Height / 30), EngineRuntime.Current.Rasterizer);
            _faceHeight = renderer.Height;
        }
        var white = new Color(1f, 1f, 1f);
        var x = renderer.Width * 0.08f;
        var line = _face.LineHeight * 1.4f;
        var y = renderer.Height * 0.3f;
        renderer.DrawText(_face, ElapsedLine, new Vector2(x, y), 1f, 0f, white);
        renderer.DrawText(_face, LengthLine, new Vector2(x, y + line), 1f, 0f, white);
        // Each note has a fixed row, so the finished note does not move up when the paused one is
        // absent.
        if (_player?.IsPaused == true)
            renderer.DrawText(_face, PausedText, new Vector2(x, y + line * 2), 1f, 0f, Color.FromHex("FFCD32"));
        if (_finished)
            renderer.DrawText(_face, FinishedText, new Vector2(x, y + line * 3), 1f, 0f, Color.FromHex("5AD27D"));
    }
}
