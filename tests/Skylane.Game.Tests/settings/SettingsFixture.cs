using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Settings;

/// <summary>
/// The real game scene with the settings screen reachable, and the platform edges it touches held still: the
/// browser launcher records what it would start, the clock stands at a known time, the clipboard is in memory,
/// and a stand-in for the window's screen capture writes the frame it was asked for once that frame is drawn.
/// </summary>
internal sealed class SettingsFixture : IDisposable
{
    public static readonly DateTime Now = new(2024, 3, 7, 9, 5, 0, DateTimeKind.Local);

    private readonly Func<ProcessStartInfo, bool> _launcher;
    private readonly IClock _clock;
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _onLine;
    private int _drawnFrame;

    /// <param name="beforeLoad">Runs with the data folder in place, before the scene is built.</param>
    /// <param name="canCapture">Whether a window is there to capture the screen.</param>
    /// <param name="settings">The deployment settings the scene is built with; the defaults when not given.</param>
    public SettingsFixture(Action? beforeLoad = null, bool canCapture = true, Action<Scene>? afterLoad = null, GameSettings? settings = null)
    {
        _launcher = Application.Launcher;
        _clock = Clock.Source;
        Application.Launcher = start =>
        {
            Launched.Add(start);
            return LaunchSucceeds;
        };
        Clock.Source = TestClock;
        Clipboard.Backend = new MemoryClipboard();
        _onLine = (_, line) => _log.Add(line);
        Log.LineWritten += _onLine;
        Scene = new GameSceneFixture(beforeLoad: beforeLoad, afterLoad: afterLoad, settings: settings);
        ScreenCapture.IsSupported = canCapture;
        Scene.Host.Loop.Draw = _ => _drawnFrame = Time.FrameCount;
        Scene.Host.Loop.AfterDraw = WriteCaptures;
    }

    public GameSceneFixture Scene { get; }

    public ManualClock TestClock { get; } = new(Now);

    /// <summary>Every process the game asked to start, in order.</summary>
    public List<ProcessStartInfo> Launched { get; } = new();

    public bool LaunchSucceeds { get; set; } = true;

    public IReadOnlyList<string> LogLines => _log;

    public GameStateSettings Settings => Scene.State<GameStateSettings>();

    public ShareManager Share => Scene.Manager.shareManager!;

    public ShareToast Toast => Share.toast!;

    public AudioManager Audio => AudioManager.instance!;

    public string PicturesFolder => Path.Combine(Scene.DataDir, "Pictures");

    /// <summary>Frames the screen stand-in was asked to capture, each the frame number it wrote.</summary>
    public List<int> CapturedFrames { get; } = new();

    /// <summary>Enter the settings screen as the menu's Settings button does.</summary>
    public void Open()
    {
        Scene.Manager.ChangeState(Settings);
        Scene.RunFrame();
        Assert.IsType<GameStateSettings>(Scene.Manager.state);
    }

    /// <summary>Press on the slider, drag along it to the fraction <paramref name="to"/> of its length, release there.</summary>
    public void DragSlider(Slider slider, float from, float to)
    {
        InputSystem input = Scene.Host.Input;
        input.QueueMouseMove(slider.RectTransform.ScreenPointAt(new Vector2(from, 0.5f)));
        input.QueueMouseButton(true);
        Scene.RunFrame();
        input.QueueMouseMove(slider.RectTransform.ScreenPointAt(new Vector2((from + to) * 0.5f, 0.5f)));
        Scene.RunFrame();
        input.QueueMouseMove(slider.RectTransform.ScreenPointAt(new Vector2(to, 0.5f)));
        Scene.RunFrame();
        input.QueueMouseButton(false);
        Scene.RunFrame();
    }

    /// <summary>One-shots playing on the effects source: a click sound adds one.</summary>
    public int EffectsPlaying => Audio.sfxSource!.OneShotCount;

