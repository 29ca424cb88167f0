/*
 * Runs the launch screen in a real window and judges it by the share of matching pixels in regions
 * of a screenshot, together with the state of the UI objects. The class fixture holds one
 * LaunchWindow for the tests, and the constructor prepares it afresh before each of them. A test
 * publishes what it needs, opens the scene, drives it with the X server's pointer or direct UI
 * calls, waits with RunUntil or Settle, and then takes its shot. Publishing comes before Open
 * because the launch sequence starts reading as soon as the scene runs.
 */
using Platform;
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>
/// The launch screen in a real window at each phase of a launch, checked by its pixels; the
/// screenshots stay in artifacts/screenshots.
/// </summary>
[Trait("Category", "Window")]
[Collection(LaunchCollection.Name)]
public sealed class LaunchWindowTests : IClassFixture<LaunchWindowTests.Window>
{
    private readonly LaunchWindow _window;

    /// <summary>
    /// xUnit creates the class anew for each test but passes the same fixture, so Prepare has to
    /// run here. It also brings the window back to 1280x720 after a test that resized it, which the
    /// fixed pixel positions below rely on.
    /// </summary>
    public LaunchWindowTests(Window fixture)
    {
        _window = fixture.Launch;
        _window.Prepare();
    }

    /// <summary>
    /// Set by Open: null before the first one, and until a test opens its own scene it still refers
    /// to the screen of the test before.
    /// </summary>
    private LaunchUI UI => _window.UI;

    /// <summary>The one window of the class's tests.</summary>
    public sealed class Window : IAsyncLifetime
    {
        /// <summary>
        /// xUnit awaits InitializeAsync before it builds the test class, so the constructor finds
        /// this filled.
        /// </summary>
        public LaunchWindow Launch { get; private set; } = null!;

        public async Task InitializeAsync() => Launch = await LaunchWindow.StartAsync();

        public async Task DisposeAsync() => await Launch.DisposeAsync();
    }

