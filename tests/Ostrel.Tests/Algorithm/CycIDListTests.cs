/*
 * Checks that CycIDList gives out ids from 1 up to its capacity in queue order, puts a freed id at
 * the back, and answers 0 when none is free.
 */
using Ostrel.Algorithm;

namespace Ostrel.Tests.Algorithm;

public sealed class CycIDListTests
{
    [Fact]
    public void A_freed_id_comes_back_only_after_every_other_free_id()
    {
        var ids = new CycIDList(3);
        Assert.Equal(1, ids.GetNext());
        Assert.Equal(2, ids.GetNext());

        ids.Remove(1);

        // Id 3 was still waiting when 1 was freed, so it comes first.
        Assert.Equal([3, 1, 0], [ids.GetNext(), ids.GetNext(), ids.GetNext()]);
    }

    [Fact]
    public void Removing_an_id_twice_queues_it_once()
    {
        var ids = new CycIDList(3);
        ids.GetNext();
        ids.GetNext();
        ids.GetNext();

        ids.Remove(2);
        ids.Remove(2);

        Assert.Equal(2, ids.GetNext());
        // A second queued copy of 2 would come out here instead of 0.
        Assert.Equal(0, ids.GetNext());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(4)]
    [InlineData(3)] // in range but still free
    public void Removing_an_id_that_is_not_in_use_changes_nothing(int id)
    {
        var ids = new CycIDList(3);
        ids.GetNext();
        ids.GetNext();

        ids.Remove(id);

        Assert.Equal([3, 0], [ids.GetNext(), ids.GetNext()]);
    }
}
