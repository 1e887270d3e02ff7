/*
 * Checks when UiAnimator tells its state listeners that a clip was entered or left, and what a
 * throwing listener may disturb. Listeners are registered under a clip's name, while the Finished
 * event is raised by the animator for a clip that reaches its end. The tests play short clips on
 * the fixture's headless host and compare the recorded calls in order.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class AnimationStateTests : UiFixture
{
    /// <summary>
    /// One list takes the calls for all states it is registered under, so the order between two
    /// clips can be checked as well.
    /// </summary>
    private sealed class Recorder : IAnimationStateListener
    {
        public readonly List<string> Calls = [];
        public void OnStateEnter(SceneObject animated, string state) => Calls.Add("enter " + state);
        public void OnStateExit(SceneObject animated, string state) => Calls.Add("exit " + state);
    }

    /// <summary>
    /// Throws on entering only; leaving a state goes through quietly.
    /// </summary>
    private sealed class Failing : IAnimationStateListener
    {
        public void OnStateEnter(SceneObject animated, string state) => throw new InvalidOperationException("listener fault");
        public void OnStateExit(SceneObject animated, string state) { }
    }

    private static AnimationClip Move(string name, float seconds) =>
        new(name, new AnimationTrack("", AnimatedProperty.Position, Keyframe.At(0, Vector2.Zero), Keyframe.At(seconds, Vector2.One)));

    [Fact]
    public void States_are_entered_on_play_and_left_on_replace_stop_and_end()
    {
        var anim = new SceneObject("animated", Root).AddComponent<UiAnimator>();
        anim.AddClip(Move("a", 0.05f));
        anim.AddClip(Move("b", 0.05f));
        var rec = new Recorder();
        anim.StateListeners.Add("a", rec);
        anim.StateListeners.Add("b", rec);
        var finished = new List<string>();
        anim.Finished += n => finished.Add(n + " finished");

        anim.Play("a");
        anim.Play("b");                 // replaced: a is left first
        anim.Stop();
        anim.Stop();                    // nothing playing: nothing left
        anim.Play("a");
        // Five frames at 60 a second are about 83 ms, more than the clip's 50.
        Host.StepFrames(5);             // runs to its end
        Assert.Equal(["enter a", "exit a", "enter b", "exit b", "enter a", "exit a"], rec.Calls);
        // The replaced and the stopped run left their states too, but only the run that reached
        // its end raises Finished.
        Assert.Equal(["a finished"], finished);
        Assert.True(anim.StateListeners.Remove("a", rec));
        Assert.False(anim.StateListeners.Remove("a", rec));
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others_or_the_clip()
    {
        var anim = new SceneObject("animated", Root).AddComponent<UiAnimator>();
        anim.AddClip(Move("a", 0.05f));
        var rec = new Recorder();
        // Added ahead of the recorder, so the recorder is reached only if the calls go on after
        // the exception.
        anim.StateListeners.Add("a", new Failing());
        anim.StateListeners.Add("a", rec);
        Assert.True(anim.Play("a"));
        Assert.Equal(["enter a"], rec.Calls);
        Assert.True(anim.IsPlaying);
    }
}
