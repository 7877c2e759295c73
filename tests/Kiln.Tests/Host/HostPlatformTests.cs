/*
 * Checks the bridge between game code and its host platform in both directions. Game code looks up
 * the player class, takes the current activity from its static field and calls methods on it by
 * name. The host side sends messages to scene objects by name; these wait in the engine until a
 * frame is stepped. Each test opens its own headless host.
 */
using Kiln.Host;

namespace Kiln.Tests.Host;

[Collection(EngineCollection.Name)]
public sealed class HostPlatformTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        public void OnReward(string result) => Got.Add(result);
    }

    private sealed class Activity
    {
        public List<string> Calls { get; } = [];

        public void ShowBanner(int position) => Calls.Add($"ShowBanner({position})");

        public void HideBanner() => Calls.Add("HideBanner");

        public void Broken() => throw new InvalidOperationException("host blew up");
    }

    [Fact]
    public void Methods_are_invoked_by_name_on_the_current_activity()
    {
        using var host = new HeadlessHost();
        var activity = new Activity();
        HostPlatform.SetCurrentActivity(activity);

        using var player = HostPlatform.FindClass(HostPlatform.PlayerClassName);
        using var current = player.GetStaticObjectField("currentActivity");
        current.Call("ShowBanner", 3);
        current.Call("HideBanner");

        Assert.Equal(["ShowBanner(3)", "HideBanner"], activity.Calls);
        // Arguments are not converted: the text "3" does not fit the int parameter, so the call
        // fails just as an unknown method does.
        Assert.Throws<HostException>(() => current.Call("ShowBanner", "3"));
        Assert.Throws<HostException>(() => current.Call("NoSuchMethod"));
        // The method's own exception comes through unwrapped; Assert.Throws accepts this exact
        // type only.
        Assert.Equal("host blew up", Assert.Throws<InvalidOperationException>(() => current.Call("Broken")).Message);
    }

    [Fact]
    public void A_missing_class_or_an_empty_activity_field_fails()
    {
        using var host = new HeadlessHost();
        Assert.Throws<HostException>(() => HostPlatform.FindClass(HostPlatform.PlayerClassName));
        // Setting even a null activity makes the player class known, so FindClass now succeeds and
        // the failure moves to reading the empty field.
        HostPlatform.SetCurrentActivity(null);
        using var player = HostPlatform.FindClass(HostPlatform.PlayerClassName);
        Assert.Throws<HostException>(() => player.GetStaticObjectField("currentActivity"));
        Assert.Throws<HostException>(() => player.GetStaticObjectField("other"));
    }

    [Fact]
    public void Messages_wait_for_the_frame_and_reach_every_component_with_the_method()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Manager");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();

        var worker = new Thread(() => HostPlatform.SendMessage("Manager", "OnReward", "1"));
        worker.Start();
        // After the join the message has certainly been sent, so the empty list shows that it
        // waits for a frame and does not run on the sender's thread.
        worker.Join();
        Assert.Empty(first.Got);

        host.Step();
        Assert.Equal(["1"], first.Got);
        Assert.Equal(["1"], second.Got);

        // A message without a receiver throws neither here nor in the step; it leaves a log line
        // that tells a missing object from a missing method.
        HostPlatform.SendMessage("Nobody", "OnReward", "1");
        HostPlatform.SendMessage("Manager", "OnLoginFinish", "x");
        host.Step();
        Assert.True(host.Capture.ContainsText("found no active object named 'Nobody'"));
        Assert.True(host.Capture.ContainsText("none of its components has that method"));
    }
}
