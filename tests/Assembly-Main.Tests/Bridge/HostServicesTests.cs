/*
 * Checks the bridge's services other than login: web view, screen orientation, package install,
 * app market, thumbnail and texture copy. Most tests start the bridge, call one method and compare
 * the calls the scripted host recorded, leaving out the registration call. The orientation tests
 * use static methods and read the shared Screen state, so they need no bridge and set the
 * orientation they start from. Answers from the host are delivered by running a frame, or by
 * calling the bridge's callback method directly.
 */
using Platform;

namespace AssemblyMain.Tests.Bridge;

public sealed class HostServicesTests : BridgeTest
{
    [Fact]
    public void The_web_view_opens_in_portrait_and_closing_it_returns_to_landscape_without_a_host_call()
    {
        var bridge = StartBridge();

        bridge.OpenInsideWebView("https://help.example.test/");

        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        var open = Assert.Single(CallsAfterRegistration);
        Assert.Equal("OpenWebView", open.MethodName);
        Assert.Equal(["https://help.example.test/"], open.Args);

        bridge.CloseWebView();

        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.True(LogLines.Contains(LogLevel.Info, "CloseWebView"));
        // Still the single OpenWebView call from before, so closing the view added none.
        Assert.Single(CallsAfterRegistration);
    }

    [Fact]
    public void Portrait_allows_turning_to_portrait_only_and_landscape_to_both_landscapes()
    {
        // Starts from the landscape that SetLandscape does not choose, so both calls below have to
        // change the orientation.
        Screen.Orientation = ScreenOrientation.LandscapeRight;

        WXUtils.SetPortrait();

        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.IsAutoRotating);
        // In the order of Switches: portrait, upside-down portrait, landscape left, landscape
        // right.
        Assert.Equal((true, false, false, false), Switches());

