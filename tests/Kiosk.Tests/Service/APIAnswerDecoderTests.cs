/*
 * Feeds raw answer bytes to APIAnswerDecoder.decode and checks its two outcomes: null with one
 * warning in the log, or a new record of the requested type. The constructor resets the framework
 * and starts copying log lines into _lines, and Dispose undoes both, so a test sees only what its
 * own calls logged. The class belongs to the PlatformState collection because the log event and
 * the framework are process-wide, and xUnit does not run classes of one collection in parallel.
 */
using System.Text;
using Kelvane;
using Kiosk.service;
using Platform.Log;

namespace Kiosk.Tests.Service;

[Collection(PlatformState.Collection)]
public class APIAnswerDecoderTests : IDisposable
{
    /// <summary>
    /// Written adds under a lock on the list itself, so a line logged from another thread cannot
    /// corrupt it.
    /// </summary>
    private readonly List<string> _lines = [];

    public APIAnswerDecoderTests()
    {
        KVFramework.resetAll();
        Log.LineWritten += Written;
    }

    public void Dispose()
    {
        Log.LineWritten -= Written;
        KVFramework.resetAll();
    }

    private void Written(LogLevel level, string line)
    {
        lock (_lines) _lines.Add(level + " " + line);
    }

    /// <summary>
    /// In the last row, cutting four bytes drops the brace, the quote and two of the three bytes of
    /// 宮. Putting 0xFF, a quote and a brace behind the rest closes the JSON again, so only the
    /// encoding is wrong.
    /// </summary>
    public static TheoryData<byte[]?> Malformed => new()
    {
        null,
        Array.Empty<byte>(),
        "<html>502 Bad Gateway</html>"u8.ToArray(),
        """{"res":1,"tk":"T" """u8.ToArray(),                         // cut short
        """[{"res":1}]"""u8.ToArray(),                                // a list where a record belongs
        """{"res":"one"}"""u8.ToArray(),                              // a field of the wrong kind
        """{"res":1,"tname":"宮"}"""u8.ToArray()[..^4].Concat(new byte[] { 0xFF, 0x22, 0x7D }).ToArray(), // not UTF-8
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void An_answer_that_is_not_json_of_its_record_is_refused_with_one_line(byte[]? body)
    {
        Assert.Null(APIAnswerDecoder.decode(typeof(APILogin), body, "login", 7));
        var line = Assert.Single(_lines);
        Assert.StartsWith("Warning login: answer #7 is not JSON (", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void An_answer_fills_a_fresh_record_of_its_type_and_ignores_what_it_does_not_know()
    {
        var body = Encoding.UTF8.GetBytes("""{"res":1,"tk":"T","tname":"測試宮","later":{"x":[1]}}""");
        var first = Assert.IsType<APILogin>(APIAnswerDecoder.decode(typeof(APILogin), body, "login", 1));
        var second = APIAnswerDecoder.decode(typeof(APILogin), """{"res":3}"""u8.ToArray(), "login", 2);
        // tk arrives as token, tname as templeName and res as shbgx; the unknown nested "later" is
        // skipped without a warning.
        Assert.Equal(("T", "測試宮", 1), (first.token, first.templeName, first.shbgx));
        Assert.NotSame(first, second);
        Assert.False(APIAnswerDecoder.accepted(second!));  // a refusal of the service is a record, not a failure
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("""{"res":1,"data":[{"dsid":"a","rnk":1},{"dsid":"b","rnk":2}]}""", true, 2)]
    [InlineData("""{"res":1,"data":[]}""", true, 0)]
    [InlineData("""{"res":1}""", true, -1)]
    [InlineData("""{"res":0,"data":[{"dsid":"a","rnk":1}]}""", false, 1)]
    public void A_page_is_accepted_by_its_res_and_its_items_are_its_data(string json, bool accepted, int items)
    {
        var page = APIAnswerDecoder.decode(typeof(APIDivinationStick), Encoding.UTF8.GetBytes(json), "stick", 1)!;
        Assert.Equal(accepted, APIAnswerDecoder.accepted(page));
        // -1 stands for null here, so an answer without data (null) is told apart from one with an
        // empty list (0).
        Assert.Equal(items, APIAnswerDecoder.pageItems(page)?.Count ?? -1);
        Assert.All(APIAnswerDecoder.pageItems(page)?.Cast<object>() ?? [], item => Assert.IsType<APIDivinationStickData>(item));
    }
}
