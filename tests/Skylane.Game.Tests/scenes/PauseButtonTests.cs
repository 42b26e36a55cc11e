using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The pause button comes back after a pause only where the run can be paused again.</summary>
public sealed class PauseButtonTests
{
    public enum Moment
    {
        Flying,
        CrashingKnockBack,
    }

    [Theory]
    [InlineData(Moment.Flying, true)]
    [InlineData(Moment.CrashingKnockBack, false)]
    public void After_a_pause_by_the_application_and_a_resume_the_button_shows_only_when_pausing_is_possible(Moment when, bool shown)
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        if (when == Moment.CrashingKnockBack)
        {
            f.PlaceWall(4f);
            Assert.True(f.RunUntil(() => f.Plane.state is DeathState, 2f), "the plane never crashed");
            Assert.False(f.IsShown(GameScreen.PauseButton));
        }

        f.SetApplicationPaused(true);
        f.SetApplicationPaused(false);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        f.Click(GameScreen.ResumeButton);

        Assert.Equal(shown, f.IsShown(GameScreen.PauseButton));
        Assert.Equal(shown, f.Game.CanPause);
        if (!shown)
        {
            // The knock-back ends on the death screen as it would have without the pause, and no button came back there.
            Assert.True(f.RunUntil(() => f.Manager.state is GameStateDeath, 3f), "the death screen never came");
            Assert.False(f.Game.pauseButton.ActiveSelf);
        }
    }
}
