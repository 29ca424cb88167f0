using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.Configuration;

public sealed class AppConfigTests : LauncherTest
{
    private static AppConfig Config => AppConfig.Instance;

    [Fact]
    public void A_new_record_holds_the_defaults_and_the_deployment_settings()
    {
        Assert.Equal("App:1.0.0 Res:0", Config.GameVersionText);
        Assert.Equal(("1.0.0", "0", "1.0.0"), (Config.AppVersion, Config.ResVersion, Config.LatestAppVersion));
        Assert.Equal(Server.BaseUrls, Config.SvrConfigUrlArr);
        Assert.Equal("Android", Config.GetPlatformName());
        Assert.False(Config.IsUnderReview || Config.IsDebug || Config.isLoaded || Config.testUpdate);
        Assert.Equal("###Update###", AppConfig.AgreementsUpdateTag);
    }

    [Fact]
    public void Consent_is_kept_per_app_version_in_the_preferences()
    {
        Assert.True(Config.IsFirstOpen);

        Config.IsFirstOpen = false;
        Assert.False(Config.IsFirstOpen);
        Assert.Equal(0, Prefs.GetInt("IsFirstOpen_1.0.0", -1));

        Config.AppVersion = "1.1.0";
        Assert.True(Config.IsFirstOpen);
        Assert.Equal(0, Prefs.GetInt("IsFirstOpen_1.0.0", -1));
        Assert.False(Prefs.HasKey("IsFirstOpen_1.1.0"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Full_screen_reads_true_only_for_1_or_when_never_written(int? stored, bool expected)
    {
        if (stored is { } value) Prefs.SetInt("IsWindowsFullScreen", value);

        Assert.Equal(expected, Config.IsWindowsFullScreen);
    }

    [Fact]
    public void Flags_are_written_as_1_and_0_and_lengths_as_they_are()
    {
        Config.IsWindowsFullScreen = false;
        Config.PrivatePolicyLength = 120;
        Config.ServiceAgreementLength = 7;

        Assert.Equal((0, 120, 7), (Prefs.GetInt("IsWindowsFullScreen"), Prefs.GetInt("PrivatePolicyLength"), Prefs.GetInt("ServiceAgreementLength")));
        Assert.Equal((false, 120, 7), (Config.IsWindowsFullScreen, Config.PrivatePolicyLength, Config.ServiceAgreementLength));
    }

    [Theory]
    [InlineData("1.0.0-beta", true)]
    [InlineData("1.0.0-beta ", false)]
    [InlineData("1.0.0-BETA", false)]
    [InlineData("1.0.0", false)]
    [InlineData("", false)]
    public void Only_the_exact_app_version_is_under_review(string reviewVersion, bool expected)
    {
        Config.AppVersion = "1.0.0-beta";

        Assert.Equal(expected, Config.IsCurVersionUnderReview(reviewVersion));
    }

    [Theory]
    [InlineData("policy", "policy", "")]
    [InlineData("###Update###policy", "###Update###policy", "")]
    [InlineData("policy text\n###Update###  changed section 3 \n", "policy text\n", "changed section 3")]
    [InlineData("a###Update###b###Update###c", "a", "b###Update###c")]
    [InlineData("", "", "")]
    public void An_agreement_is_split_at_its_first_update_marker(string text, string content, string note)
    {
        Config.ParseAgreementsInfo(text, out var localContent, out var updateInfo);

        Assert.Equal((content, note), (localContent, updateInfo));
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(5, 6, false, false)]
    [InlineData(4, 6, true, false)]
    [InlineData(5, 7, false, true)]
    public void Agreement_changes_are_flagged_when_lengths_differ_from_the_stored_ones(int storedAgreement, int storedPolicy, bool agreementChanged, bool policyChanged)
    {
        Config.ServiceAgreementLength = storedAgreement;
        Config.PrivatePolicyLength = storedPolicy;

        Config.LoadNoticeAB("{\"xieyi\":\"terms###Update###note\",\"yinsi\":\"policy\"}");

        Assert.Equal(("terms", "note", "policy"), (Config.xieyi, Config.ServiceAgreementUpdateInfo, Config.yinsi));
        Assert.Equal((agreementChanged, policyChanged), (Config.IsServiceAgreementUpdate, Config.IsPrivatePolicyUpdate));
    }

    [Fact]
    public void A_notice_with_missing_keys_empties_them_and_a_damaged_one_changes_nothing()
    {
        Config.LoadNoticeAB("{\"gonggao\":\"news\",\"unknown\":3}");
        Assert.Equal(("news", "", ""), (Config.gonggao, Config.xieyi, Config.vx));

        Config.LoadNoticeAB("{\"gonggao\": ");
        Config.LoadNoticeAB("null");
        Assert.Equal("news", Config.gonggao);
    }
}
