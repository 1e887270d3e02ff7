/*
 * Tests keyframe tracks on their own and then clips played by a TransformAnimator on scene
 * objects. A track gives a position or rotation for a time, a clip names one or more such
 * movements, and the animator applies them to transforms as the host steps frames. Play sets the
 * first pose without waiting for a frame; later poses need StepFrame. With frames of 100 ms, ten
 * steps make one second, which is how the expected values are reached.
 */
using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Scene;

public class TransformAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameMilliseconds: 100);

    public TransformAnimationTests()
    {
        SceneWorld.Reset();
        // One frame runs before the test body, so the clock has already ticked when the first clip
        // starts.
        _host.StepFrame();
    }

    public void Dispose()
    {
        SceneWorld.Reset();
        _host.Dispose();
    }

    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// The mode on a key governs the stretch that leads up to it, so only the second key carries
    /// it. Positions run from 0 to 4 and angles from 0 to a quarter turn. Eased at 0.25, the share
    /// is 0.15625, which gives x = 4 * 0.15625 = 0.625 and an angle of 0.15625 * pi / 2 = 0.245437.
    /// Step keeps the first key until the second is reached.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 1f, MathF.PI / 8)]
    [InlineData(KeyInterpolation.Linear, 0.5f, 2f, MathF.PI / 4)]
    [InlineData(KeyInterpolation.EaseInOut, 0.25f, 0.625f, 0.245437f)]  // smoothstep(0.25) = 0.15625
    [InlineData(KeyInterpolation.Step, 0.5f, 0f, 0f)]
    [InlineData(KeyInterpolation.Linear, 2f, 4f, MathF.PI / 2)]          // past the end: the last key
    public void Tracks_interpolate_positions_and_slerp_rotations(KeyInterpolation how, float t, float x, float angle)
    {
        var track = new TransformTrack("",
            [new(0, Vector3.Zero), new(1, new Vector3(4, 0, 0), how)],
            [new(0, Quaternion.Identity), new(1, Quarter, how)]);
        Assert.Equal(x, track.EvaluatePosition(t)!.Value.X, 4);
        var q = track.EvaluateRotation(t)!.Value;
        Assert.Equal(1f, q.Length(), 4);
        // W of a unit quaternion is the cosine of half the angle. The clamp keeps a rounding error
        // just above 1 from turning Acos into NaN.
        Assert.Equal(angle, 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)), 3);
    }

    [Fact]
    public void A_camera_plays_a_clip_by_name_reaches_its_last_pose_and_reports_the_end()
    {
        var o = new SceneObject("camera");
        o.AddComponent<Camera>();
        var anim = o.AddComponent<TransformAnimator>();
        var catchPose = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        anim.AddClip(TransformClip.Of("throw_camera_catch",
            [new(0, new Vector3(0, 3, 5)), new(1, new Vector3(0, 4, 2), KeyInterpolation.EaseInOut)],
            [new(0, Quaternion.Identity), new(1, catchPose)]));
        var finished = new List<string>();
        anim.Finished += finished.Add;

        Assert.False(anim.Play("no such clip"));
        Assert.True(anim.Play("throw_camera_catch"));
        Assert.Equal(new Vector3(0, 3, 5), o.Transform.LocalPosition);      // the first pose at once
        _host.StepFrames(5);
        Assert.True(anim.IsPlayingClip("throw_camera_catch"));
        // Z runs from 5 to 2 and easing gives exactly half at the middle, so 5 - 3 * 0.5 = 3.5.
        Assert.Equal(3.5f, o.Transform.LocalPosition.Z, 3);                 // 0.5 s: half way (ease in-out)
        Assert.Empty(finished);
        _host.StepFrames(5);
        Assert.Equal(["throw_camera_catch"], finished);
        Assert.False(anim.IsPlaying);
        Assert.Equal("throw_camera_catch", anim.LastFinished);
        Assert.Equal(new Vector3(0, 4, 2), o.Transform.LocalPosition);
        // Compared without a tolerance: the end must land on the last key itself, not on a value
        // close to it.
        Assert.Equal(catchPose, o.Transform.LocalRotation);
        _host.StepFrames(3);
        Assert.Single(finished);                                            // once
    }

    [Fact]
    public void The_default_clip_plays_on_activation_and_on_a_bare_play()
    {
        var block = new SceneObject("block");
        // Switched off first, so that the animator is not enabled before its clips have been
        // added.
        block.SetActive(false);
        var anim = block.AddComponent(new TransformAnimator { PlayOnEnable = true });
        anim.AddClip(TransformClip.Of("idle", [new(0, new Vector3(0, 1, 0)), new(0.5f, new Vector3(0, 1.2f, 0))]));
        anim.AddClip(TransformClip.Of("other", [new(0, new Vector3(9, 9, 9))]));
        Assert.Equal("idle", anim.DefaultClip);                              // the first clip added

        block.SetActive(true);
        Assert.True(anim.IsPlayingClip("idle"));
        Assert.Equal(1f, block.Transform.LocalPosition.Y);
        anim.Play("other");
        Assert.Equal(9f, block.Transform.LocalPosition.X);
        // A bare Play goes back to the default clip, not to the one played last.
        Assert.True(anim.Play());
        Assert.True(anim.IsPlayingClip("idle"));
        // 0.6 s is past the end of this 0.5 s clip, so the object rests at the last key.
        _host.StepFrames(6);
        Assert.Equal(1.2f, block.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_track_moves_a_child_by_its_path_and_a_looping_clip_never_ends()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("arm", root);
        var anim = root.AddComponent<TransformAnimator>();
        // The path names a child below the animator's object, so the root itself must stay where
        // it is.
        anim.AddClip(new TransformClip("swing", new TransformTrack("arm", [new(0, Vector3.Zero), new(1, Vector3.UnitX)])) { Wrap = ClipWrap.Loop });
        var ended = false;
        anim.Finished += _ => ended = true;
        anim.Play("swing");
        _host.StepFrames(13);                                               // 1.3 s: 0.3 into the second round
        Assert.Equal(0.3f, child.Transform.LocalPosition.X, 3);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.False(ended);
        Assert.True(anim.IsPlaying);
    }
}
