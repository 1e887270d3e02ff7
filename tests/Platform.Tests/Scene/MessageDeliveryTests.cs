/*
 * Checks that MessageDelivery finds a scene object by name and calls a public method of one of its
 * components by name, with a string argument. Hearing and its base write down what they receive,
 * so a test posts messages, steps the headless host by a frame and compares the Heard list. Error
 * lines from the log are collected alongside, to tell a failed call from a dropped message.
 */
using Platform.Loop;
using Platform.Scene;

namespace Platform.Tests.Scene;

internal class HearingBase : Component
{
    public List<string> Heard = [];

    public void hear(string text) => Heard.Add("base " + text);

    public virtual void answer(string text) => Heard.Add("base answer " + text);
}

/// <summary>
/// Together with its base it offers the cases delivery must handle: inherited, own, overridden,
/// value-returning and throwing methods.
/// </summary>
internal sealed class Hearing : HearingBase
{
    public void own(string text) => Heard.Add("own " + text);

    public int counted(string text)
    {
        Heard.Add("counted " + text);
        return Heard.Count;
    }

    public override void answer(string text) => Heard.Add("answer " + text);

    public void fail(string text) => throw new InvalidOperationException("cannot take " + text);
}

[Collection(PlatformState.Collection)]
public sealed class MessageDeliveryTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = [];

    public MessageDeliveryTests()
    {
        // The platform state is static, so it is cleared before the host is built and again in
        // Dispose.
        PlatformContext.Reset();
        _host = new HeadlessHost();
        Log.Log.LineWritten += Keep;
    }

    public void Dispose()
    {
        Log.Log.LineWritten -= Keep;
        PlatformContext.Reset();
        _host.Dispose();
    }

    private void Keep(Log.LogLevel level, string line)
    {
        // The asserts take the same lock, so a line logged on another thread cannot change the
        // list while it is read.
        if (level == Log.LogLevel.Error) lock (_errors) _errors.Add(line);
    }

    [Theory]
    [InlineData("hear", "base x")]
    [InlineData("own", "own x")]
    [InlineData("counted", "counted x")]
    [InlineData("answer", "answer x")]
    public void An_operation_is_delivered_whether_declared_on_the_type_or_a_base_and_whatever_it_returns(string operation, string heard)
    {
        var box = new SceneObject("box").AddComponent<Hearing>();
        MessageDelivery.Post("box", operation, "x");
        _host.StepFrames(1);
        Assert.Equal([heard], box.Heard);
    }

    [Fact]
    public void A_throwing_operation_is_logged_and_the_messages_after_it_are_still_delivered()
    {
        var box = new SceneObject("box").AddComponent<Hearing>();
        MessageDelivery.Post("box", "fail", "a");
        MessageDelivery.Post("box", "own", "b");
        _host.StepFrames(1);
        // Posting again after a frame shows that a failure also leaves later frames working.
        MessageDelivery.Post("box", "fail", "c");
        MessageDelivery.Post("box", "hear", "d");
        _host.StepFrames(1);
        Assert.Equal(["own b", "base d"], box.Heard);
        lock (_errors)
        {
            Assert.Equal(2, _errors.Count);
            Assert.All(_errors, e => Assert.StartsWith("message fail to 'box' failed: System.InvalidOperationException: cannot take ", e));
        }
    }

    [Fact]
    public void The_first_enabled_component_with_the_operation_takes_it_and_the_rest_is_dropped()
    {
        var o = new SceneObject("box");
        var off = o.AddComponent<Hearing>();
        off.Enabled = false;
        var on = o.AddComponent<Hearing>();
        var second = o.AddComponent<Hearing>();
        MessageDelivery.Post("box", "own", "x");
        MessageDelivery.Post("box", "nothing", "y");
        MessageDelivery.Post("nobody", "own", "z");
        _host.StepFrames(1);
        // The disabled component is passed over, the first enabled one takes the message and the
        // second gets no copy. The unknown operation and the unknown object leave neither a
        // pending message nor an error line.
        Assert.Equal((0, 1, 0), (off.Heard.Count, on.Heard.Count, second.Heard.Count));
        Assert.Equal(0, MessageDelivery.Pending);
        lock (_errors) Assert.Empty(_errors);
    }
}
