/*
 * Steps a rig and counts clip starts on the player's audio sources, then compares the counts with
 * the expected intervals at 0.02 s a step. Ear polls its sources after each step and adds to
 * running totals, so the tests save a total before a phase and look at the difference afterwards.
 * The respawn test watches a particle system instead, first its emission and then the sparks still
 * alive.
 */
using System.Numerics;
using Scalo.Engine.Audio;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Player.Template;

namespace Scalo.Game.Player.Tests;

/// <summary>The own character's steps, climbing, jump and landing sounds and its respawn burst.</summary>
public sealed class SoundTests
{
    // Counts how often each source starts a clip (a rise of IsPlaying, or a restart to another clip) over the steps.
    private sealed class Ear
    {
        /// <summary>
        /// These arrays run in parallel with Plays, and the index is the order in which the sources
        /// were passed to the constructor.
        /// </summary>
        private readonly AudioSource[] sources;
        private readonly bool[] playing;
        private readonly AudioClip?[] clips;

        public Ear(params AudioSource[] sources)
        {
            this.sources = sources;
            playing = new bool[sources.Length];
            clips = new AudioClip?[sources.Length];
            Plays = new int[sources.Length];
        }

        public int[] Plays { get; }

        /// <summary>
        /// Holds the clips of all the sources together, in the order they started, so a check on
        /// one kind of sound must come before the others can play.
        /// </summary>
        public List<AudioClip> Heard { get; } = new();

        public void Listen(PlayerRig rig, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                rig.Bed.Step();
                for (int i = 0; i < sources.Length; i++)
                {
                    var s = sources[i];
                    // A source already playing at the first step counts as one start, because
                    // playing begins as false. The same clip restarted between two steps while
                    // still playing is not counted.
                    if (s.IsPlaying && (!playing[i] || !ReferenceEquals(s.Clip, clips[i])))
                    {
                        Plays[i]++;
                        Heard.Add(s.Clip!);
                    }
                    playing[i] = s.IsPlaying;
                    clips[i] = s.Clip;
                }
            }
        }
    }

    [Fact]
    public void Walking_sprinting_jumping_and_landing_sound_on_the_own_player_only_and_not_on_a_hoverboard()
    {
        using var rig = new PlayerRig(2);
        rig.Place(new Vector3(0, 0, -10), 0);
        var p = rig.Local(0);
        var copy = rig.CopyOf(0, rig.Bed.Clients[1]);
        // Indices 0 to 2 are the owner's step, jump and landing sources; 3 to 5 are the same
        // sources on client 1's copy.
        var ear = new Ear(p.stepSource!, p.jumpSource!, p.groudSource!, copy.stepSource!, copy.jumpSource!, copy.groudSource!);

        rig.Stick(0).Direction = new Vector2(0, 1);
        ear.Listen(rig, 100); // 2 s at a step every 0.39 s
        // 2 s / 0.39 s is about 5.1 steps, and the range leaves one either way for the timing of
        // the first. Sprinting gives 2 / 0.31, about 6.5, hence 6 to 7.
        Assert.InRange(ear.Plays[0], 4, 6);
        Assert.All(ear.Heard, c => Assert.Contains(c, PlayerSounds.Steps));
        p.InputSprint(true);
        rig.Stick(0).Direction = new Vector2(0, -1); // back along the floor
        int walked = ear.Plays[0];
        ear.Listen(rig, 100); // every 0.31 s
        Assert.InRange(ear.Plays[0] - walked, 6, 7);
        p.InputSprint(false);
        rig.Stick(0).Direction = Vector2.Zero;
        // Lets the player come to rest before the total is saved, so that a last footstep is not
        // counted against the jump.
        ear.Listen(rig, 20);

        int steps = ear.Plays[0];
        p.Jump(true);
        Assert.True(p.jumpSource!.IsPlaying);
        ear.Listen(rig, 80);
        Assert.Equal(1, ear.Plays[1]);
        Assert.Equal(1, ear.Plays[2]); // the landing
        Assert.Equal(steps, ear.Plays[0]);
        Assert.Equal(new[] { 0, 0, 0 }, ear.Plays[3..]); // B hears nothing of A's copy

        p.hoverboardSync!.SetHoverboardState(true);
        rig.Stick(0).Direction = new Vector2(0, 1);
        // These 60 steps are 1.2 s, long enough for about three footsteps on foot, so an unchanged
        // total shows that the board silences them.
        ear.Listen(rig, 60);
        Assert.Equal(steps, ear.Plays[0]);

        // A model without step sounds walks silently too.
        p.hoverboardSync.SetHoverboardState(false);
        p.GetComponent<SkinManager>()!.GetCurrentModel()!.StepSoundsEnabled = false;
        // The stick is still held forward from the hoverboard phase, so the player is walking here
        // and the silence comes from the model's setting.
        ear.Listen(rig, 60);
        Assert.Equal(steps, ear.Plays[0]);
    }

    [Fact]
    public void Climbing_scrapes_every_quarter_second_while_moving_on_the_wall()
    {
        using var rig = ClimbTests.WallRig((0, 8));
        var p = rig.Local();
        p.SetDirection(LevelKit.Facing(0));
        p.Teleport(new Vector3(0, -1, 4.5f), false);
        rig.Bed.Step(3);
        Assert.True(p.isClimbing);
        var ear = new Ear(p.stepSource!);

        ear.Listen(rig, 50); // hanging still: silent
        Assert.Equal(0, ear.Plays[0]);
        rig.Stick().Direction = new Vector2(0, 1);
        ear.Listen(rig, 50); // 1 s up
        // 1 s at one scrape every 0.25 s gives 4, or 3 when the last one falls just outside the
        // window.
        Assert.InRange(ear.Plays[0], 3, 4);
        Assert.All(ear.Heard, c => Assert.Contains(c, PlayerSounds.Climbs));
    }

    [Fact]
    public void A_respawn_throws_one_short_burst_of_sparks()
    {
        using var rig = new PlayerRig();
        rig.Settle();
        var p = rig.Local();
        p.Dead();
        Assert.True(rig.Bed.StepUntil(() => !p.isDead, 300), "no respawn");
        var burst = p.respawnParticle!;
        Assert.True(burst.IsPlaying);
        rig.Bed.Step(5);
        Assert.True(burst.ParticleCount > 0);
        // IsPlaying ends with the emission while sparks already thrown live on, so the two waits
        // are separate and must come in this order.
        Assert.True(rig.Bed.StepUntil(() => !burst.IsPlaying, 20), "the burst kept going");
        Assert.True(rig.Bed.StepUntil(() => burst.ParticleCount == 0, 60), "the sparks never died out");
        burst.Play();
        rig.Bed.Step(3);
        Assert.True(burst.ParticleCount > 0, "a burst plays again");
    }
}