    /// <summary>
    /// Walks one launch from consent to quit. The faults on the first mirror stop the download at a
    /// known point, so that the half-full bar, the retry question and the final failure can each be
    /// inspected at rest.
    /// </summary>
    [Fact]
    public void A_first_launch_asks_for_consent_shows_both_texts_downloads_asks_to_retry_after_a_cut_transfer_and_reports_the_failed_update()
    {
        _window.PublishConfiguration(AgreementTexts.ServiceAgreement, AgreementTexts.PrivacyPolicy);
        // 2 << 20 is 2 MiB, so the two bundles make the 4.00MB total awaited below, and one
        // finished bundle accounts for 2.00MB of it.
        new UpdateFolder(_window.ContentPath).Add("main_art", 2 << 20, seed: 1).Add("main_scene", 2 << 20, seed: 2).Publish();
        // Bundles come from the end of the list: "main_scene" arrives whole; "main_art" is held,
        // then cut off after 256 KiB at every try.
        var mirror = _window.Server.Mirrors[0];
        // The filter confines the faults to main_art. They are set before Open, or the transfer
        // could be through before it is held.
        mirror.Faults.PathFilter = "main_art";
        mirror.Faults.CutAfterBytes = 256 << 10;
        mirror.Faults.Pause();
        _window.Open(withLaunchSequence: true);

        var consent = UI._linkTextDialog;
        _window.RunUntil(() => consent.SceneObject.ActiveInHierarchy, "the consent dialog");
        // A dialog that is still fading in blends with what lies behind it, and the colour shares
        // would come out too low.
        _window.Settle(consent);
        var shot = _window.Screenshot("launch-consent.png");
        CheckDialog(shot, consent);
        var links = (LinkText)consent._contentText;
        for (var i = 0; i < links.Links.Count; i++)
        {
            var link = links.Links[i];
            var box = ScreenRects.Local(links, link.boxes[0]);
            // Letters cover a small part of their box, so 8 % of link blue is enough for the text.
            Assert.True(shot.Share(box, Shot.LinkBlue) > 0.08, $"link {link.name} drawn in the link colour");
            // The underline is looked for in the lowest 4 pixels, 2 pixels in from either end: a
            // box from X 100 to 160 that ends at Y 200 is read from 102 to 158 and 196 to 200. A
            // line fills most of that strip, letters alone would not.
            Assert.True(shot.Share(new Rect(box.X + 2, box.YMax - 4, box.Width - 4, 4), Shot.LinkBlue) > 0.5, $"link {link.name} underlined");
        }
        Assert.Equal("App:1.0.0 Res:0", UI.versionText.Value);
        // Before the consent is given, the update list must not have been requested from this
        // mirror.
        Assert.DoesNotContain(mirror.Requests, r => r.PathAndQuery.Contains("hotUpdate.txt", StringComparison.Ordinal));

        string[] titles = ["服务协议", "隐私政策"];
        for (var i = 0; i < 2; i++)
        {
            // The links stand in the same order as the titles: link 0 opens the service agreement,
            // link 1 the privacy policy.
            _window.ClickThroughXServer(ScreenRects.Local(links, links.Links[i].boxes[0]).Center);
            var privacy = UI._privacyDialog;
            _window.RunUntil(() => privacy.SceneObject.ActiveInHierarchy, "the text of " + titles[i]);
            _window.Settle(privacy);
            Assert.Equal(titles[i], privacy._titleText.Value);
            shot = _window.Screenshot(i == 0 ? "launch-agreement.png" : "launch-policy.png");
            CheckDialog(shot, privacy);
            // The consent dialog has to stay active, as the next round clicks its second link and
            // the launch goes on from its right button.
            Assert.True(consent.SceneObject.ActiveInHierarchy, "the consent dialog stays beneath");
            Assert.True(privacy._scrollRect!.VerticalScrollbar!.SceneObject.ActiveInHierarchy, "the long text scrolls");
            _window.ClickThroughXServer(privacy._rightBtn);
            _window.RunUntil(() => !privacy.SceneObject.ActiveInHierarchy, "the text closed");
        }

        _window.ClickThroughXServer(consent._rightBtn);
        // The flag turns false once the consent is accepted, which shows that the click was acted
        // on and did more than close the dialog.
        _window.RunUntil(() => !AppConfig.Instance.IsFirstOpen, "the consent");

        // The download: one bundle in, the other held; the reporter shows amounts and speed.
        var loading = UI._loadingProgress;
        // This amount is reached when main_scene is complete and main_art is still held, so the
        // screen stands still for the checks that follow.
        _window.RunUntil(() => loading._hintText.Value.Contains("2.00MB / 4.00MB", StringComparison.Ordinal), "the speed line");
        // The measured speed follows the two spaces and differs from run to run, hence a
        // comparison of the beginning only.
        Assert.StartsWith("系统内容更新，请耐心等待！\n努力下载更新中: 2.00MB / 4.00MB  ", loading._hintText.Value);
        // Half of the bytes (the two bundles differ by their archive headers) is 90 % of half the bar.
        Assert.Contains(loading._percentText.Value, new[] { "44%", "45%" });
        _window.Frames(2);
        Assert.False(UI._simpleDialog.SceneObject.ActiveInHierarchy, "no question during the download");
        shot = _window.Screenshot("launch-download.png");
        var bar = Rect(loading._progressSlider);
        // With the bar at about 45 %, this strip ends near 30 % of the width and the next one
        // covers 75 to 95 %. Both stay well clear of the edge between filled and empty.
        Assert.True(shot.Share(new Rect(bar.X + 4, bar.Y + bar.Height * 0.6f, bar.Width * 0.3f, bar.Height * 0.25f), Shot.Orange) > 0.7, "the filled part");
        Assert.True(shot.Share(new Rect(bar.X + bar.Width * 0.75f, bar.Y + 3, bar.Width * 0.2f, bar.Height - 6), Shot.Dark) > 0.7, "the empty part");
        Assert.True(shot.Share(ScreenRects.Glyphs(loading._percentText), Shot.Bright) > 0.15, "the percentage");
        Assert.True(shot.Share(ScreenRects.Glyphs(loading._hintText), Shot.Bright) > 0.02, "the speed line");
        Assert.True(shot.Share(Rect(loading._car), Shot.Red) > 0.25, "the fire engine");

        // Lets the held transfer run into the cut at 256 KiB, which fails the download pass and
        // brings up the question.
        mirror.Faults.Resume();
        var question = UI._simpleDialog;
        _window.RunUntil(() => question.SceneObject.ActiveInHierarchy, "the retry question");
        _window.Settle(question);
        Assert.Equal("本地网络不稳定，当前文件下载失败！请点击重试！！", question._contentText.Value);
        shot = _window.Screenshot("launch-retry.png");
        CheckDialog(shot, question);
        // Grey with a blue tinge: red between 90 and 200 and blue above red. A pixel of (130, 135,
        // 150) counts, an orange or cream one does not.
        Assert.True(shot.Share(Rect(question._leftBtn), c => c.R is > 90 and < 200 && c.B > c.R) > 0.4, "the grey cancel button");

        // Retry: the transfer goes on from what it kept and is cut again; then give up.
        var requests = mirror.Requests.Count(r => r.PathAndQuery.Contains("main_art", StringComparison.Ordinal));
        _window.ClickThroughXServer(question._rightBtn);
        // Waits for a new request first. The same dialog object asks both times, so a wait for the
        // dialog alone could be met by the first question.
        _window.RunUntil(() => mirror.Requests.Count(r => r.PathAndQuery.Contains("main_art", StringComparison.Ordinal)) > requests, "the retried request");
        _window.RunUntil(() => question.SceneObject.ActiveInHierarchy, "the second retry question");
        _window.Settle(question);
        _window.ClickThroughXServer(question._leftBtn);
        // The failure is shown in the dialog that held the retry question, so being active does
        // not tell them apart and the text has to match too.
        _window.RunUntil(() => question.SceneObject.ActiveInHierarchy && question._contentText.Value == "更新失败，请下次再试！", "the failure");
        _window.Settle(question);
        shot = _window.Screenshot("launch-update-failed.png");
        CheckDialog(shot, question);
        Assert.False(question._leftBtn.SceneObject.ActiveSelf);
        var frame = Rect(question.SceneObject.FindChild("Frame")!.GetComponent<RectTransform>()!);
        // Without a left button the remaining one moves to the middle of the frame; one pixel is
        // allowed for rounding.
        Assert.Equal(frame.Center.X, Rect(question._rightBtn).Center.X, 1f);
        // Reads the place at the left of the button row, 40 pixels inside the frame, where a
        // button still drawn would cover the cream page.
        Assert.True(shot.Share(new Rect(frame.X + 40, Rect(question._rightBtn).Y, 120, 40), Shot.Cream) > 0.9, "no left button");

        _window.ClickThroughXServer(question._rightBtn);
        _window.RunUntil(() => _window.Engine.QuitRequested, "the quit");
    }