        WXUtils.SetLandscape();

        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.True(Screen.IsAutoRotating);
        Assert.Equal((false, false, true, true), Switches());
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.LandscapeLeft)]
    public void An_orientation_switch_changes_nothing_when_the_screen_already_has_it(ScreenOrientation already)
    {
        Screen.Orientation = already;
        // SetPortrait would leave these two switches at false and false, SetLandscape at false and
        // true. Starting from true and false, a rewrite by either method would show in the
        // comparison.
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeRight = false;
        var before = Switches();

        if (already == ScreenOrientation.Portrait) WXUtils.SetPortrait();
        else WXUtils.SetLandscape();

        Assert.Equal(already, Screen.Orientation);
        Assert.False(Screen.IsAutoRotating);
        Assert.Equal(before, Switches());
    }

    [Fact]
    public void A_package_install_is_handed_to_the_host()
    {
        var bridge = StartBridge();

        bridge.InstallApk("/data/shareData/game.apk");

        Assert.Equal(["/data/shareData/game.apk"], Assert.Single(CallsAfterRegistration, c => c.MethodName == "InstallApk").Args);
    }

    [Fact]
    public void The_app_market_gets_the_list_or_an_empty_one_and_the_callback_name()
    {
        var bridge = StartBridge();

        bridge.goToAppMarket(["com.market.one", "com.market.two"], () => { });
        // Called without arguments, the method still sends an array, an empty one, so the host
        // does not receive null.
        bridge.goToAppMarket();

        var calls = CallsAfterRegistration;
        Assert.Equal(["com.market.one", "com.market.two"], calls[0].ArrayArg(0)!);
        Assert.Equal("goToAppMarketCallback", calls[0].StringArg(1));
        Assert.Empty(calls[1].ArrayArg(0)!);
        Assert.Equal("goToAppMarketCallback", calls[1].StringArg(1));
    }

    /// <summary>
    /// Only the exact text "false" counts as a failure: "False", empty and null leave the callback
    /// alone. The last row shows that a failure with no stored callback is harmless.
    /// </summary>
    [Theory]
    [InlineData("false", true, 1)]
    [InlineData("true", true, 0)]
    [InlineData("False", true, 0)]
    [InlineData("", true, 0)]
    [InlineData(null, true, 0)]
    [InlineData("false", false, 0)]
    public void Only_a_false_market_answer_calls_the_stored_failure_callback(string? result, bool withCallback, int expectedCalls)
    {
        var failures = 0;
        // Answers as a real host would, by sending the result to the method whose name the bridge
        // passed as its second argument. It must be set up before the market request is made.
        Host.When("GoToAppMarket", call => HostActivity.Reply("WXUtils", call.StringArg(1)!, result));
        var bridge = StartBridge();

        bridge.goToAppMarket(["com.market.one"], withCallback ? () => failures++ : null);
        // The reply is a message to the bridge, so a frame is run for it to arrive before the
        // count is checked.
        RunFrames(1);

        Assert.Equal(expectedCalls, failures);
        Assert.True(LogLines.Contains(LogLevel.Info, "跳转应用市场 result:" + result));
    }

    [Fact]
    public void A_later_market_request_replaces_the_stored_callback()
    {
        var first = 0;
        var bridge = StartBridge();
        bridge.goToAppMarket(["m"], () => first++);
        // Passing no callback also replaces the stored one, so the failure below finds nothing to
        // call.
        bridge.goToAppMarket(["m"]);

        bridge.goToAppMarketCallback("false");

        Assert.Equal(0, first);
    }

    [Fact]
    public void The_thumbnail_is_made_once_from_the_app_icon_and_never_refreshed()
    {
        // The icon has to exist before the path is asked for, since that call makes the thumbnail.
        WriteAppIcon(Color(200, 30, 10));
        var bridge = StartBridge();

        var path = bridge.GetThumbBmpPath();

        Assert.Equal(Path.Combine(PersistentPath, "shareData", "thumbBmp.png"), path);
        var made = Texture.FromPng(File.ReadAllBytes(path))!;
        Assert.Equal((3, 2), (made.Width, made.Height));
        Assert.Equal(((byte)200, (byte)30, (byte)10, (byte)255), made.GetPixel(2, 1));

        // Changes both the icon and the finished file. The three junk bytes survive the second
        // call, which shows that an existing file is returned without being compared with the icon
        // or read as an image.
        WriteAppIcon(Color(0, 0, 255));
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(path, bridge.GetThumbBmpPath());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void Without_the_app_icon_the_thumbnail_fails_to_its_caller()
    {
        var bridge = StartBridge();

        Assert.Throws<InvalidOperationException>(bridge.GetThumbBmpPath);
        // A failed attempt must leave no file behind, because a later call would return it as the
        // finished thumbnail.
        Assert.False(File.Exists(Path.Combine(PersistentPath, "shareData", "thumbBmp.png")));
    }

    [Fact]
    public void A_readable_copy_has_the_source_pixels_and_leaves_the_active_render_target_as_it_was()
    {
        var bridge = StartBridge();
        var source = Color(1, 2, 3);
        var active = new RenderTexture(4, 4);
        // A target other than null is made active, so a copy that merely reset it to null would be
        // caught.
        RenderTexture.Active = active;

        var copy = bridge.DeCompress(source);

        Assert.NotSame(source, copy);
        Assert.Equal(source.Pixels, copy.Pixels);
        Assert.Same(active, RenderTexture.Active);
        // Active is static and would otherwise carry this target over into later tests.
        RenderTexture.Active = null;
    }

    private static (bool, bool, bool, bool) Switches() =>
        (Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight);

    /// <summary>
    /// Makes a single-colour texture of 3 by 2 pixels; the unequal sides let a size check notice
    /// swapped width and height.
    /// </summary>
    private static Texture Color(byte r, byte g, byte b)
    {
        var texture = new Texture(3, 2);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++) texture.SetPixel(x, y, r, g, b);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Writes the icon as AppIcon/logo.png under the resources folder, replacing an earlier one.
    /// </summary>
    private static void WriteAppIcon(Texture icon)
    {
        var folder = Path.Combine(Resources.ResourcesPath, "AppIcon");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "logo.png"), icon.EncodeToPng());
    }
}
