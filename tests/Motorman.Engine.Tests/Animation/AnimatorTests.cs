/*
 * Tests how an Animator chooses a clip, advances it and poses its target. The constructor builds
 * one figure with three clips and runs a frame, after which each test sets the "animint" parameter
 * or calls Play, runs frames and reads normalizedTime. That value is the played fraction of the
 * clip, so the expected numbers are frames times frame time times speed, divided by clip length.
 * xUnit builds a new instance for each test case, so no clip position carries over.
 */
using System.Numerics;
using Motorman.Engine;

namespace Motorman.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 s make the sums short: five frames move the 2 s idle clip by 0.25.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly GameObject figure = new("figure");
    private readonly Animator animator;

    public AnimatorTests()
    {
        animator = figure.AddComponent<Animator>();
        // List order matters, because the value of "animint" is the index of the clip to play.
        animator.clips = new List<AnimatorClip> { new("idle", 2f), new("walk", 1f), new("wave", 0.5f, loop: false) };
        host.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "walk")]
    [InlineData(2, "wave")]
    public void The_state_parameter_picks_the_clip_and_reads_back(int value, string state)
    {
        animator.SetInteger("animint", value);
        Assert.Equal(state, animator.currentStateName);
        Assert.Equal(value, animator.GetInteger("animint"));
    }

    [Fact]
    public void Out_of_range_values_keep_the_clip_and_other_parameters_do_not_switch()
    {
        animator.SetInteger("animint", 1);
        // There is no clip 7: the number is stored and reads back, but walk goes on playing.
        animator.SetInteger("animint", 7);
        Assert.Equal("walk", animator.currentStateName);
        Assert.Equal(7, animator.GetInteger("animint"));
        animator.SetInteger("mood", 2);
        Assert.Equal("walk", animator.currentStateName);
        Assert.Equal(2, animator.GetInteger("mood"));
        Assert.Equal(0, animator.GetInteger("never set"));
    }

    [Fact]
    public void Time_advances_with_scaled_time_and_speed_and_loops_wrap()
    {
        animator.SetInteger("animint", 1); // walk, 1 s
        animator.speed = 1.5f;
        host.RunFrames(4);                 // 0.4 s * 1.5 = 0.6
        Assert.Equal(0.6f, animator.normalizedTime, 4);
        host.RunFrames(4);                 // 1.2 -> wraps to 0.2
        Assert.Equal(0.2f, animator.normalizedTime, 4);
        Time.timeScale = 0f;
        host.RunFrames(5);
        Assert.Equal(0.2f, animator.normalizedTime, 4);
    }

    [Fact]
    public void Non_looping_clip_holds_its_last_pose()
    {
        animator.SetInteger("animint", 2);
        // 2 s is four times the length of wave; a looping clip would have wrapped, this one stays
        // at 1.
        host.RunFrames(20);
        Assert.Equal(1f, animator.normalizedTime);
    }

    [Fact]
    public void Paused_while_inactive_and_resumes_where_it_was()
    {
        animator.Play("idle"); // 2 s, from its start
        host.RunFrames(5);
        Assert.Equal(0.25f, animator.normalizedTime, 4);
        // The five frames spent inactive add nothing, so the next five lead from 0.25 to 0.5.
        figure.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(0.25f, animator.normalizedTime, 4);
        figure.SetActive(true);
        host.RunFrames(5);
        Assert.Equal(0.5f, animator.normalizedTime, 4);
        animator.enabled = false;
        host.RunFrames(3);
        Assert.Equal(0.5f, animator.normalizedTime, 4);
    }

    [Fact]
    public void Stop_freezes_until_a_state_is_picked_again()
    {
        animator.SetInteger("animint", 1);
        host.RunFrames(3);
        animator.Stop();
        host.RunFrames(3);
        Assert.Equal(0.3f, animator.normalizedTime, 4);
        Assert.True(animator.isStopped);
        // Setting the same value again still restarts a stopped clip from zero: two frames later
        // the time is 0.2, not 0.5.
        animator.SetInteger("animint", 1);
        Assert.False(animator.isStopped);
        host.RunFrames(2);
        Assert.Equal(0.2f, animator.normalizedTime, 4);
        animator.Play("idle");
        // Play by name also writes the clip's index back to the parameter, here 0 for idle.
        Assert.Equal(0, animator.GetInteger("animint"));
        Assert.Equal(0f, animator.normalizedTime);
    }

    [Fact]
    public void Sway_tilts_the_pose_target_and_returns_to_rest()
    {
        var body = new GameObject("body");
        body.transform.SetParent(figure.transform);
        animator.poseTarget = body.transform;
        // The tilt about Z swings over one pass: the full 10 degrees at a quarter, back to none at
        // the half.
        animator.clips[1].swayDegrees = 10f;
        animator.SetInteger("animint", 1); // 1 s: a quarter pass after 0.25 s
        host.frameTime = 0.25f;
        host.RunFrames(1);
        Assert.Equal(10f, MathX.ToEuler(body.transform.localRotation).Z, 2);
        host.RunFrames(1);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so the
        // difference must be 0.
        Assert.Equal(0f, Quaternion.Dot(body.transform.localRotation, Quaternion.Identity) - 1f, 4);
    }

    [Fact]
    public void Clips_are_copied_with_the_object()
    {
        var copy = EngineObject.Instantiate(figure).GetComponent<Animator>()!;
        // Renaming a clip in the copy shows whether both animators hold the same clip objects;
        // they must not.
        copy.clips[0].name = "changed";
        Assert.Equal("idle", animator.clips[0].name);
    }
}
