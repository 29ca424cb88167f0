/*
 * Checks that IDList gives the lowest free id, starting at 1, and 0 when none is left; the last
 * test holds CycIDList to the same answer at capacity 0.
 */
using Ostrel.Algorithm;

namespace Ostrel.Tests.Algorithm;

public sealed class IDListTests
{
    [Fact]
    public void Gives_the_lowest_free_id_and_0_when_all_are_in_use()
    {
        var ids = new IDList(3);
        Assert.Equal([1, 2, 3, 0], [ids.GetNext(), ids.GetNext(), ids.GetNext(), ids.GetNext()]);

        ids.Remove(2);
        Assert.Equal(2, ids.GetNext());
        Assert.Equal(0, ids.GetNext());

        // Freed as 3 then 1 but given out as 1 then 3: the value decides, not the order of
        // release.
        ids.Remove(3);
        ids.Remove(1);
        Assert.Equal(1, ids.GetNext());
        Assert.Equal(3, ids.GetNext());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Removing_an_id_outside_the_range_changes_nothing(int id)
    {
        var ids = new IDList(3);
        ids.GetNext();
        ids.GetNext();
        ids.GetNext();

        ids.Remove(id);

        // All three ids were taken, so 0 shows that none was freed.
        Assert.Equal(0, ids.GetNext());
    }

    [Fact]
    public void An_empty_list_never_gives_an_id()
    {
        Assert.Equal(0, new IDList(0).GetNext());
        Assert.Equal(0, new CycIDList(0).GetNext());
    }
}