    /// <summary>
    /// End this start of the game, with a proper quit or killed (<paramref name="quit"/> false: nothing is stored
    /// on the way out), and start it again as a new process would, on the save file and preferences left on disk.
    /// </summary>
    public SettingsFixture Restart(bool quit)
    {
        if (quit)
        {
            Scene.Host.Loop.Shutdown();
        }
        PreferenceStore.WaitForPendingWrites();
        byte[]? prefs = File.Exists(PreferenceStore.FilePath) ? File.ReadAllBytes(PreferenceStore.FilePath) : null;
        byte[]? save = File.Exists(SaveManager.SaveFilePath) ? File.ReadAllBytes(SaveManager.SaveFilePath) : null;
        Dispose();
        return new SettingsFixture(beforeLoad: () =>
        {
            if (save is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(SaveManager.SaveFilePath)!);
                File.WriteAllBytes(SaveManager.SaveFilePath, save);
            }
            if (prefs is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(PreferenceStore.FilePath)!);
                File.WriteAllBytes(PreferenceStore.FilePath, prefs);
            }
            PreferenceStore.Reload();
        });
    }

    /// <summary>Run until the start-up cross-fade has ended and the music has a source to act on.</summary>
    public void WaitForMusic() => Assert.True(Scene.RunUntil(() => Audio.activeSource is not null, 2f), "the music never faded in");

    /// <summary>Run until the clicks and other one-shots still sounding have ended.</summary>
    public void WaitForEffects() => Assert.True(Scene.RunUntil(() => EffectsPlaying == 0, 3f), "an effect never ended");

    /// <summary>
    /// What the mixer put out while <paramref name="play"/> ran, recorded as a sound device would have received it:
    /// the loudest sample and the root mean square.
    /// </summary>
    /// <remarks>
    /// The mixer eases every source from the gain it was last mixed at to its gain now, over one buffer. With no
    /// device nothing was mixed since the last recording, so one frame is recorded and left out first: a device
    /// playing all along would have made that step when the volume changed.
    /// </remarks>
    public (float Rms, float Peak) Hear(Action play)
    {
        string wav = Path.Combine(Scene.DataDir, $"heard-{Guid.NewGuid():N}.wav");
        Assert.True(AudioMixer.Instance.StartRecording(wav));
        Scene.RunFrame();
        AudioMixer.Instance.StopRecording();
        Assert.True(AudioMixer.Instance.StartRecording(wav));
        try
        {
            play();
        }
        finally
        {
            AudioMixer.Instance.StopRecording();
        }
        AudioClip heard = WavReader.Read(wav);
        File.Delete(wav);
        double sum = 0;
        float peak = 0f;
        int count = 0;
        foreach (float v in heard.Samples)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
            count++;
        }
        return (count == 0 ? 0f : (float)Math.Sqrt(sum / count), peak);
    }

    /// <summary>The gain a source plays at: its volume, or nothing while it is muted.</summary>
    public static float Gain(AudioSource source) => source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f);

    /// <summary>The gain of the music being heard: the playing music source's, the louder one during a cross-fade.</summary>
    public float MusicGain
    {
        get
        {
            float gain = 0f;
            foreach (AudioSource music in new[] { Audio.music1!, Audio.music2! })
            {
                if (music.IsPlaying)
                {
                    gain = MathF.Max(gain, Gain(music));
                }
            }
            return gain;
        }
    }

    /// <summary>The float stored under <paramref name="key"/> in the preferences file on disk, or null.</summary>
    public static float? StoredOnDisk(string key)
    {
        PreferenceStore.WaitForPendingWrites();
        if (!File.Exists(PreferenceStore.FilePath))
        {
            return null;
        }
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(PreferenceStore.FilePath));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out JsonElement entry)
            && entry.TryGetProperty("float", out JsonElement value)
                ? value.GetSingle()
                : null;
    }

    private void WriteCaptures()
    {
        while (ScreenCapture.TryTakeRequest(out string path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"frame {_drawnFrame}");
            CapturedFrames.Add(_drawnFrame);
            ScreenCapture.ReportCaptured(path);
        }
    }

    public void Dispose()
    {
        try
        {
            Scene.Dispose();
        }
        finally
        {
            Log.LineWritten -= _onLine;
            ScreenCapture.IsSupported = false;
            while (ScreenCapture.TryTakeRequest(out _))
            {
            }
            Application.Launcher = _launcher;
            Clock.Source = _clock;
            Clipboard.Backend = null!;
        }
    }
}
