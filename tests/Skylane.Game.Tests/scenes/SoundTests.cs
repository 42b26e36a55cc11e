/*
 * Records the mixer's output to a WAV file while the scene plays, reads it back and judges the
 * samples. Listen reduces a stretch to loudness and peak, for the music, engine and pause tests;
 * MenuHeard keeps the raw samples, so that two starts can be compared one by one. The cache test
 * swaps the shared SoundBank and puts the earlier one back when it ends.
 */
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>What the player hears, taken from the mixer's real output while the scene plays.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Loudness is the root of the mean square: samples 0.3 and -0.4 give sqrt(0.25 / 2) = 0.354,
    /// with a peak of 0.4. The file name is unique because one test listens twice in the same
    /// folder.
    /// </summary>
    private static (float Rms, float Peak) Listen(GameSceneFixture f, float seconds)
    {
        string wav = Path.Combine(f.DataDir, $"heard-{Guid.NewGuid():N}.wav");
        Assert.True(AudioMixer.Instance.StartRecording(wav));
        f.RunSeconds(seconds);
        AudioMixer.Instance.StopRecording();
        AudioClip heard = WavReader.Read(wav);
        // Summed as a double, since a float total would lose small squares as it grows over a long
        // recording.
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
        // The run may be a little quieter than the menu: with a menu level of 0.10 it has to stay
        // above 0.08.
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
        f.Click(GameScreen.PauseButton);
        // Gives the sound three frames to stop, so that what was still playing at the click is not
        // recorded as part of the pause.
        f.RunFrames(3);
        (float rms, _) = Listen(f, 1f);
        Assert.True(rms < 1e-4f, $"rms {rms}");
    }

    /// <summary>What the menu sounds like for two seconds after the start, recorded from the mixer.</summary>
    private static float[] MenuHeard(GameSceneFixture f)
    {
        // A fixed name is enough, as each fixture records the menu once. Recording has to begin at
        // the same frame after each start, or the samples could not match.
        string wav = Path.Combine(f.DataDir, "menu.wav");
        Assert.True(AudioMixer.Instance.StartRecording(wav));
        f.RunSeconds(2f);
        AudioMixer.Instance.StopRecording();
        return WavReader.Read(wav).Samples.ToArray();
    }

    [Fact]
    public void A_later_start_plays_the_sounds_the_first_one_kept()
    {
        // The bank is shared, so the finally block restores it even if an assertion fails;
        // otherwise later tests would play from this test's bank.
        SoundBank before = SoundBank.Shared;
        try
        {
            float[] first, later;
            SoundBank? firstBank = null, laterBank = null;
            // Carries the cache files between the two fixtures in memory, by file name.
            var kept = new Dictionary<string, byte[]>();
            using (var f = new GameSceneFixture(beforeLoad: () =>
                SoundBank.Shared = firstBank = SoundBank.Create(Paths.TemporaryCachePath)))
            {
                first = MenuHeard(f);
                foreach (string file in Directory.GetFiles(Path.Combine(Paths.TemporaryCachePath, SoundBank.CacheFolderName)))
                {
                    kept[Path.GetFileName(file)] = File.ReadAllBytes(file);
                }
            }
            using (var f = new GameSceneFixture(beforeLoad: () =>
            {
                // The same machine: the next start finds the first one's cache folder.
                string into = Path.Combine(Paths.TemporaryCachePath, SoundBank.CacheFolderName);
                Directory.CreateDirectory(into);
                foreach ((string name, byte[] bytes) in kept)
                {
                    File.WriteAllBytes(Path.Combine(into, name), bytes);
                }
                // Comes after the files are written, so the new bank has them to find, and before
                // the scene loads, so the scene plays from this bank.
                SoundBank.Shared = laterBank = SoundBank.Create(Paths.TemporaryCachePath);
            }))
            {
                later = MenuHeard(f);
            }

            Assert.Equal(9, kept.Count);
            Assert.Equal(9, firstBank!.Synthesized);
            Assert.Equal(9, laterBank!.LoadedFromCache);
            // Two silent recordings would be equal too, so the first must hold something audible.
            Assert.Contains(first, v => MathF.Abs(v) > 0.05f);
            Assert.Equal(first, later);
        }
        finally
        {
            SoundBank.Shared = before;
        }
    }
}
