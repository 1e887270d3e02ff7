/*
 * Checks the bookkeeping of APIDataCache in memory, without host or server. Sticks are unique both
 * by id and by rank, while sorts and categories keep the first name given to an id. Every add
 * method tells by its result whether the entry was taken.
 */
using Kiosk.service;

namespace Kiosk.Tests.Service;

public class APIDataCacheTests
{
    private static APIDivinationStickData Stick(string? id, int rank) => new() { dsid = id, rnk = rank };

    [Fact]
    public void A_stick_whose_id_or_rank_is_held_is_refused_and_sticks_come_out_by_rank()
    {
        var cache = new APIDataCache();
        var third = Stick("c", 3);
        Assert.True(cache.addStick(third));
        Assert.True(cache.addStick(Stick("a", 1)));
        Assert.False(cache.addStick(Stick("b", 3)));     // the rank is taken: the id is not kept either
        Assert.False(cache.addStick(Stick("c", 2)));     // the id is taken: the rank stays free
        Assert.False(cache.addStick(Stick(null, 4)));
        Assert.True(cache.addStick(Stick("d", 2)));

        Assert.Equal(3, cache.stickCount);
        Assert.Equal([1, 2, 3], cache.sticksInRank.Select(s => s.rnk));
        Assert.Same(third, cache.stick("c"));
        // Stick "b" was refused for its rank, so its id must not have been left behind as half an
        // entry.
        Assert.Null(cache.stick("b"));
    }

    [Fact]
    public void Names_keep_their_first_value_and_categories_the_order_they_came_in()
    {
        var cache = new APIDataCache();
        Assert.True(cache.addCategory("C9", "事業"));
        Assert.True(cache.addCategory("C1", "婚姻"));
        Assert.False(cache.addCategory("C9", "別的"));
        Assert.False(cache.addCategory(null, "無"));
        Assert.True(cache.addSort("S1", null));
        Assert.False(cache.addSort("S1", "別的"));

        // C9 stays ahead of C1, so the ids are not sorted.
        Assert.Equal(["C9", "C1"], cache.categories());
        Assert.Equal("事業", cache.categoryName("C9"));
        // A null name is stored as an empty string, which keeps a known id apart from an unknown
        // one, whose name is null.
        Assert.Equal("", cache.sortName("S1"));
        Assert.Null(cache.sortName("S2"));
    }
}
