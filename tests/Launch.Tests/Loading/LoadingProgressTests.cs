/*
 * Checks how the loading bar turns a progress value into the position of the engine, the water and
 * the fire's clip. The tests call RefreshProgress or Reset and read the widgets at once, stepping
 * frames only where the fire has to change over time.
 */
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>The fire engine rides the bar's handle; at its end the water shows and the fire goes out.</summary>
public sealed class LoadingProgressTests : LaunchScreenTest
{
    private Animation Fire => Loading._fireAnim;

    [Fact]
    public void The_engine_rides_the_handle_until_it_reaches_its_stop()
    {
        Step(1);
        var handle = Loading._progressSlider.HandleRect!;
        Assert.Equal(handle.Position, Loading._car.Position);
        Assert.True(Fire.IsPlayingClip(LoadingProgress.FireIdleClip));
        Assert.False(Visible(Loading._waterAnim));

        Loading.RefreshProgress(0.5f);
        Assert.Equal(handle.Position.X, Loading._car.Position.X, 3);
        Assert.False(Loading.IsCarReachEnd);

        // The stop lies before the end of the bar: at 0.95 the engine has already arrived and
        // takes the fixed _carEndPos instead of the handle's position.
        Loading.RefreshProgress(0.95f);
        Assert.True(Loading.IsCarReachEnd);
        Assert.Equal(Loading._carEndPos, Loading._car.AnchoredPosition);
        Assert.True(Visible(Loading._waterAnim));
        Assert.True(Fire.IsPlayingClip(LoadingProgress.FireIdleClip));

        // Half a second later the fire plays its end; the engine stays where it stopped.
        Step(2);
        Assert.True(Fire.IsPlayingClip(LoadingProgress.FireEndClip));
        Loading.RefreshProgress(1f);
        Assert.Equal(Loading._carEndPos, Loading._car.AnchoredPosition);
        Assert.Equal("100%", Loading._percentText.Value);
    }

    [Fact]
    public void A_reset_brings_the_engine_back_to_the_start_with_the_fire_burning()
    {
        Loading.RefreshHint("提示");
        Loading.RefreshProgress(1f);
        // Lets the fire pass into its end clip first, so that Reset has to bring the idle clip
        // back.
        Step(3);
        Loading.Reset();
        Assert.Equal(("", ""), (Loading._hintText.Value, Loading._percentText.Value));
        Assert.False(Loading.IsCarReachEnd);
        Assert.False(Visible(Loading._waterAnim));
        Assert.Equal(0f, Loading._progressSlider.Value);
        Assert.Equal(Loading._progressSlider.HandleRect!.Position, Loading._car.Position);
        Assert.True(Fire.IsPlayingClip(LoadingProgress.FireIdleClip));
    }

    [Fact]
    public void Nothing_drags_the_bar()
    {
        Loading.RefreshProgress(0.3f);
        Step(1);
        var bar = Loading._progressSlider.RectTransform.ScreenRect;
        // Drags from 10 units inside the left edge to 10 inside the right. The exact comparison
        // below holds only if the value was never written.
        Platform.Input.SimulateDrag(new(bar.X + 10, bar.Center.Y), new(bar.XMax - 10, bar.Center.Y));
        Step(8);
        Assert.Equal(0.3f, Loading._progressSlider.Value);
    }
}