    /// <summary>
    /// Damages a published bundle and expects the retry question to name the damage instead of the
    /// network. Cancelling then leads through the same failure message to the quit.
    /// </summary>
    [Fact]
    public void A_download_that_arrives_damaged_asks_to_retry_with_its_own_text()
    {
        _window.PublishConfiguration(AgreementTexts.ServiceAgreement, AgreementTexts.PrivacyPolicy);
        var update = new UpdateFolder(_window.ContentPath).Add("main_art", 64 << 10, seed: 3).Publish();
        var served = Path.Combine(update.Location, "main_art");
        var tampered = File.ReadAllBytes(served);
        // Flips all eight bits of the fifth byte from the end, so the byte is sure to change while
        // the file keeps its length. This happens after Publish, so what was published still
        // describes the undamaged bundle.
        tampered[^5] ^= 0xFF;
        File.WriteAllBytes(served, tampered);
        _window.Open(withLaunchSequence: true);

        var consent = UI._linkTextDialog;
        _window.RunUntil(() => consent.SceneObject.ActiveInHierarchy, "the consent dialog");
        _window.Settle(consent);
        _window.ClickThroughXServer(consent._rightBtn);
        var question = UI._simpleDialog;
        _window.RunUntil(() => question.SceneObject.ActiveInHierarchy, "the retry question");
        _window.Settle(question);

        Assert.Equal("下载的文件已损坏！请点击重试！！", question._contentText.Value);
        var shot = _window.Screenshot("launch-retry-damaged.png");
        CheckDialog(shot, question);
        Assert.True(shot.Share(ScreenRects.Glyphs(question._contentText), Shot.Dark) > 0.05, "the question's text");

        _window.ClickThroughXServer(question._leftBtn);
        _window.RunUntil(() => question.SceneObject.ActiveInHierarchy && question._contentText.Value == "更新失败，请下次再试！", "the failure");
        _window.Settle(question);
        _window.ClickThroughXServer(question._rightBtn);
        _window.RunUntil(() => _window.Engine.QuitRequested, "the quit");
    }

