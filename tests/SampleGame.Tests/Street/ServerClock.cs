using Microsoft.Extensions.Time.Testing;
using Platform;

namespace SampleGame.Tests;

/// <summary>Moves the game server's clock on by each frame's time, so that the server plays its rounds at the pace of the frames.</summary>
internal sealed class ServerClock : Component
{
    public FakeTimeProvider? Clock { get; set; }

    protected override void Update() => Clock?.Advance(TimeSpan.FromSeconds(Time.DeltaTime));
}
