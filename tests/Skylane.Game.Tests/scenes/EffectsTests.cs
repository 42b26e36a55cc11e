/*
 * Drives the loaded game scene frame by frame and checks how EffectManager hands out particle
 * copies from its lists. Each test builds its own GameSceneFixture first, because
 * EffectManager.instance is only read once a scene is up, then watches whether a list grows or its
 * copies are taken again. ActiveCount tells how many copies show at a moment. Lifetimes are turned
 * into frame counts at 60 frames a second.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The pooled particle effects of the game scene: the crash and the coin burst.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// Free copies stay in the list switched off, so the list's length says how many were made and
    /// this count how many are in use.
    /// </summary>
    private static int ActiveCount(List<ParticleSystem> pool)
    {
        int n = 0;
        foreach (ParticleSystem p in pool)
        {
            if (p.GameObject.ActiveInHierarchy)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_knock_back_shows_a_crash_effect_at_the_plane_every_frame_from_a_pool_that_stops_growing()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        List<ParticleSystem> pool = EffectManager.instance!.listAirplaneCrashEffect;
        Assert.Empty(pool);

        f.Crash();
        int shown = 1;
        while (f.Manager.state is not Skylane.Game.Flow.GameStateDeath)
        {
            // Read before the frame runs: the effect is expected where the plane stood before that
            // frame moved it back.
            Vector3 at = f.PlanePosition;
            f.RunFrame();
            shown++;
            bool placed = false;
            foreach (ParticleSystem p in pool)
            {
                placed |= p.GameObject.ActiveInHierarchy && p.Transform.Position == at;
            }
            Assert.True(placed, "no crash effect where the plane was");
        }

        // Each copy is in use for twice its particles' lifetime (a copy freed in a frame is taken again from
        // the next one on); a copy is made only when all are in use.
        float inUse = 2f * pool[0].startLifetime;
        // With one effect a frame, a lifetime of 0.5 s would mean 1 s in use and so 60 + 1 = 61
        // copies; the range below allows one more.
        int concurrent = (int)MathF.Round(inUse * 60f) + 1;
        Assert.InRange(pool.Count, concurrent, concurrent + 1);
        // Showing clearly more effects than there are copies proves that copies were reused during
        // the knock-back.
        Assert.True(shown > pool.Count + 30, $"{shown} shown from {pool.Count} copies");
        foreach (ParticleSystem p in pool)
        {
            Assert.Equal(Vector3.One, p.Transform.LocalScale);
        }

        f.RunSeconds(inUse + 0.05f);
        Assert.Equal(0, ActiveCount(pool));

        // A second crash takes the free copies again.
        int copies = pool.Count;
        // The game-over panel, and with it the Retry button, opens in the frame after the death
        // screen is entered.
        f.RunFrame();
        f.Click(DeathScreen.RetryButton);
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        Assert.Equal(copies, pool.Count);
    }

    [Fact]
    public void Effects_stay_shown_while_time_stands_still()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(0.5f);
        f.Crash();
        f.RunFrames(10);
        List<ParticleSystem> pool = EffectManager.instance!.listAirplaneCrashEffect;

        f.SetApplicationPaused(true);
        Assert.Equal(0f, Time.TimeScale);
        int shown = ActiveCount(pool);
        // The knock-back shows one effect a frame, so ten frames leave at least ten copies in use.
        Assert.True(shown >= 10);
        // These frames run at time scale 0; if copies were freed by real time, three seconds would
        // empty the count.
        f.RunSeconds(3f);
        Assert.Equal(shown, ActiveCount(pool));

        f.SetApplicationPaused(false);
        // Ending the application pause does not resume the run by itself; the player's Resume
        // press does, and only then can the knock-back finish.
        f.Click(GameScreen.ResumeButton);
        Assert.True(f.RunUntil(() => f.Manager.state is Skylane.Game.Flow.GameStateDeath, 2f));
        f.RunSeconds(1f);
        Assert.Equal(0, ActiveCount(pool));
    }

    [Fact]
    public void Coin_bursts_take_a_new_copy_only_while_the_others_are_in_use()
    {
        using var f = new GameSceneFixture();
        EffectManager effects = EffectManager.instance!;
        List<ParticleSystem> pool = effects.listCollectCoinEffect;
        Assert.Empty(pool);

        effects.CreateCollectCoinEffect(new Vector3(1f, 2f, 3f));
        Assert.Single(pool);
        // Five frames are far shorter than a copy's use, so the second burst finds the first copy
        // busy and needs its own.
        f.RunFrames(5);
        effects.CreateCollectCoinEffect(new Vector3(-1f, 2f, 8f));
        Assert.Equal(2, pool.Count);
        Assert.Equal(new Vector3(1f, 2f, 3f), pool[0].Transform.Position);
        Assert.Equal(new Vector3(-1f, 2f, 8f), pool[1].Transform.Position);
        Assert.Equal(new Vector3(7f), pool[1].Transform.LocalScale);

        f.RunSeconds(2f * pool[0].startLifetime + 0.2f);
        Assert.Equal(0, ActiveCount(pool));
        ParticleSystem first = pool[0];
        // Both copies are free now, and the first in the list is taken: the count stays at 2 and
        // the second copy stays off.
        effects.CreateCollectCoinEffect(new Vector3(0f, 5f, 0f));
        Assert.Equal(2, pool.Count);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 5f, 0f), first.Transform.Position);
        Assert.False(pool[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shield_effect_left_empty_by_the_scene_is_refused_by_name_and_once_given_keeps_its_copys_scale()
    {
        using var f = new GameSceneFixture();
        EffectManager effects = EffectManager.instance!;
        Assert.Null(effects.collectShieldEffectPrefab);
        var refused = Assert.Throws<InvalidOperationException>(() => effects.CreateCollectShieldEffect(Vector3.Zero));
        Assert.Contains("EffectManager.collectShieldEffectPrefab is not set", refused.Message, StringComparison.Ordinal);
        // The refusal comes before anything is added, so a failed call leaves the list empty.
        Assert.Empty(effects.listCollectShieldEffect);

        // The magnet prefab stands in for the missing one; the scale is then compared with that
        // prefab's template, not with a fixed number.
        effects.collectShieldEffectPrefab = effects.collectMagnetEffectPrefab;
        effects.CreateCollectShieldEffect(new Vector3(0f, 4f, 2f));
        ParticleSystem shown = Assert.Single(effects.listCollectShieldEffect);
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, 4f, 2f), shown.Transform.Position);
        Assert.Equal(effects.collectMagnetEffectPrefab.Template.Transform.LocalScale, shown.Transform.LocalScale);
    }
}