    /// <summary>
    /// Plays a whole launch with content built from the sample, up to the switch into its main
    /// scene, and checks that the ending on the launch screen is finished before that switch.
    /// </summary>
    [Fact]
    public void A_first_launch_of_the_sample_downloads_it_reaches_ninety_nine_percent_with_the_switch_hint_and_opens_its_main_scene()
    {
        // The sample's game connects to its server; a bound port that does not listen refuses it at once.
        // IPv4 only: a dual-mode socket's address reads [::ffff:127.0.0.1], which the game cannot use.
        using var noGameServer = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The socket never listens, and it stays bound
        // until the test ends, so no other process can take the port and answer.
        noGameServer.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Replaces the package that Prepare installed and resets the singletons, so it has to come
        // before Open.
        _window.PublishSample(noGameServer.LocalEndPoint!);
        _window.Open(withLaunchSequence: true);
        var consent = UI._linkTextDialog;
        _window.RunUntil(() => consent.SceneObject.ActiveInHierarchy, "the consent dialog");
        _window.Settle(consent);
        _window.ClickThroughXServer(consent._rightBtn);

        // Kept in a local because the checks go on past the scene switch, where this same object
        // is asked whether it has been destroyed.
        var screen = UI;
        var loading = screen._loadingProgress;
        _window.RunUntil(() => screen.IsSwitchingScene, "the scene-switch hint");
        Assert.Equal("99%", loading._percentText.Value);
        Assert.Equal("主场景加载完毕，即将跳转...", loading._hintText.Value);
        var shot = _window.Screenshot("launch-sample-99-percent.png");
        var bar = Rect(loading._progressSlider);
        // The strip from 60 to 80 % of the width is orange only when the bar is far beyond the
        // middle; it is read low in the bar's height.
        Assert.True(shot.Share(new Rect(bar.X + bar.Width * 0.6f, bar.Y + bar.Height * 0.6f, bar.Width * 0.2f, bar.Height * 0.25f), Shot.Orange) > 0.7, "the bar filled");
        Assert.True(shot.Share(ScreenRects.Glyphs(loading._hintText), Shot.Bright) > 0.02, "the switch hint");
        Assert.True(loading.IsCarReachEnd);

        // The game waits for the ending: the fire goes out on the launch screen first.
        _window.RunUntil(() => loading.IsFireOut || screen.IsDestroyed, "the fire out");
        // The wait above ends on either event. A screen that goes away too early therefore fails
        // here with a clear message instead of running into the time limit of RunUntil.
        Assert.False(screen.IsDestroyed, "the launch screen is still there when the fire is out");
        shot = _window.Screenshot("launch-sample-fire-out.png");
        Assert.True(shot.Share(Rect(loading._fireAnim), Shot.Orange) < 0.02, "no flames left");
        // The flames are out but the scene has not changed yet, which proves the order of the two.
        Assert.NotEqual("MainScene", SceneManager.ActiveSceneName);

        _window.RunUntil(() => SceneManager.ActiveSceneName == "MainScene", "the sample's main scene");
        _window.Frames(3);
        Assert.True(screen.IsDestroyed);
        _window.Screenshot("launch-sample-main-scene.png");
        // The game server address the game reads is one it can connect to (and be refused at).
        var gameServer = System.Text.Json.Nodes.JsonNode.Parse(AppConfig.Instance.svrGlobalConfigStr)!["gameServer"]!.GetValue<string>();
        // Compares with the port the system picked, so the address must have travelled from the
        // content build through the downloaded configuration into AppConfig.
        Assert.Equal("127.0.0.1:" + ((System.Net.IPEndPoint)noGameServer.LocalEndPoint!).Port, gameServer);
    }

