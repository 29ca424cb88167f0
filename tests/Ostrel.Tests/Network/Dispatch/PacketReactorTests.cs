/*
 * Pins down how PacketReactor maps packet ids to handlers: lookup, replacement, removal, and the
 * fallback to a default handler or null. Apart from the singleton check, the tests create their
 * own reactor, so registrations don't leak between them. Most compare the returned handler without
 * invoking it; one passes a reader built from packet bytes through the callback. Ids below and
 * from 500 are tried alongside negative ones.
 */
using Ostrel.Network;

namespace Ostrel.Tests.Network.Dispatch;

public class PacketReactorTests
{
    /// <summary>
    /// Does nothing, for tests that look only at registration and lookup.
    /// </summary>
    private static void Nothing(PacketReader reader, object? state)
    {
    }

    [Theory]
    [InlineData(0)]
    [InlineData(499)]
    [InlineData(500)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_registered_handler_is_found_under_its_id(int id)
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(id, Nothing);

        PacketHandler? handler = reactor.GetHandler(id);

        Assert.Equal(id, handler!.PacketID);
        // Probes an id that was not registered, 1 when the test id is 0 and otherwise 0; with no
        // default handler the answer must be null.
        Assert.Null(reactor.GetHandler(id == 0 ? 1 : 0));
    }

    [Fact]
    public void Registering_an_id_again_keeps_only_the_second_callback()
    {
        var reactor = new PacketReactor();
        // This has to be a different delegate from Nothing, because Assert.Same below tells the
        // callbacks apart by reference.
        OnPacketReceive second = (_, _) => { };
        reactor.RegisterHandler(5, Nothing);
        reactor.RegisterHandler(5, second);
        reactor.RegisterHandler(900, Nothing);
        reactor.RegisterHandler(900, second);

        Assert.Same(second, reactor.GetHandler(5)!.OnReceive);
        Assert.Same(second, reactor.GetHandler(900)!.OnReceive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(499)]
    [InlineData(500)]
    [InlineData(-7)]
    public void The_default_handler_answers_every_id_without_its_own(int id)
    {
        var reactor = new PacketReactor();
        reactor.RegisterDefaultHandler(Nothing);

        PacketHandler? handler = reactor.GetHandler(id);

        Assert.Same(reactor.DefaultHandler, handler);
        // The default handler keeps PacketID 0 even when it was looked up as 499, so a callback
        // has to take the real id from the reader.
        Assert.Equal(0, handler!.PacketID);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(5000)]
    public void A_removed_handler_falls_back_to_the_default_or_none(int id)
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(id, Nothing);
        reactor.RemoveHandler(id);
        Assert.Null(reactor.GetHandler(id));

        // The second round has a default handler, so the same removal must now lead to it instead
        // of null.
        reactor.RegisterHandler(id, Nothing);
        reactor.RegisterDefaultHandler(Nothing);
        reactor.RemoveHandler(id);
        Assert.Same(reactor.DefaultHandler, reactor.GetHandler(id));
    }

    [Fact]
    public void Removing_an_unknown_id_changes_nothing()
    {
        var reactor = new PacketReactor();
        reactor.RegisterHandler(3, Nothing);
        reactor.RegisterHandler(3000, Nothing);
        reactor.RegisterDefaultHandler(Nothing);

        reactor.RemoveHandler(4);
        reactor.RemoveHandler(4000);

        Assert.Equal(3, reactor.GetHandler(3)!.PacketID);
        Assert.Equal(3000, reactor.GetHandler(3000)!.PacketID);
        Assert.NotNull(reactor.DefaultHandler);
    }

    [Fact]
    public void A_handler_receives_the_reader_of_the_frame_and_the_state()
    {
        var reactor = new PacketReactor();
        int seen = 0;
        object? seenState = null;
        reactor.RegisterHandler(1234, (reader, state) =>
        {
            seen = reader.ReadInt32();
            seenState = state;
        });

        var packet = new Packet(1234, true);
        packet.Writer.Write(77);
        byte[] frame = packet.ToArray();
        // The reader works on the finished bytes, so the lookup below uses the id 1234 parsed from
        // the frame.
        var received = new PacketReader(frame, packet.Length, 0, false, null);
        object state = new();

        reactor.GetHandler(received.PacketID)!.OnReceive(received, state);

        Assert.Equal(77, seen);
        Assert.Same(state, seenState);
    }

    [Fact]
    public async Task Lookups_run_safely_while_handlers_change()
    {
        var reactor = new PacketReactor();
        using var stop = new CancellationTokenSource();
        Task changer = Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // Ids 500 to 1499 come and go: i = 0 registers 500 and removes 1000, and i = 500
                // does the reverse. Ids 0 to 499 are only replaced, never removed.
                reactor.RegisterHandler(500 + i % 1000, Nothing);
                reactor.RemoveHandler(500 + (i + 500) % 1000);
                reactor.RegisterHandler(i % 500, Nothing);
            }
        });

        Parallel.For(0, 200_000, i =>
        {
            PacketHandler? handler = reactor.GetHandler(i % 1500);
            // Null is allowed, as the id may be absent at that moment; a handler belonging to
            // another id is not.
            Assert.True(handler == null || handler.PacketID == i % 1500);
        });
        stop.Cancel();
        // Awaiting the task rethrows an exception from the changing side, and the time limit keeps
        // a stuck loop from hanging the run.
        await changer.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_missing_callback_is_an_argument_error()
    {
        var reactor = new PacketReactor();
        Assert.Throws<ArgumentNullException>(() => reactor.RegisterHandler(1, null!));
        Assert.Throws<ArgumentNullException>(() => reactor.RegisterDefaultHandler(null!));
    }

    [Fact]
    public void There_is_one_process_wide_reactor()
    {
        Assert.Same(PacketReactor.Instance, PacketReactor.Instance);
    }
}
