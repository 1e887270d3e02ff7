/*
 * Checks the texts StickTexts returns for a stick's rank, for its pair of signs and for its luck
 * value, each written one character a line. Hand-picked cases fix the wording and the null for
 * refused input, and a sweep then compares the ranks of six set sizes with number lists spelled
 * out here. The test framework builds a new instance for each case, so the constructor and Dispose
 * reset the platform on both sides of it and no language state carries over.
 */
using Kiosk.service;
using Platform;

namespace Kiosk.Tests.Divination;

/// <summary>The texts come from the visit's language: the locale manager's table is process-wide.</summary>
[Collection(PlatformState.Collection)]
public sealed class StickTextTests : IDisposable
{
    public StickTextTests() => PlatformContext.Reset();

    public void Dispose() => PlatformContext.Reset();

    [Theory]
    [InlineData(33, 12, "第\n十\n二\n籤")]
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

    /// <summary>The numbers 1 to 100 as they are written on a stick.</summary>
    private static readonly string[] s_Numbers = (
        "一 二 三 四 五 六 七 八 九 十 " +
        "十一 十二 十三 十四 十五 十六 十七 十八 十九 二十 " +
        "二十一 二十二 二十三 二十四 二十五 二十六 二十七 二十八 二十九 三十 " +
        "三十一 三十二 三十三 三十四 三十五 三十六 三十七 三十八 三十九 四十 " +
        "四十一 四十二 四十三 四十四 四十五 四十六 四十七 四十八 四十九 五十 " +
        "五十一 五十二 五十三 五十四 五十五 五十六 五十七 五十八 五十九 六十 " +
        "六十一 六十二 六十三 六十四 六十五 六十六 六十七 六十八 六十九 七十 " +
        "七十一 七十二 七十三 七十四 七十五 七十六 七十七 七十八 七十九 八十 " +
        "八十一 八十二 八十三 八十四 八十五 八十六 八十七 八十八 八十九 九十 " +
        "九十一 九十二 九十三 九十四 九十五 九十六 九十七 九十八 九十九 一百").Split(' ');

    /// <summary>The 29-stick set counts 第一號 … 第廿八號.</summary>
    private static readonly string[] s_Numbers29 = (
        "一 二 三 四 五 六 七 八 九 十 十一 十二 十三 十四 十五 十六 十七 十八 十九 " +
        "廿 廿一 廿二 廿三 廿四 廿五 廿六 廿七 廿八").Split(' ');

    [Theory]
    [InlineData(29)]
    [InlineData(33)]
    [InlineData(60)]
    [InlineData(61)]
    [InlineData(100)]
    [InlineData(101)]
    public void Every_stick_of_a_set_reads_as_its_number_is_written_one_character_a_line(int setSize)
    {
        for (var rank = 1; rank <= setSize; rank++)
        {
            var text = StickTexts.retrieveRank(setSize, rank);
            // Sets of 29, 33, 61 and 101 end in a king stick; 60 and 100 do not. Rank 61 of 61 is
            // 籤王, but rank 60 of 60 is the plain 第六十籤.
            var king = rank == setSize && setSize is 29 or 33 or 61 or 101;
            // Ranks start at 1 and the lists at 0: rank 23 of 29 takes entry 22, 廿三, and reads
            // 第廿三號. The king's rank never reaches a list, so 28 and 100 entries are enough.
            var expected = king ? "籤王" : setSize == 29 ? "第" + s_Numbers29[rank - 1] + "號" : "第" + s_Numbers[rank - 1] + "籤";
            Assert.NotNull(text);
            Assert.True(expected == text.Replace("\n", "", StringComparison.Ordinal), $"{setSize} sticks, rank {rank}: {text.Replace("\n", "", StringComparison.Ordinal)} instead of {expected}");
            // The comparison above ignores line breaks; this one fixes them, with the king's blank
            // line in the middle.
            Assert.Equal(king ? "籤\n\n王" : string.Join("\n", expected.EnumerateRunes()), text);
        }
    }

    /// <summary>
    /// A first number of -1 or 59 gives null although the second number is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "乾\n坤")]
    [InlineData(8, 18, "甲\n子")]
    [InlineData(57, 58, "軫\n字")]
    [InlineData(59, 0, null)]
    [InlineData(-1, 0, null)]
    public void Trigram_lines(int bga, int bgb, string? expected) =>
        Assert.Equal(expected, StickTexts.retrieveBagua(bga, bgb));

    /// <summary>
    /// Luck 1 and 6 have words; their neighbours 0 and 7 give null.
    /// </summary>
    [Theory]
    [InlineData(1, "下\n中")]
    [InlineData(6, "大\n大\n吉")]
    [InlineData(0, null)]
    [InlineData(7, null)]
    public void Luck_words(int luck, string? expected) => Assert.Equal(expected, StickTexts.retrieveLuck(luck));
}