    /// <summary>
    /// Makes the calls of a launch by hand, in their order, with the launch sequence removed from
    /// the scene. No content is published, because nothing here downloads.
    /// </summary>
    [Fact]
    public void The_scene_loading_brings_the_bar_to_ninety_nine_percent_with_the_switch_hint_and_the_fire_goes_out()
    {
        _window.Open(withLaunchSequence: false);
        UI.SetVersionInfo("App:1.0.0 Res:3");
        var loading = UI._loadingProgress;
        var bar = Rect(loading._progressSlider);
        UI.OnHotUpdateBegin();
        UI.OnHotUpdateFinish();
        UI.OnBeginLoadSceneBundle();
        UI.RefreshLoadSceneBundleProgress(1);
        UI.OnBeginLoadScene();
        // A scene progress of 0.9 already brings up the switch hint and 99 %. The last percent
        // follows after the fire is out.
        UI.RefreshLoadSceneProgress(0.9f);
        // No frame has run since the calls, so the texts must be set by the calls themselves; the
        // picture needs the frames stepped below.
        Assert.Equal("99%", loading._percentText.Value);
        Assert.Equal("主场景加载完毕，即将跳转...", loading._hintText.Value);
        _window.Frames(3);
        var shot = _window.Screenshot("launch-99-percent.png");
        Assert.True(loading.IsCarReachEnd);
        Assert.True(shot.Share(Rect(loading._waterAnim), Shot.Watery) > 0.03, "the water jet");
        Assert.True(shot.Share(new Rect(bar.X + bar.Width * 0.6f, bar.Y + bar.Height * 0.6f, bar.Width * 0.2f, bar.Height * 0.25f), Shot.Orange) > 0.7, "the bar filled under the engine's road");

        // Both conditions are needed: an earlier clip may also have stopped, and the end clip is
        // current from the moment it starts playing.
        _window.RunUntil(() => loading._fireAnim.CurrentClip == LoadingProgress.FireEndClip && !loading._fireAnim.IsPlaying, "the fire out");
        _window.RunUntil(() => loading._percentText.Value == "100%", "the full bar");
        shot = _window.Screenshot("launch-fire-out.png");
        Assert.True(shot.Share(Rect(loading._fireAnim), Shot.Orange) < 0.02, "no flames left");
    }

    /// <summary>
    /// Fetches the picture from the content server, recognises it by its colours and closes the
    /// panel with a click beside it.
    /// </summary>
    [Fact]
    public void The_customer_service_button_opens_the_panel_with_the_fetched_picture()
    {
        _window.PublishConfiguration("协议", "政策");
        // Without the launch sequence the test fills in the configuration itself. Version, agent
        // and base address must match the folder PublishConfiguration wrote to:
        // web/1.0.0/Notice/6/CustomerService.png.
        AppConfig.Instance.AppVersion = LaunchWindow.AppVersion;
        AppConfig.Instance.Agent = LaunchWindow.Agent;
        AppConfig.Instance.WebABUrl = _window.WebABUrl;
        _window.Open(withLaunchSequence: false);
        UI.SetVersionInfo("App:1.0.0 Res:3");
        _window.ClickThroughXServer(UI._customerServiceBtn);
        var panel = UI._customerService;
        _window.RunUntil(() => panel.Picture is not null, "the picture");
        _window.Frames(2);
        var shot = _window.Screenshot("launch-customer-service.png");
        var picture = Rect(panel.SceneObject.FindChild("Frame/Picture")!.GetComponent<RectTransform>()!);
        // The test picture is made of green and white modules, so a fair share of both tells it
        // from a blank or plain area.
        Assert.True(shot.Share(picture, Shot.Green) > 0.2, "the picture's green modules");
        Assert.True(shot.Share(picture, c => c.R > 240 && c.G > 240 && c.B > 240) > 0.2, "the picture's white modules");

        // A point near the left edge of the window, outside the panel's frame, where a click
        // closes the panel.
        _window.ClickThroughXServer(new System.Numerics.Vector2(60, 360));
        _window.RunUntil(() => !panel.SceneObject.ActiveInHierarchy, "the panel closed");
    }

