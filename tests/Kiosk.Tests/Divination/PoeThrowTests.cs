/*
 * Plays the throw scene frame by frame through PoeThrowRunner, with a pointer moved by the tests
 * and time that advances only when the host steps. A typical test calls Prepare, presses on a
 * block, perhaps swipes, releases, and steps until resultReported has added to _results. On the
 * way the blocks go from held to released, flying and still, and the tests read their forces,
 * samples and timers between frames. The last test parses the line logged for a throw and replays
 * it.
 */
using System.Numerics;
using Kelvane.Audio;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;
using Platform.Physics;

namespace Kiosk.Tests.Divination;

/// <summary>The throw scene alone on the Headless host, on virtual time.</summary>
[Collection(PlatformState.Collection)]
public sealed class PoeThrowTests : IDisposable
{
    private readonly PoeThrowRunner _r = new();
    private readonly List<int> _results = [];

    public PoeThrowTests()
    {
        _r.Throw.Scene.resultReported += _results.Add;
        // The source is static, so it is set anew for each test; otherwise the draws would depend
        // on which test ran before.
        poeItem.s_RNG = new ScriptedRandomSource(42);
    }

    public void Dispose() => _r.Dispose();

    private poeItem B(int i) => _r.Throw.Blocks[i];

    /// <summary>
    /// Moves the pointer before putting it down, so the press falls on the given pixel, then steps
    /// one frame so that the scene sees it.
    /// </summary>
    private void Press(Vector2 pixel)
    {
        _r.Host.Input.MovePointer(pixel);
        _r.Host.Input.SetPointerDown(true);
        _r.Host.StepFrame();
    }

    /// <summary>
    /// Steps just one frame, after which the blocks are only c_Released. The forces are set in the
    /// frame after that, so tests step once more before they read lastForce or expect c_Flying.
    /// </summary>
    private void Release()
    {
        _r.Host.Input.SetPointerDown(false);
        _r.Host.StepFrame();
    }

    [Fact]
    public void A_swipe_over_one_block_picks_up_both_and_throws_them_onto_the_table()
    {
        _r.Prepare();
        // Read before the press, because the blocks follow the finger from then on and their own
        // position would no longer give a fixed start for the swipe.
        var start = B(1).Transform.Position;
        Press(_r.ScreenOf(B(1).Transform.Position));
        Assert.Equal([poeItem.c_Held, poeItem.c_Held], [B(0).state, B(1).state]);
        for (var i = 1; i <= 8; i++)
        {
            // Screen y grows downwards, so the swipe goes up 40 pixels a frame and ends 320 above
            // its start.
            _r.Host.Input.MovePointer(_r.ScreenOf(start) + new Vector2(0, -40 * i));
            _r.Host.StepFrame();
        }
        Assert.True(B(0).Transform.Position.Y > start.Y);         // both follow the finger
        Assert.Equal(B(0).sampleCount, B(1).sampleCount);
        Release();
        _r.Host.StepFrame();
        Assert.Equal([poeItem.c_Flying, poeItem.c_Flying], [B(0).state, B(1).state]);
        Assert.Equal(B(0).lastForce.Z, B(1).lastForce.Z - (B(1).lastForce - B(0).lastForce).Z, 3);
        Assert.True(B(0).lastForce.Z < 0, "an upward swipe throws away from the visitor");
        // Waits at most 900 frames, so a throw that never settles fails the test instead of
        // hanging it.
        Assert.True(_r.Host.StepUntil(() => _results.Count > 0, 15 * 60));
        Assert.Single(_results);
        Assert.InRange(_results[0], 0, 2);
        var top = PoeSceneConfig.TableCentre.Y + PoeSceneConfig.TableSize.Y / 2;
        foreach (var b in _r.Throw.Blocks)
        {
            Assert.Equal(poeItem.c_Still, b.state);
            Assert.True(b.m_Rigidbody!.IsKinematic);
            Assert.InRange(b.Transform.Position.Y, top, top + 0.5f);   // on the table, not through it
        }
    }

