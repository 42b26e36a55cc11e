using Skylane.Engine;

namespace Skylane.Game.Tests.Scenes;

/// <summary>What the player hears, taken from the mixer's real output while the scene plays.</summary>
public sealed class SoundTests
{
    private static (float Rms, float Peak) Listen(GameSceneFixture f, float seconds)
    {
        string wav = Path.Combine(f.DataDir, $"heard-{Guid.NewGuid():N}.wav");
        Assert.True(AudioMixer.Instance.StartRecording(wav));
        f.RunSeconds(seconds);
        AudioMixer.Instance.StopRecording();
        AudioClip heard = WavReader.Read(wav);
        double sum = 0;
        float peak = 0f;
        foreach (float v in heard.Samples)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return ((float)Math.Sqrt(sum / heard.Samples.Length), peak);
    }

    [Fact]
    public void Menu_music_plays_and_a_run_adds_the_engine_without_clipping()
    {
        using var f = new GameSceneFixture();
        (float menuRms, float menuPeak) = Listen(f, 2f);
        Assert.InRange(menuRms, 0.01f, 0.5f);
        Assert.True(menuPeak < 1f);

        f.StartRun();
        f.ClearObstacles();
        (float runRms, float runPeak) = Listen(f, 2f);
        Assert.True(runRms > menuRms * 0.8f, $"run {runRms} menu {menuRms}");
        Assert.True(runPeak < 1f);
    }

    [Fact]
    public void Pausing_a_run_silences_everything()
    {
        using var f = new GameSceneFixture();
        f.RunSeconds(1f);
        f.StartRun();
        f.ClearObstacles();
        f.RunSeconds(0.5f);
        f.Click("PauseButton");
        f.RunFrames(3);
        (float rms, _) = Listen(f, 1f);
        Assert.True(rms < 1e-4f, $"rms {rms}");
    }
}