    [Fact]
    public void The_samples_customer_service_picture_is_a_QR_code_of_its_support_address_that_reads_off_the_screen()
    {
        const string supportAddress = "https://support.example.com/contact/sample-service";
        var picture = File.ReadAllBytes(Path.Combine(LaunchWindow.SampleContentStage, "Textures", "CustomerService.png"));
        // Reads the file itself first, so that a later failure is down to the way the screen shows
        // it. The oversized area stands for the whole picture, as ReadQrCode cuts it to the
        // picture's size.
        Assert.Equal(supportAddress, ReadQrCode(new Shot(Texture.FromPng(picture)!), new Rect(0, 0, 100_000, 100_000)));
        _window.PublishConfiguration("协议", "政策", picture);
        AppConfig.Instance.AppVersion = LaunchWindow.AppVersion;
        AppConfig.Instance.Agent = LaunchWindow.Agent;
        AppConfig.Instance.WebABUrl = _window.WebABUrl;
        _window.Open(withLaunchSequence: false);
        UI.SetVersionInfo("App:1.0.0 Res:1");

        _window.ClickThroughXServer(UI._customerServiceBtn);
        var panel = UI._customerService;
        _window.RunUntil(() => panel.Picture is not null, "the picture");
        // Takes the pointer off the button it clicked, and steps the frames that draw the fetched
        // picture before the shot.
        _window.MoveThroughXServer(new System.Numerics.Vector2(640, 40));
        var shot = _window.Screenshot("launch-customer-service-sample.png");

        var area = Rect(panel.SceneObject.FindChild("Frame/Picture")!.GetComponent<RectTransform>()!);
        Assert.Equal(supportAddress, ReadQrCode(shot, area));
    }