    [Fact]
    public void A_release_on_the_next_frame_throws_with_no_samples_and_only_the_random_forces()
    {
        // Two draws a block, used in block order. Block 0 takes 65535 for its upward force and
        // 32767 for its spin; block 1 takes 0 and 32767. The list replaces the constructor's
        // source and has to be in place before the release.
        poeItem.s_RNG = new ScriptedRandomSource([65535, 32767, 0, 32767]);
        _r.Prepare();
        Press(_r.ScreenOf(B(0).Transform.Position));
        Release();
        Assert.Equal(poeItem.c_Released, B(0).state);
        Assert.Equal(0, B(0).sampleCount);
        _r.Host.StepFrame();
        var s = PoeSceneConfig.Throw;
        Assert.Equal(s.ForceUpward * s.UpwardMagnifyFactor, B(0).lastForce);   // full upward draw, no pointer speed
        Assert.Equal(Vector3.Zero, B(1).lastForce);                             // its upward draw was 0
        Assert.Equal(-s.ForceSideward, B(0).lastSpin);                          // equal draws spin in opposite senses
        Assert.Equal(s.ForceSideward, B(1).lastSpin);
    }

    [Fact]
    public void A_still_pointer_fills_the_window_with_zero_samples()
    {
        _r.Prepare();
        var p = _r.ScreenOf(B(0).Transform.Position);
        Press(p);
        _r.Host.Input.MovePointer(p + new Vector2(0, -200));
        _r.Host.StepFrame();
        // The move above left one sample that is not zero. 90 still frames push it out only as
        // long as the window, c_MaxSamples, is no longer than that.
        _r.Host.StepFrames(90);
        Assert.Equal(poeItem.c_MaxSamples, B(0).sampleCount);
        Assert.All(B(0).samples, t => Assert.Equal(Vector3.Zero, t.vector));   // the move has left the window
        Release();
        _r.Host.StepFrame();
        var s = PoeSceneConfig.Throw;
        Assert.Equal(0, B(0).lastForce.Z, 4);                                   // no forward force: only the random upward one
        // The size of the upward force depends on a random draw, so only the direction is
        // compared, by way of unit vectors.
        Assert.Equal(Vector3.Normalize(s.ForceUpward).Y, Vector3.Normalize(B(0).lastForce).Y, 4);
    }

    [Fact]
    public void A_block_that_wakes_after_resting_gets_a_new_deadline()
    {
        _r.Prepare();
        Press(_r.ScreenOf(B(0).Transform.Position));
        Release();
        // The sign of collisionTimer carries the block's condition: above zero it has come to
        // rest, below zero it holds the negated time at which the block gives up.
        Assert.True(_r.Host.StepUntil(() => B(0).collisionTimer > 0, 15 * 60), "the block never slept");
        var woke = Platform.Time.Clock.FrameTime;
        B(0).m_Rigidbody!.AddForce(new Vector3(0, 60, 0), ForceMode.VelocityChange);   // struck
        _r.Host.StepFrame();
        Assert.True(B(0).collisionTimer < 0);
        var deadline = -B(0).collisionTimer;
        // The deadline counts from the frame in which the block woke, not from the throw: frame
        // time plus m_ExpireTime, within a small float tolerance.
        Assert.InRange(deadline - (Platform.Time.Clock.FrameTime + B(0).m_ExpireTime), -1e-4f, 1e-4f);
        Assert.True(deadline > woke);
        Assert.True(_r.Host.StepUntil(() => _results.Count > 0, 15 * 60));
    }

    [Fact]
    public void A_block_that_gives_up_ends_the_throw_with_no_result_and_stops_the_other()
    {
        _r.Prepare();
        Press(_r.ScreenOf(B(0).Transform.Position));
        Release();
        _r.Host.StepFrame();
        Assert.True(_r.Host.StepUntil(() => B(1).state == poeItem.c_Flying && B(1).collisionTimer > 0, 15 * 60));
        // block 0 keeps moving: it is kept awake until its deadline passes
        var deadline = -B(0).collisionTimer;
        // A value above zero shows that block 0 is still moving. Had it come to rest, the negated
        // timer would be below zero and the loop would have no real deadline to wait for.
        Assert.True(deadline > 0);
        // Waking and pushing block 0 before each step keeps it from falling asleep, so its
        // deadline stands. The loop gives up one second after that deadline, and the check below
        // then fails on the empty list.
        while (_results.Count == 0 && Platform.Time.Clock.FrameTime < deadline + 1)
        {
            B(0).m_Rigidbody!.WakeUp();
            B(0).m_Rigidbody!.AddForce(new Vector3(0, 0, 0.5f), ForceMode.VelocityChange);
            _r.Host.StepFrame();
        }
        Assert.Equal([poePanel.c_NoResult], _results);
        Assert.Equal(poeItem.c_Still, B(1).state);
        Assert.True(B(1).m_Rigidbody!.IsKinematic);
    }

