/*
 * Guards two hand-written pieces of text handling: AnswerWriter, whose JSON must equal the
 * serializer's character for character, and CallLog.Redact, which masks passwords and tokens in
 * logged queries. Both are called directly, with no service running.
 */
using System.Text;
using System.Text.Json;
using DivinationService.Api;
using DivinationService.Contracts;
using DivinationService.Storage;

namespace DivinationService.Tests;

public sealed class WireTests
{
    [Fact]
    public void The_hand_written_answer_json_matches_the_answer_record()
    {
        // One entry leaves res unset and the other sets it, and the lists hold one or two items,
        // so defaults and separators are both compared.
        var answer = new DivinationAnswer
        {
            drid = "0123456789abcdef",
            data =
            [
                new DivinationEntry { dwsid = "S01", dwcid = "C01", scra = -2, scrb = [1, 9], mida = "K010", midb = ["R11", "R92"] },
                new DivinationEntry { res = 1, dwsid = "S02", dwcid = "C05", scra = 4, scrb = [5], mida = "K056", midb = ["R51"] },
            ],
        };
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before the stream is read.
        using (var w = new Utf8JsonWriter(ms)) AnswerWriter.Write(w, answer);
        Assert.Equal(JsonSerializer.Serialize(answer, WireJson.Readable.DivinationAnswer), Encoding.UTF8.GetString(ms.ToArray()));
    }

    [Theory]
    [InlineData("?acc=a&pass=1688&long=1", "?acc=a&pass=***&long=1")]
    [InlineData("?PASS=1688", "?PASS=***")]
    [InlineData("?p%61ss=1688", "?p%61ss=***")]
    [InlineData("?pass", "?pass=***")]
    [InlineData("?tk=abcdefgh&p=0", "?tk=abcd…&p=0")]
    [InlineData("?tk=abc", "?tk=***")]
    [InlineData("?Tk=abcdefgh&tk=ijklmnop", "?Tk=abcd…&tk=ijkl…")]
    [InlineData("?passport=1&tkx=2", "?passport=1&tkx=2")]
    [InlineData("", "")]
    [InlineData("?a=%0Afake%20line", "?a=%0Afake%20line")] // the raw query stays escaped
    public void The_log_never_shows_a_password_or_a_whole_token(string query, string logged)
    {
        Assert.Equal(logged, CallLog.Redact(query));
    }
}
