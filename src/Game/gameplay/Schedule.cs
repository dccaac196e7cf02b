using System.Text;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Gameplay;

/// <summary>One part of a song kept by the trimming tool; an end of 0 or less means the clip's end.</summary>
public sealed record ScheduleSection(float ClipStartTime, float ClipEndTime);

/// <summary>A song for the export: its name, clip and the sections to keep.</summary>
public sealed record ScheduleSong(string Name, AudioClip Clip, IReadOnlyList<ScheduleSection> Sections);

/// <summary>
/// Dev tool that cuts songs down to their sections: Space plays the source's clip trimmed, Return exports every listed
/// song as WAV, P plays a copy of the clip, T plays the clip, Q writes the clip's samples back onto it and plays it.
/// </summary>
public sealed class Schedule : Component
{
    public const string ExportFolderName = "Exported Songs";

    public AudioSource? Source { get; set; }
    public List<ScheduleSection> Sections { get; } = [];
    public List<ScheduleSong> Songs { get; } = [];

    public static string ExportFolder => Path.Combine(AppPaths.DataFolder, ExportFolderName);

    protected override void Start()
    {
        Source ??= GetComponent<AudioSource>();
        StartRoutine(WaitForSong());
    }

    private System.Collections.IEnumerator WaitForSong()
    {
        while (Source?.Clip is not { LoadState: AudioDataLoadState.Loaded }) yield return null;
        Log.Info("Song is loaded");
    }

    protected override void Update()
    {
        if (Source?.Clip is not { LoadState: AudioDataLoadState.Loaded } clip) return;
        if (Input.GetKeyDown(Key.Space)) PlayClip(Trim(clip, Sections));
        if (Input.GetKeyDown(Key.Enter)) ExportAll();
        if (Input.GetKeyDown(Key.P)) PlayClip(Copy(clip));
        if (Input.GetKeyDown(Key.T)) PlayClip(clip);
        if (Input.GetKeyDown(Key.Q))
        {
            var samples = new float[clip.Samples * clip.Channels];
            clip.GetData(samples, 0);
            clip.SetData(samples, 0);
            PlayClip(clip);
        }
    }

    public void ExportAll()
    {
        foreach (var song in Songs) Export(song);
    }

    /// <summary>Writes the trimmed song into the export folder; the path written, or null on failure.</summary>
    public static string? Export(ScheduleSong song)
    {
        try
        {
            var folder = Path.GetFullPath(ExportFolder);
            Directory.CreateDirectory(folder);
            var path = Path.GetFullPath(Path.Combine(folder, ExportFileName(song.Name)));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new IOException($"The export of \"{song.Name}\" would leave {folder}");
            File.WriteAllBytes(path, Trim(song.Clip, song.Sections).GetWavBytes());
            Log.Info($"Exported {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"Exporting \"{song.Name}\" failed");
            return null;
        }
    }

    /// <summary>The song name made safe as one file name inside the export folder, with ".wav".</summary>
    public static string ExportFileName(string songName)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var name = new StringBuilder(songName.Length);
        foreach (var c in songName)
            name.Append(c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(invalid, c) >= 0 ? '_' : c);
        var safe = name.ToString().Replace("..", "_").Trim().Trim('.');
        return (safe.Length == 0 ? "song" : safe) + ".wav";
    }

    /// <summary>The sections' samples, in list order, joined into a new clip of the same name, channels and rate.</summary>
    public static AudioClip Trim(AudioClip clip, IReadOnlyList<ScheduleSection> sections)
    {
        var channels = clip.Channels;
        var all = new float[clip.Samples * channels];
        clip.GetData(all, 0);
        var joined = new List<float>();
        foreach (var section in sections)
        {
            var start = Math.Clamp((int)(section.ClipStartTime * clip.Frequency), 0, clip.Samples);
            var end = section.ClipEndTime <= 0 ? clip.Samples : Math.Clamp((int)(section.ClipEndTime * clip.Frequency), 0, clip.Samples);
            if (end <= start) continue;
            joined.AddRange(all.AsSpan(start * channels, (end - start) * channels));
        }
        var trimmed = AudioClip.Create(clip.Name, joined.ToArray(), channels, clip.Frequency);
        Log.Info($"Samples: {trimmed.Samples}");
        Log.Info($"SampleRate: {trimmed.Frequency}");
        return trimmed;
    }

    private static AudioClip Copy(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return AudioClip.Create(clip.Name, samples, clip.Channels, clip.Frequency);
    }

    private void PlayClip(AudioClip clip)
    {
        if (Source is null) return;
        Source.Stop();
        Source.Clip = clip;
        Source.Play();
    }
}