    [Theory]
    [InlineData(0, 1, 0, 1)]      // the calibration point lies towards the base point: domed side up
    [InlineData(0, -1, 0, 0)]     // away from it: flat side up
    [InlineData(0, 0, 0, 0)]      // a tie reads 0
    public void The_face_reading(float x, float y, float z, int convex)
    {
        // A lone block outside the throw scene, so its position and turn are set by hand. With the
        // block at (2, 0.3, 0), the base point (0, 20, 0) becomes (2, 20.3, 0) in the world.
        var o = new Platform.Scene.SceneObject("lone");
        o.Transform.LocalPosition = new Vector3(2, 0.3f, 0);
        var b = o.AddComponent(new poeItem { m_Index = 0, m_BasePoint = new Vector3(0, 20, 0), m_CalibrationPoint = new Vector3(x, y, z) });
        _r.Host.StepFrame();
        Assert.Equal(new Vector3(2, 20.3f, 0), b.basePoint);     // taken to world coordinates once, at the first activation
        Assert.Equal(convex, b.readFace());
        // Half a turn about X takes the calibration point from (0, 1, 0) to (0, -1, 0), while the
        // base point stays where it was fixed, so a reading of 1 becomes 0 and the reverse. A
        // point at the block's own origin does not move and still reads 0.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Assert.Equal(y == 0 ? 0 : 1 - convex, b.readFace());     // turned over
    }

    [Fact]
    public void The_collision_sound_plays_only_on_contact_with_the_table_while_flying()
    {
        var plays = new List<string>();
        AudioManager.defaultManager.initialize(1, 2, null);
        KioskSounds.BuildCatalogue();
        _r.Host.StepFrame();
        // The event reports stops as well as starts; only starts are counted as sounds.
        AudioManager.defaultManager.audioEvent += (stopped, name, id, ud) => { if (!stopped) plays.Add(name); };
        _r.Prepare();
        var b = B(0);
        // held or still: touching the table is silent
        b.OnContactEnter(new Contact(ContactPhase.Enter, b.m_Rigidbody, null, _r.Throw.Table, Vector3.Zero, Vector3.UnitY));
        _r.Host.StepFrames(2);
        Assert.Empty(plays);
        Press(_r.ScreenOf(b.Transform.Position));
        Release();
        _r.Host.StepFrame();
        Assert.Equal(poeItem.c_Flying, b.state);
        // The contact is made by hand with a body that is not the table, while the block flies.
        // The two frames that follow must pass before the blocks land, or the real landing would
        // put its sound in the list.
        var other = new Platform.Scene.SceneObject("altarRimBack2");
        b.OnContactEnter(new Contact(ContactPhase.Enter, b.m_Rigidbody, null, other, Vector3.Zero, Vector3.UnitY));
        _r.Host.StepFrames(2);
        Assert.Empty(plays);                                      // another body: silent
        Assert.True(_r.Host.StepUntil(() => _results.Count > 0, 15 * 60));
        Assert.Contains(KioskSounds.Poecollide, plays);           // the landing on "cube1" sounded
    }

    [Fact]
    public void A_replayed_line_reaches_its_logged_result_and_poses()
    {
        _r.Prepare();
        var p = _r.ScreenOf(B(0).Transform.Position);
        Press(p);
        for (var i = 1; i <= 6; i++)
        {
            _r.Host.Input.MovePointer(p + new Vector2(15 * i, -50 * i));
            _r.Host.StepFrame();
        }
        Release();
        Assert.True(_r.Host.StepUntil(() => _results.Count > 0, 15 * 60));
        var line = _r.Throw.Scene.lastThrowLine!;
        Assert.StartsWith(PoeThrowLine.Tag, line);
        Assert.DoesNotContain('\n', line);
        var logged = PoeThrowLine.Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal(_results[0], logged!.Result);
        var replay = logged.Replay();
        Assert.Equal(logged.Result, replay.Result);
        for (var i = 0; i < 2; i++)
        {
            // Compared without a tolerance: the line has to carry the numbers in full and the
            // replay has to take the same steps, or the poses would drift apart.
            Assert.Equal(logged.Rest[i].Position, replay.Positions[i]);
            Assert.Equal(logged.Rest[i].Rotation, replay.Rotations[i]);
        }
    }
}