    /// <summary>The text of the QR code inside <paramref name="area"/> of the picture, or null when none reads.</summary>
    private static string? ReadQrCode(Shot shot, Rect area)
    {
        var picture = shot.Picture;
        // Cuts the area to the picture: 100,000 by 100,000 from the corner becomes 300 by 300 on a
        // picture of that size. The area has to overlap the picture.
        int left = Math.Max(0, (int)area.X), top = Math.Max(0, (int)area.Y);
        int width = Math.Min(picture.Width, (int)area.XMax) - left, height = Math.Min(picture.Height, (int)area.YMax) - top;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = picture.GetPixel(left + x, top + y);
                // Row by row, four bytes to a pixel: with a width of 10, the pixel at x 3, y 2
                // starts at (2 * 10 + 3) * 4 = 92.
                var at = (y * width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (r, g, b, a);
            }
        }
        var reader = new ZXing.BarcodeReaderGeneric { Options = { PossibleFormats = [ZXing.BarcodeFormat.QR_CODE], TryHarder = true } };
        // Decode returns null when it finds no code, and the null passes through to the caller,
        // whose comparison then fails.
        return reader.Decode(new ZXing.RGBLuminanceSource(rgba, width, height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    /// <summary>
    /// The sizes cover the three cases: 1024x768 and 800x600 leave bars above and below, 1920x1080
    /// fits exactly, and 1600x600 leaves pillars at the sides.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 600)]
    public void Another_window_size_shows_the_same_screen_at_sixteen_by_nine_with_the_background_art_in_the_bars(int width, int height)
    {
        _window.Open(withLaunchSequence: false);
        // Resizes after the scene is open, so the screen has to adapt while it is showing.
        _window.Resize(width, height);
        UI.SetVersionInfo("App:1.0.0 Res:3");
        UI.OnDownloadProgress(0.5f, "系统内容更新，请耐心等待！\n努力下载更新中: 5.00MB / 10.00MB  820.50 KB/秒");
        UI.OnAskRetry(HotUpdateStateType.DownloadAssetBundleError, () => { }, () => { });
        _window.Settle(UI._simpleDialog);
        var shot = _window.Screenshot($"launch-{width}x{height}.png");
        Assert.Equal((width, height), (shot.Picture.Width, shot.Picture.Height));

        // The largest 16:9 picture that fits, centred. At 1024x768 it is 1024 by 576 with bars of
        // 96; at 1600x600 it is about 1066.7 by 600 with pillars of about 266.7.
        var pictureWidth = Math.Min(width, height * 16f / 9f);
        var pictureHeight = pictureWidth * 9f / 16f;
        var bar = (height - pictureHeight) / 2;
        var pillar = (width - pictureWidth) / 2;
        // Below two pixels there is no strip worth reading. The areas stop one pixel short of the
        // picture, since its edge can fall between pixels.
        if (pillar >= 2)
        {
            // Beside the picture the city goes on, dimmed.
            foreach (var side in new[] { new Rect(0, 0, pillar - 1, height), new Rect(width - pillar + 1, 0, pillar - 1, height) })
            {
                Assert.True(shot.Share(side, Shot.Black) < 0.01, "no black beside the picture");
                // Dimmed sky is dark but bluish: blue more than 8 above red and over 18, for
                // example (10, 14, 30). Pure black fails this, so an empty backdrop would be
                // noticed.
                Assert.True(shot.Share(side, c => c.B > c.R + 8 && c.B > 18) > 0.3, "the dimmed sky beside the picture");
            }
        }
        if (bar >= 2)
        {
            // The backdrop is the background art, dimmed: the night sky above, the dark road below.
            var above = new Rect(0, 0, width, bar - 1);
            var below = new Rect(0, height - bar + 1, width, bar - 1);
            Assert.True(shot.Share(above, Shot.Black) < 0.01, "no black above");
            Assert.True(shot.Share(below, Shot.Black) < 0.01, "no black below");
            Assert.True(shot.Share(above, c => c.B > c.R + 8 && c.B > 18) > 0.9, "the dimmed night sky above");
            Assert.True(shot.Share(below, c => c.R < 60 && c.G < 60 && c.B < 70) > 0.9, "the dimmed road below");
        }
        // Three pixels inside the picture's upper edge, at its middle; with no bar this is the
        // third pixel row from the top of the window.
        Assert.False(Shot.Black(shot.At(width / 2f, bar + 3)), "the picture starts below the bar");
        CheckDialog(shot, UI._simpleDialog);
        var frame = Rect(UI._simpleDialog.SceneObject.FindChild("Frame")!.GetComponent<RectTransform>()!);
        // The frame is 720 wide on a picture of 1280 and scales with it: 576 at 1024x768, and 600
        // at 1600x600, where the height sets the scale.
        Assert.Equal(720f * pictureWidth / 1280f, frame.Width, 1f);
    }

    /// <summary>
    /// Compares shots with the pointer away from a control and on it. Buttons and the icon must get
    /// brighter, links must change colour and change back, and the shade around the panel must stay
    /// as it was.
    /// </summary>
    [Fact]
    public void Every_button_link_and_the_customer_service_icon_lights_up_under_the_pointer_and_the_panel_shade_does_not()
    {
        _window.PublishConfiguration("协议", "政策");
        _window.Open(withLaunchSequence: false);
        UI.SetVersionInfo("App:1.0.0 Res:3");
        var away = new System.Numerics.Vector2(640, 300);

        // The icon is checked first, while no dialog is open.
        CheckLit(UI._customerServiceBtn, "icon");
        UI.OnFirstOpen();
        var consent = UI._linkTextDialog;
        _window.Settle(consent);
        CheckLit(consent._leftBtn, "consent-left");
        CheckLit(consent._rightBtn, "consent-right");
        var links = (LinkText)consent._contentText;
        for (var i = 0; i < links.Links.Count; i++)
        {
            var link = links.Links[i];
            var box = ScreenRects.Local(links, link.boxes[0]);
            _window.MoveThroughXServer(away);
            // Taken with the pointer away, so that the link's normal colour is confirmed before
            // the change is looked for.
            var before = _window.Screenshot($"launch-hover-{link.name}-before.png");
            _window.MoveThroughXServer(box.Center);
            var after = _window.Screenshot($"launch-hover-{link.name}.png");
            Assert.True(before.Share(box, Shot.LinkBlue) > 0.08, $"link {link.name} in the link colour");
            Assert.True(after.Share(box, Shot.LinkBlue) < 0.02, $"link {link.name} changes its colour under the pointer");
            // The hover colour is a strong red with some green, such as (220, 90, 30). Together
            // with the check above it shows that the blue was replaced and the text is still
            // drawn.
            Assert.True(after.Share(box, c => c.R > 170 && c.G is > 50 and < 130 && c.B < 70) > 0.08, $"link {link.name} in the hover colour");
            Assert.True(after.Share(new Rect(box.X + 2, box.YMax - 4, box.Width - 4, 4), c => c.R > 170 && c.B < 70) > 0.5, $"link {link.name} still underlined");
            _window.MoveThroughXServer(away);
            // Moving away again must restore the blue, which catches a link that stays stuck in
            // its hover state.
            Assert.True(_window.Screenshot($"launch-hover-{link.name}-after.png").Share(box, Shot.LinkBlue) > 0.08, $"link {link.name} back in the link colour");
        }

        UI._customerService.Show();
        _window.Frames(3);
        var shade = new Rect(20, 300, 60, 60);
        // Parks the pointer outside the sampled square, giving the reference for the same pixels
        // with the pointer on them.
        _window.MoveThroughXServer(new System.Numerics.Vector2(300, 650));
        var plain = _window.Screenshot("launch-hover-panel-away.png");
        _window.MoveThroughXServer(shade.Center);
        var hovered = _window.Screenshot("launch-hover-panel-shade.png");
        // Means run from 0 to 255, so a difference of up to 2 passes as unchanged; CheckLit asks
        // for more than 12 from a control that lights up.
        Assert.Equal(Mean(plain, shade), Mean(hovered, shade), 2.0);
    }

    /// <summary>The control under the pointer is brighter than it is with the pointer away.</summary>
    private void CheckLit(Component control, string name)
    {
        var rect = Rect(control);
        // The middle half of the width and the band from 35 to 65 % of the height, away from the
        // edges and corners. A control of 100 by 40 is read from 25 to 75 and from 14 to 26.
        var probe = new Rect(rect.X + rect.Width * 0.25f, rect.Y + rect.Height * 0.35f, rect.Width * 0.5f, rect.Height * 0.3f);
        _window.MoveThroughXServer(new System.Numerics.Vector2(640, 300));
        var normal = _window.Screenshot($"launch-hover-{name}-normal.png");
        _window.MoveThroughXServer(rect.Center);
        var lit = _window.Screenshot($"launch-hover-{name}.png");
        Assert.True(Mean(lit, probe) > Mean(normal, probe) + 12, $"{name}: {Mean(normal, probe):F1} lit to {Mean(lit, probe):F1}");
    }

    /// <summary>
    /// Average brightness of an area, each pixel counting as the mean of its three channels: (30,
    /// 60, 90) gives 60. Coordinates are cut to whole pixels and the far edges are left out.
    /// </summary>
    private static double Mean(Shot shot, Rect area)
    {
        double sum = 0;
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                var c = shot.At(x, y);
                sum += (c.R + c.G + c.B) / 3.0;
                count++;
            }
        }
        // An area without a whole pixel gives 0 instead of a division by zero.
        return sum / Math.Max(count, 1);
    }

