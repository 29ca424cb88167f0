/*
 * Tests the static HostActivity calls with a scripted host in place of a real one. Call hands a
 * method name and its arguments to the host in Current, and Reply sends a string to a named method
 * on a named object. The reply waits until the engine steps. HostClass reaches the same host
 * through a lookup by class and field name.
 */
namespace Platform.Tests.Host;

public sealed class HostActivityTests : EngineTest
{
    /// <summary>
    /// Adds the frame count to each reply, so "success AUTH-CODE@1" also tells when it came. The
    /// callbacks are private, so delivery must not depend on their being public.
    /// </summary>
    private sealed class Bridge : Component
    {
        public readonly List<string> Replies = [];
        private void WXLoginSuccess(string code) => Replies.Add($"success {code}@{Time.FrameCount}");
        private void WXLoginFailed(string code) => Replies.Add($"failed {code}@{Time.FrameCount}");
    }

    [Fact]
    public void A_call_reaches_the_host_with_its_arguments_and_the_reply_arrives_between_frames()
    {
        var bridge = new SceneObject("WXUtils").AddComponent<Bridge>();
        // Replies from inside the Login call, to the callback named by that call's first argument.
        var host = new ScriptedHostActivity()
            .When("Login", call => HostActivity.Reply("WXUtils", call.StringArg(0)!, "AUTH-CODE"));
        HostActivity.Current = host;

        Assert.True(HostActivity.Call("Login", "WXLoginSuccess", "WXLoginFailed"));
        Assert.True(HostActivity.Call("WXPay", new[] { "app", "partner" }, "WXPaySuccess", null));
        // The reply has already been sent, but the caller must not see it before the next step.
        Assert.Empty(bridge.Replies);
        Step(1);

        Assert.Equal(["success AUTH-CODE@1"], bridge.Replies);
        var pay = host.Calls[1];
        Assert.Equal("WXPay", pay.MethodName);
        Assert.Equal(["app", "partner"], pay.ArrayArg(0)!);
        Assert.Equal("WXPaySuccess", pay.StringArg(1));
        // The null callback keeps its place as the third argument instead of being dropped.
        Assert.Null(pay.Args[2]);
    }

    [Fact]
    public void A_lone_string_array_or_null_reaches_the_host_as_one_argument()
    {
        var host = new ScriptedHostActivity();
        HostActivity.Current = host;
        string[] markets = ["com.market.one", "com.market.two"];

        // C# takes a lone string array, or a lone null, as the whole params array. The host must
        // still see one argument: here an array of two names, not two strings.
        Assert.True(HostActivity.Call("GoToAppMarket", markets));
        Assert.True(HostActivity.Call("OpenWebView", null!)); // as code without nullable checks writes it

        Assert.Equal(markets, Assert.Single(host.Calls[0].Args));
        Assert.Null(Assert.Single(host.Calls[1].Args));
    }

    [Fact]
    public void A_reply_sent_from_another_thread_is_delivered_on_the_frame_thread()
    {
        var bridge = new SceneObject("WXUtils").AddComponent<Bridge>();
        var replier = new Thread(() => HostActivity.Reply("WXUtils", "WXLoginFailed", "-2"));
        replier.Start();
        // Joining first makes sure the reply is waiting before the step, so the frame number is
        // certain.
        replier.Join();

        Step(1);

        Assert.Equal(["failed -2@1"], bridge.Replies);
    }

    [Fact]
    public void Without_a_host_activity_a_call_fails_with_a_logged_error()
    {
        // Installs no host, so it needs Current to be empty when a test starts.
        Assert.False(HostActivity.Call("SetWXAppID", "wx0123456789abcdef", "WXUtils"));
        Assert.True(LogLines.Contains(LogLevel.Error, "Host call SetWXAppID failed: no host activity"));
    }

    [Fact]
    public void Arguments_are_strings_or_string_arrays_only()
    {
        HostActivity.Current = new ScriptedHostActivity();

        // An unsupported argument type throws, unlike a missing host, which only returns false and
        // logs.
        Assert.Throws<ArgumentException>(() => HostActivity.Call("SetPortrait", 1));
    }

    [Fact]
    public void The_player_class_hands_out_the_installed_host_and_nothing_else()
    {
        var player = new HostClass(HostClass.PlayerClassName);
        Assert.Null(player.GetStatic(HostClass.CurrentActivityField));

        var host = new ScriptedHostActivity();
        HostActivity.Current = host;
        // Fetched before Current is replaced, so the call below must still reach the first host,
        // not the second.
        var activity = player.GetStatic(HostClass.CurrentActivityField);
        HostActivity.Current = new ScriptedHostActivity();

        Assert.NotNull(activity);
        Assert.True(activity.Call("InstallApk", "/tmp/a.apk"));
        Assert.Equal("InstallApk", Assert.Single(host.Calls).MethodName);
        Assert.Null(player.GetStatic("otherField"));
        Assert.Null(new HostClass("com.other.Class").GetStatic(HostClass.CurrentActivityField));
        Assert.True(LogLines.Contains(LogLevel.Error, "has no static field otherField"));
    }
}
