/*
 * Exercises timed changes of UI elements: fades of a CanvasGroup's alpha and clips run by an
 * Animation component. A test builds its element with the inherited Box helper, starts a fade or a
 * clip, moves time on with Step and then reads the values back. The expected numbers put one Step
 * at a quarter of a second, so Step(2) is half of a one-second fade. A different step length in
 * the base class would shift the numbers asserted here.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class TweenAndAnimationTests : UiTest
{
    [Fact]
    public void A_fade_moves_the_group_alpha_to_its_end_over_its_duration_then_completes()
    {
        var group = Box("Dialog", new Vector2(100, 100), new Vector2(10, 10)).SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var completed = 0;
        var tween = group.Fade(1f, 1f).OnComplete(() => completed++);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0f, group.Alpha);
        // Two steps are 0.5 s of a 1 s fade, so a linear run from 0 to 1 stands at 0.5.
        Step(2);
        Assert.Equal(0.5f, group.Alpha, 0.001f);
        Step(2);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_new_fade_replaces_a_running_one_and_a_killed_fade_stays_where_it_was()
    {
        var group = Box("Dialog", new Vector2(100, 100), new Vector2(10, 10)).SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var first = group.Fade(1f, 1f);
        Step(1);
        // This fade starts from the 0.25 the first one reached and needs two steps to get to 0.
        // Four are run, which is enough for the first fade to reach 1 if it were still going.
        var second = group.Fade(0f, 0.5f);
        Assert.False(first.IsPlaying);
        Step(4);
        Assert.Equal(0f, group.Alpha);
        Assert.True(second.IsComplete);

        var third = group.Fade(1f, 1f);
        Step(1);
        // Killing is not finishing: alpha keeps the 0.25 of one step through four more, and the
        // tween does not count as complete.
        third.Kill();
        Step(4);
        Assert.Equal(0.25f, group.Alpha, 0.001f);
        Assert.False(third.IsComplete);
    }

    [Fact]
    public void A_fade_on_a_hidden_group_sets_the_end_value_at_once()
    {
        var group = Box("Dialog", new Vector2(100, 100), new Vector2(10, 10)).SceneObject.AddComponent<CanvasGroup>();
        group.SceneObject.SetActive(false);
        group.Alpha = 0;
        // No Step is called, so the fade has to finish inside Fade itself, without waiting out its
        // 0.2 s.
        Assert.True(group.Fade(1f, 0.2f).IsComplete);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_group_hidden_during_its_fade_and_shown_again_fades_in_again_from_transparent()
    {
        var group = Box("Dialog", new Vector2(100, 100), new Vector2(10, 10)).SceneObject.AddComponent<CanvasGroup>();
        for (var show = 0; show < 2; show++)
        {
            group.SceneObject.SetActive(true);
            // Alpha goes back to 0 on both passes; the second would otherwise begin at the 0.25
            // left by the first.
            group.Alpha = 0;
            var fade = group.Fade(1f, 1f);
            Step(1);
            Assert.Equal(0.25f, group.Alpha, 0.001f);
            if (show == 0)
            {
                group.SceneObject.SetActive(false);
                Step(2);
                Assert.Equal(0.25f, group.Alpha, 0.001f);
                // The group stays hidden here, so SetActive(true) at the top of the second pass
                // really shows it again.
                continue;
            }
            // With the step above this makes 1.25 s, past the end at 1 s, and alpha must stop at
            // exactly 1.
            Step(4);
            Assert.Equal(1f, group.Alpha);
            Assert.True(fade.IsComplete);
        }
    }

    [Fact]
    public void Named_clips_play_one_at_a_time_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var rect = Box("Fire", new Vector2(100, 100), new Vector2(10, 10));
        var image = rect.SceneObject.AddComponent<RawImage>();
        var frames = Enumerable.Range(0, 4).Select(i => new Texture(1, 1) { Name = $"frame{i}" }).ToList();
        var animation = rect.SceneObject.AddComponent<Animation>();
        // Four frames a second is one frame per step, and the texture names tell which frame is
        // showing.
        animation.Clips.Add(new SpriteFrameClip { Name = "fireIdle", Frames = frames, FramesPerSecond = 4, Loop = true });
        animation.Clips.Add(new PropertyClip
        {
            Name = "fireEnd",
            Curves =
            [
                new PropertyCurve { Property = "LocalScale", Keys = [new(0, 1), new(1, 2)] },
                new PropertyCurve { Property = "AnchoredPosition.X", Keys = [new(0, 100), new(0.5f, 200)] },
            ],
        });

        Assert.True(animation.Play("fireIdle"));
        Assert.Equal("frame0", image.Texture!.Name);
        Step(1);
        Assert.Equal("frame1", image.Texture!.Name);
        // Five steps in all, and 5 mod 4 is frame 1.
        Step(4);
        Assert.Equal("frame1", image.Texture!.Name); // looped round once

        Assert.True(animation.Play("fireEnd"));
        // At 0.5 s the scale is halfway between its keys 1 and 2, and X has just reached its last
        // key. The one number of the scale curve drives both axes.
        Step(2);
        Assert.Equal(new Vector2(1.5f), rect.LocalScale);
        Assert.Equal(200f, rect.AnchoredPosition.X);
        // Seven steps after its start a running idle clip would show frame 3 (7 mod 4).
        Assert.Equal("frame1", image.Texture!.Name); // the idle clip no longer runs
        // Five steps are 1.25 s, past the last key at 1 s; the clip ends but its final values
        // stay.
        Step(3);
        Assert.False(animation.IsPlaying);
        Assert.Equal(new Vector2(2f), rect.LocalScale);
    }

    [Fact]
    public void A_default_clip_plays_when_first_shown_and_again_when_shown_after_it_ended()
    {
        var rect = Box("Water", new Vector2(100, 100), new Vector2(10, 10));
        var image = rect.SceneObject.AddComponent<RawImage>();
        var frames = Enumerable.Range(0, 2).Select(i => new Texture(1, 1) { Name = $"water{i}" }).ToList();
        var animation = rect.SceneObject.AddComponent<Animation>();
        animation.Clips.Add(new SpriteFrameClip { Name = "spray", Frames = frames, FramesPerSecond = 4 });
        animation.DefaultClip = "spray";
        for (var show = 0; show < 2; show++)
        {
            rect.SceneObject.SetActive(true);
            // Two frames at four a second last 0.5 s, so the clip still runs after one step and is
            // over after three.
            Step(1);
            Assert.True(animation.IsPlayingClip("spray"), $"showing {show}");
            Step(2);
            Assert.False(animation.IsPlaying);
            Assert.Equal("water1", image.Texture!.Name);
            // Hiding the ended clip sets up the second pass, where showing the object must restart
            // it without a call to Play.
            rect.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Playing_a_clip_that_does_not_exist_is_refused_with_a_warning()
    {
        var animation = Box("Water", new Vector2(100, 100), new Vector2(10, 10)).SceneObject.AddComponent<Animation>();
        Assert.False(animation.Play("missing"));
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing"));
    }
}