    /// <summary>A dialog shows its red title ribbon, cream page, white title and orange confirm button.</summary>
    private static void CheckDialog(Shot shot, SimpleDialog dialog)
    {
        // Positions are taken from the dialog's own rectangles, so the check holds at other window
        // sizes too. The dialog should have faded in first.
        var frame = Rect(dialog.SceneObject.FindChild("Frame")!.GetComponent<RectTransform>()!);
        var title = Rect(dialog._titleText.RectTransform);
        Assert.True(shot.Share(title, Shot.Red) > 0.5, "the red ribbon");
        Assert.True(shot.Share(ScreenRects.Glyphs(dialog._titleText), Shot.Bright) > 0.15, "the title's white glyphs");
        // A small patch near the lower left corner of the frame, clear of text and buttons: in a
        // frame of 720 by 400 it spans 36 to 64.8 across and 352 to 368 down.
        Assert.True(shot.Share(new Rect(frame.X + frame.Width * 0.05f, frame.YMax - frame.Height * 0.12f, frame.Width * 0.04f, frame.Height * 0.04f), Shot.Cream) > 0.9, "the cream page");
        Assert.True(shot.Share(Rect(dialog._rightBtn), Shot.Orange) > 0.4, "the orange confirm button");
        // Long texts reach beyond the scroll area, and the part outside is not shown. Without the
        // cut the box would take in pixels that do not belong to the text.
        var content = ScreenRects.Glyphs(dialog._contentText).Intersect(Rect(dialog._scrollRect!.RectTransform));
        Assert.True(shot.Share(content, c => c.R < 150 && c.G < 120) > 0.05, "the content's dark glyphs");
    }

    /// <summary>
    /// Shares its name with the type: Rect(c) calls this method, while new Rect(...) makes the
    /// structure. The component must have a RectTransform.
    /// </summary>
    private static Rect Rect(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;
}
