/*
 * Pins down how AutoObjectList behaves: a list of fixed capacity that keeps its objects packed by
 * moving the last one into any gap. Most tests start from HoldingABC, act once, and read the
 * result back through Contents.
 */
using Ostrel.Algorithm;

namespace Ostrel.Tests.Algorithm;

public sealed class AutoObjectListTests
{
    private readonly object _a = new Item("A");
    private readonly object _b = new Item("B");
    private readonly object _c = new Item("C");

    /// <summary>
    /// Reads through Size and the indexer, so both have to agree for a test to pass.
    /// </summary>
    private static object[] Contents(AutoObjectList list) =>
        Enumerable.Range(0, list.Size).Select(i => list[i]).ToArray();

    /// <summary>
    /// Three objects in four slots leave one free, so a test can tell the held range from the
    /// capacity.
    /// </summary>
    private AutoObjectList HoldingABC()
    {
        var list = new AutoObjectList(4);
        list.Add(_a);
        list.Add(_b);
        list.Add(_c);
        return list;
    }

    [Fact]
    public void Removing_an_object_moves_the_last_one_into_its_slot()
    {
        var list = HoldingABC();

        list.Remove(_a);

        Assert.Equal(2, list.Size);
        // C moves from slot 2 to slot 0 and B stays, so order is not kept.
        Assert.Equal([_c, _b], Contents(list));
    }

    [Fact]
    public void Remove_matches_by_identity_not_equality()
    {
        var list = HoldingABC();

        // Item is a record, so this new object equals _a by value; only a comparison by reference
        // leaves the list alone.
        list.Remove(new Item("A"));

        Assert.Equal([_a, _b, _c], Contents(list));
    }

    /// <summary>
    /// Index 3 is inside the capacity of 4 but past the three objects held, so it is ignored just
    /// like 5 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "C", "B" })]
    [InlineData(1, new[] { "A", "C" })]
    [InlineData(2, new[] { "A", "B" })]
    [InlineData(3, new[] { "A", "B", "C" })]
    [InlineData(5, new[] { "A", "B", "C" })]
    [InlineData(-1, new[] { "A", "B", "C" })]
    public void RemoveAt_fills_the_gap_with_the_last_object_and_ignores_indexes_outside_the_held_range(int index, string[] expected)
    {
        var list = HoldingABC();

        list.RemoveAt(index);

        Assert.Equal(expected, Contents(list).Select(o => o.ToString()));
    }

    [Fact]
    public void Adding_beyond_the_capacity_fails_and_changes_nothing()
    {
        var list = HoldingABC();
        var d = new Item("D");
        list.Add(d);

        Assert.Throws<InvalidOperationException>(() => list.Add(new Item("E")));

        Assert.Equal(4, list.MaxID);
        Assert.Equal([_a, _b, _c, d], Contents(list));
    }

    [Fact]
    public void Clear_empties_the_list_and_its_slots_can_be_filled_again()
    {
        var list = HoldingABC();

        list.Clear();

        Assert.Equal(0, list.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        // Adding the same object four times also shows that duplicates are accepted.
        for (int i = 0; i < 4; i++) list.Add(_b);
        Assert.Equal(4, list.Size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removed_objects_are_no_longer_referenced_by_the_list(bool clearAfterwards)
    {
        var list = new AutoObjectList(2);
        var weak = AddAndRemove(list, clearAfterwards);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
    }

    // Kept out of line so that no local of the test method keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference AddAndRemove(AutoObjectList list, bool clearAfterwards)
    {
        var kept = new Item("kept");
        var removed = new Item("removed");
        list.Add(removed);
        list.Add(kept);
        if (clearAfterwards) list.Clear();
        else list.Remove(removed);
        return new WeakReference(removed);
    }

    /// <summary>
    /// The overridden ToString gives the bare name, which the RemoveAt test compares with its
    /// expected strings.
    /// </summary>
    private sealed record Item(string Name)
    {
        public override string ToString() => Name;
    }
}
