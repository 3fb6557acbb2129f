/*
 * Checks that the crash's effects show, fade and leave the ride's course alone. The main test
 * plays each run twice through Play, with the effects on and off, and compares the two traces
 * frame by frame. Play boots a fresh game on its own in-memory storage and disposes it before
 * returning, so the second run inherits neither the first one's game nor its profile. The other
 * two tests follow the white puff, and the shake and flash, until they are gone.
 */
using System.Globalization;
using System.Text;

namespace GameTests.Run;

/// <summary>
/// The crash's shake, flash, dust and debris only look: a run with them and the same run without
/// them pass through the same states at the same frames and end with the same stored profile.
/// </summary>
public class ImpactTests
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>
    /// Each row gives name, toughness, state, frenzy and whether the ride is won. A normal ride
    /// loses against toughness 20 and wins against 1, while the frenzy rows must win even against
    /// 100.
    /// </summary>
    public static TheoryData<string, int, GameManager.TUYUL_STATE, GameManager.TUYUL_FRENZY, bool> Runs => new()
    {
        { "loss", 20, GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY.FLY, false },
        { "win", 1, GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY.FLY, true },
        { "fly", 100, GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.FLY, true },
        { "smash", 100, GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.HULK_SMASH, true },
        { "dash", 100, GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.SUPER_SAIYA, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_with_the_impact_effects_ends_like_the_same_run_without_them(string name, int toughness, GameManager.TUYUL_STATE state, GameManager.TUYUL_FRENZY frenzy, bool won)
    {
        var with = Play(effects: true, toughness, state, frenzy);
        var without = Play(effects: false, toughness, state, frenzy);

        // Equal lengths come first: they show that both runs reached their result on the same
        // frame, and they let the loop index both traces.
        Assert.Equal(without.Trace.Count, with.Trace.Count);
        for (int i = 0; i < with.Trace.Count; i++)
        {
            Assert.True(without.Trace[i] == with.Trace[i], $"{name}: frame {i} differs\nwith:    {with.Trace[i]}\nwithout: {without.Trace[i]}");
        }
        Assert.Equal(without.Stored, with.Stored);
        Assert.Equal(won ? UIManager.UISTATE.WIN : UIManager.UISTATE.LOSE, with.Result);

        // And they did show: a flash as strong as the result, a shake, a burst of dust.
        Assert.Equal(won ? ImpactEffects.WIN_FLASH_ALPHA : ImpactEffects.LOSS_FLASH_ALPHA, with.BrightestFlash, 3);
        Assert.True(with.LargestShake > 0.01f, $"{name}: no shake");
        Assert.True(with.MostDust > 0, $"{name}: no dust");
        // Exact zeros with the effects off show that the readings above come from the effects and
        // not from something else in the ride.
        Assert.Equal((0f, 0f, 0), (without.BrightestFlash, without.LargestShake, without.MostDust));
    }

    /// <summary>The crash's white puff is one object kept from the boot: shown where each crash is, put away after.</summary>
    [Fact]
    public void The_crash_puff_bursts_where_each_crash_is_and_is_put_away_after()
    {
        using var game = RunFixture.BootToMenu();
        // Finds the puff by its object's name and only while it is showing, so an empty array
        // stands for put away.
        static ParticleSystem[] Puffs() =>
            SceneObject.FindObjectsOfType<ParticleSystem>().Where(p => p.SceneObject.Name == "SmokeExplosionWhite").ToArray();
        Assert.Empty(Puffs());

        // Two places in turn show that the puff is moved to each crash; finding a single one each
        // time shows that no second puff is added.
        foreach (var at in new[] { new Vector3(1f, 2f, 30f), new Vector3(-2f, 1f, 80f) })
        {
            ResourcesManager.Instance!.PlayCrash(at);
            Assert.True(game.RunUntil(() => Puffs().Sum(p => p.ParticleCount) > 20, 1f), $"no puff at {at}");
            var puff = Assert.Single(Puffs());
            Assert.Equal(at, puff.Transform.Position);

            Assert.True(game.RunUntil(() => Puffs().Length == 0, 3f), $"the puff at {at} stayed");
        }
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Toughness 1 makes this a won ride. The flash is read straight after the crash, as it must be
    /// seen lit before its absence 30 frames later means anything; by then flash and shake must be
    /// exactly zero, not merely small.
    /// </summary>
    [Fact]
    public void The_shake_and_flash_are_gone_soon_after_the_crash_and_the_camera_is_back_in_place()
    {
        using var game = RunFixture.BootToMenu();
        GM.target!.toughness = 1;
        Assert.True(RunFixture.PlayToCrash(game));
        var impact = ResourcesManager.Instance!.impact!;
        Assert.True(impact.FlashAlpha > 0f);

        game.Step(30);

        Assert.Equal(0f, impact.FlashAlpha);
        Assert.Equal(Vector3.Zero, impact.ShakeOffset);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// What one run leaves for comparison: a line of state per frame, the stored profile text, the
    /// final screen, and the peak of each effect over the run.
    /// </summary>
    private sealed record Outcome(List<string> Trace, string? Stored, UIManager.UISTATE Result, float BrightestFlash, float LargestShake, int MostDust);

    private static Outcome Play(bool effects, int toughness, GameManager.TUYUL_STATE state, GameManager.TUYUL_FRENZY frenzy)
    {
        var storage = new MemorySettingsBackend();
        using var game = RunFixture.BootToMenu(storage);
        var impact = ResourcesManager.Instance!.impact!;
        // Switched before the ride starts, so that the whole run is played with one setting.
        impact.effectsOn = effects;
        GM.target!.toughness = toughness;
        var rig = ResourcesManager.Instance.camScript ?? ResourcesManager.Instance.cam!.GetComponent<CameraMovement>()!;
        var trace = new List<string>();
        float flash = 0f, shake = 0f;
        int dust = 0;
        // Frames left to record: -1 until a result screen appears, then 90 counting down to 0,
        // which ends the loop. A result first seen at frame 500 is followed by 90 more, giving 591
        // trace lines, so a late difference after the result is caught too.
        int after = -1;
        GM.Play(state, frenzy);
        for (int frame = 0; frame < 4000 && after != 0; frame++)
        {
            game.Step();
            var ui = game.UI;
            var bike = GM.tuyul.Transform.Position;
            // The rig and the child camera's local position are part of the line, so a shake that
            // moved either of them would make the traces differ. The invariant culture keeps the
            // number format independent of the machine.
            trace.Add(string.Create(CultureInfo.InvariantCulture,
                $"{game.Runtime.Clock.FrameCount} {game.Runtime.Clock.PhysicsStepCount} scale={Time.TimeScale} {ui.currState} playing={GM.isPlaying} gold={ui.Gold} level={ui.Level} stage={GM.currStage} bike={bike} rig={rig.Transform.Position} {rig.Transform.EulerAngles} camera={rig.childCamera.Transform.LocalPosition} broken={GM.target?.fracturedObject?.DetachedCount}"));
            // Peaks are kept because the effects fade: by the last frame there may be nothing left
            // to read. Dust is the largest count in any one frame, summed over the three particle
            // systems.
            flash = MathF.Max(flash, impact.FlashAlpha);
            shake = MathF.Max(shake, impact.ShakeOffset.Length());
            dust = Math.Max(dust, impact.dust!.ParticleCount + impact.debris!.ParticleCount + impact.groundRing!.ParticleCount);
            if (after < 0 && ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE)
            {
                after = 90;
            }
            else if (after > 0)
            {
                after--;
            }
        }
        // Fails a run that showed no result, or had not finished its 90 extra frames, within 4000
        // frames.
        Assert.Equal(0, after);
        // Settings still waiting to be written must reach the storage before its text is read.
        game.Runtime.Settings.Flush();
        return new Outcome(trace, storage.Text, game.UI.currState, flash, shake, dust);
    }
}
