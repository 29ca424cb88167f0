using System.Globalization;
using Platform;
using SampleGame.Street;

namespace SampleGame.Tests;

/// <summary>The street in a real window (under Xvfb when no display is set): what a player sees.</summary>
[Trait("Category", "Window")]
public sealed class StreetWindowTests : StreetTest
{
    public StreetWindowTests() : base(WindowEngine(), VisibleFires)
    {
    }

    private static Engine WindowEngine()
    {
        TestDisplay.Ensure();
        return new Engine(new WindowDriver(1280, 720, "Fire street"));
    }

    [Fact]
    public async Task The_street_shows_its_houses_fires_and_engine_and_the_engine_sprays_the_clicked_fire()
    {
        // The real sounds on raylib's audio: the machines the tests run on often have no sound
        // card, and then the street runs on silent, with one warning and no error.
        var content = Path.Combine(SourceTree.Root, "Samples", "Content");
        Street.Sounds = StreetSounds.Load(path => new TextAsset(path, File.ReadAllBytes(Path.Combine(content, path))));
        RunUntil(() => Street.Fires.Count == 3, "the street's fires");
        Engine.Step(5);
        var fire = Street.Fires.Values.OrderByDescending(f => f.House).First();
        var burning = Screenshot("fire-street.png");
        var flame = fire.Rect.ScreenRect;
        // The line that says where to click names the flame's middle (give or take its flicker).
        var logged = LogLines.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, $"^Fire street: fire {fire.FireId} at ([0-9]+),([0-9]+)$")).Single(m => m.Success);
        Assert.InRange(int.Parse(logged.Groups[1].Value, CultureInfo.InvariantCulture), flame.Center.X - 8, flame.Center.X + 8);
        Assert.InRange(int.Parse(logged.Groups[2].Value, CultureInfo.InvariantCulture), flame.Center.Y - 8, flame.Center.Y + 8);
        var (r, g, b, _) = burning.GetPixel((int)flame.Center.X, (int)(flame.Y + flame.Height * 0.7f));
        Assert.True(r > 200 && g > 100 && b < 140, $"a flame is drawn where the fire is ({r}, {g}, {b})");

        Click(fire);
        RunUntil(() => Street.Engine.Target == fire && Street.Engine.IsSpraying, "the engine spraying the fire");
        Engine.Step(4);
        Screenshot("fire-street-spraying.png");
        // The board holds finished rounds: Bob's from before.
        await Server.Store.SubmitAsync("Bob", 30);
        RunUntil(() => Street.Score == 10 && Street.LeaderboardText.Contains("Bob  30"), "the confirmed score and the board");
        Engine.Step(5);
        Screenshot("fire-street-scored.png");
        Assert.Same(Street.Sounds.Music, Audio.Music);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        if (!Audio.IsAvailable)
            Assert.Single(LogLines.Lines, l => l.Message.StartsWith("Audio: no sound device", StringComparison.Ordinal));
    }

    private static Texture Screenshot(string name)
    {
        var path = Screenshots.PathFor(name);
        Assert.True(Graphics.Screenshot(path));
        return Texture.FromPng(File.ReadAllBytes(path))!;
    }
}
