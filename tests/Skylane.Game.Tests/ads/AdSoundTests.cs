/*
 * Plays a scene until an interstitial comes up and compares the audio sources before, during and
 * after it. Two separate holds are involved: the ad's own, seen in IsHeldForAd, and the pause
 * panel's. Over the game-over panel closing the card is enough to bring the music back, while
 * during a run the sound waits for the resume button.
 */
using Skylane.Game.Ads;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Screens;
using static Skylane.Game.Ads.InterstitialAdType;

namespace Skylane.Game.Tests.Ads;

/// <summary>The game's sound under a full-screen ad card: held while it is up, back where it was once it has gone.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class AdSoundTests
{
    [Theory]
    [InlineData(ADMOB)]
    [InlineData(KIVRAGON)]
    public void The_music_holds_under_an_ad_over_the_game_over_panel_and_plays_on_after_it(InterstitialAdType network)
    {
        // A count of 1 makes the first game over due for an ad, and these settings always fill
        // without errors.
        using var s = new AdScene(AdScene.Settings([AdScene.Every(1, AllGameStates.GameOver, network)]));
        AudioManager audio = AudioManager.instance!;
        s.RunSeconds(1f);
        s.PlayToGameOver();
        Assert.True(audio.activeSource!.IsPlaying);

        Assert.True(s.WaitForCard(), "no ad card came up");
        // The hold is checked one frame after the card is first seen, which gives the audio that
        // frame to react.
        s.RunFrame();
        Assert.True(audio.activeSource.IsPaused);
        Assert.True(audio.IsHeldForAd);
        // The position is compared as well as the flag: it must not move during the next 60
        // frames.
        int at = audio.activeSource.PlaybackFrame;
        s.RunSeconds(1f);
        Assert.Equal(at, audio.activeSource.PlaybackFrame);

        s.WatchAndClose();
        s.RunFrame();
        Assert.False(s.Card.IsShowing);
        Assert.False(audio.IsHeldForAd);
        Assert.True(audio.activeSource.IsPlaying);
        // From where it was held, not from the start.
        Assert.True(audio.activeSource.PlaybackFrame >= at);
    }

    [Theory]
    [InlineData(ADMOB)]
    [InlineData(KIVRAGON)]
    public void An_ad_over_a_run_leaves_its_sound_to_the_pause_panel_which_brings_it_back_on_resume(InterstitialAdType network)
    {
        using var s = new AdScene(AdScene.Settings([AdScene.Every(1, AllGameStates.InGame, network)]));
        AudioManager audio = AudioManager.instance!;
        s.RunSeconds(1f);
        s.F.StartRun();
        Assert.True(s.WaitForCard(), "no ad card came up");
        s.RunFrame();
        // The card holds the run under its pause panel, and the panel's pause holds the sound.
        Assert.True(s.F.IsShown(GameScreen.PausePanel));
        Assert.True(audio.activeSource!.IsPaused);
        Assert.True(audio.playerMotorAudioSource.IsPaused);

        s.WatchAndClose();
        // The card is gone and the ad's hold released, yet both sources must stay paused, because
        // the pause panel is still open.
        s.RunFrames(2);
        Assert.False(audio.IsHeldForAd);
        Assert.True(audio.activeSource.IsPaused);
        Assert.True(audio.playerMotorAudioSource.IsPaused);

        s.F.Click(GameScreen.ResumeButton);
        Assert.True(audio.activeSource.IsPlaying);
        Assert.True(audio.playerMotorAudioSource.IsPlaying);
    }
}
