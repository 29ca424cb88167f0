using Platform;

namespace AssemblyMain.Tests.Bridge;

public sealed class ShareAndPayTests : BridgeTest
{
    private static WXShareData Sample(WXShareSceneType scene = WXShareSceneType.WXSceneSession) => new()
    {
        scene = scene,
        path = "pages/index",
        title = "Fire out!",
        description = null,
        thumbBmpPath = "/data/shareData/thumbBmp.png",
        miniProgram = "gh_0123",
        webpageUrl = "https://game.example.test/",
    };

    [Theory]
    [InlineData(WXShareType.Text, "WXShareText")]
    [InlineData(WXShareType.Image, "WXShareImage")]
    [InlineData(WXShareType.Video, "WXShareVideo")]
    [InlineData(WXShareType.Web, "WXShareWeb")]
    [InlineData(WXShareType.MiniProgram, "WXShareMiniProgram")]
    [InlineData(WXShareType.LaunchMiniProgram, "WXLaunchMiniProgram")]
    [InlineData(WXShareType.OpenCustomerServiceChat, "WXOpenCustomerServiceChat")]
    public void Each_share_type_calls_its_host_method_with_the_packed_fields_and_one_reply_for_both_outcomes(WXShareType type, string method)
    {
        var bridge = StartBridge();

        bridge.OnWXShare(type, Sample());

        var call = Assert.Single(CallsAfterRegistration);
        Assert.Equal(method, call.MethodName);
        Assert.Equal(new[] { "0", "pages/index", "Fire out!", null, "/data/shareData/thumbBmp.png", "gh_0123", "https://game.example.test/" }, call.ArrayArg(0)!.AsEnumerable());
        Assert.Equal("WXShareFinish", call.StringArg(1));
        Assert.Equal("WXShareFinish", call.StringArg(2));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_share_type_outside_the_enumeration_makes_no_host_call(int type)
    {
        var bridge = StartBridge();

        bridge.OnWXShare((WXShareType)type, Sample());

        Assert.Empty(CallsAfterRegistration);
    }

    [Theory]
    [InlineData(WXShareSceneType.WXSceneSession, "0")]
    [InlineData(WXShareSceneType.WXSceneTimeline, "1")]
    [InlineData(WXShareSceneType.WXSceneFavorite, "2")]
    public void The_scene_is_the_first_element_as_decimal_text(WXShareSceneType scene, string expected)
    {
        var bridge = StartBridge();

        Assert.Equal(expected, bridge.FormatWXShareData(Sample(scene))[0]);
    }

    [Fact]
    public void A_payment_calls_the_host_with_the_fields_in_order_and_both_replies()
    {
        var bridge = StartBridge();

        bridge.OnWXPay(new WXPayData
        {
            appId = "wxapp", partnerId = "1234567890", prepayId = "wx2017", packageValue = "Sign=WXPay",
            nonceStr = "n0nce", timeStamp = "1700000000", sign = "C380BEC2",
        });

        var call = Assert.Single(CallsAfterRegistration);
        Assert.Equal("WXPay", call.MethodName);
        Assert.Equal(["wxapp", "1234567890", "wx2017", "Sign=WXPay", "n0nce", "1700000000", "C380BEC2"], call.ArrayArg(0)!);
        Assert.Equal(["WXPaySuccess", "WXPayFailed"], call.Args.Skip(1));
    }

    [Fact]
    public void Share_and_pay_replies_are_logged_whatever_their_text_and_reach_nothing_else()
    {
        Host.When("WXShareText", call => HostActivity.Reply("WXUtils", call.StringArg(2)!, "0"))
            .When("WXPay", call => HostActivity.Reply("WXUtils", call.StringArg(2)!, "-2"));
        var bridge = StartBridge();

        bridge.OnWXShareText(Sample());
        bridge.OnWXPay(new WXPayData());
        HostActivity.Reply("WXUtils", "WXPaySuccess", new string('x', 10_000));
        HostActivity.Reply("WXUtils", "WXShareFinish", null);
        RunFrames(1);

        Assert.True(LogLines.Contains(LogLevel.Info, "拉起微信 code:0"));
        Assert.True(LogLines.Contains(LogLevel.Info, "支付结果 code:-2"));
        Assert.True(LogLines.Contains(LogLevel.Info, "支付结果 code:xxxx"));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
