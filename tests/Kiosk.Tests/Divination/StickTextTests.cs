/*
 * Checks the lookups that turn stick numbers into vertical text, one character per line, and
 * return null for input outside their tables.
 */
using Kiosk.divination;

namespace Kiosk.Tests.Divination;

public class StickTextTests
{
    /// <summary>
    /// The rank wording depends on the set size. The last stick of the sets of 29, 33, 61 and 101
    /// is the king stick, but stick 60 of 60 is an ordinary number. The set of 29 ends in a
    /// different character and shortens twenty to one sign. Rank 30 of 29 and the unknown size 50
    /// give null.
    /// </summary>
    [Theory]
    [InlineData(33, 12, "第\n一\n十\n二\n籤")]
    [InlineData(33, 10, "第\n十\n籤")]
    [InlineData(33, 30, "第\n三\n十\n籤")]
    [InlineData(33, 33, "籤\n\n王")]
    [InlineData(33, 7, "第\n七\n籤")]
    [InlineData(60, 60, "第\n六\n十\n籤")]
    [InlineData(61, 61, "籤\n\n王")]
    [InlineData(60, 45, "第\n四\n十\n五\n籤")]
    [InlineData(101, 100, "第\n一\n百\n籤")]
    [InlineData(101, 105, "第\n一\n百\n五\n籤")]
    [InlineData(101, 99, "第\n九\n十\n九\n籤")]
    [InlineData(101, 101, "籤\n\n王")]
    [InlineData(29, 29, "籤\n\n王")]
    [InlineData(29, 10, "第\n十\n號")]
    [InlineData(29, 14, "第\n十\n四\n號")]
    [InlineData(29, 20, "第\n廿\n號")]
    [InlineData(29, 23, "第\n廿\n三\n號")]
    [InlineData(29, 30, null)]
    [InlineData(50, 3, null)]
    public void Rank_texts(int setSize, int rank, string? expected) =>
        Assert.Equal(expected, StickTexts.retrieveRank(setSize, rank));

    [Theory]
    [InlineData(0, 1, "乾\n坤")]
    [InlineData(8, 18, "甲\n子")]
    [InlineData(57, 58, "軫\n字")]
    [InlineData(59, 0, null)]
    [InlineData(-1, 0, null)]
    public void Trigram_lines(int bga, int bgb, string? expected) =>
        Assert.Equal(expected, StickTexts.retrieveBagua(bga, bgb));

    /// <summary>
    /// Luck runs from 1 to 6, so 0 and 7 test both edges.
    /// </summary>
    [Theory]
    [InlineData(1, "下\n中")]
    [InlineData(6, "大\n大\n吉")]
    [InlineData(0, null)]
    [InlineData(7, null)]
    public void Luck_words(int luck, string? expected) => Assert.Equal(expected, StickTexts.retrieveLuck(luck));
}
