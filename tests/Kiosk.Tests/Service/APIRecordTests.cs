/*
 * Checks the answer records without any server: JSON text is mapped to a record, and the test then
 * reads its flags, walks its lists or picks an entry. The records keep cursors and chosen
 * positions beside the data from the service, so a reset call has to come before a walk, and JSON
 * must not be able to set that working state.
 */
using Kiosk.service;
using Platform.Json;

namespace Kiosk.Tests.Service;

public class APIRecordTests
{
    /// <summary>
    /// The last row leaves out both flags: a missing shlck reads as false, but a missing shbgx
    /// reads as true. It also shows that an unknown nested key is skipped without harm.
    /// </summary>
    [Theory]
    [InlineData("""{"res":1,"tk":"T","tname":"廟","did":"d1","dname":"六十甲子籤","shlck":1}""", true, true)]
    [InlineData("""{"res":1,"tk":"T","shlck":0,"shbgx":0}""", false, false)]
    [InlineData("""{"res":1,"tk":"T","extra":{"x":[1,2]}}""", false, true)]
    public void Login_flags_and_initial_values(string json, bool showLuck, bool showLine)
    {
        var login = JsonMapper.FromJson<APILogin>(json);
        Assert.True(login.ok);
        Assert.Equal("T", login.token);
        Assert.Equal(showLuck, login.showLuck);
        Assert.Equal(showLine, login.showBaguaGanzhiXiu);
    }

    /// <summary>
    /// The JSON names the working fields on purpose, and they must keep their initial values, which
    /// is -1 for m_SpecificIndex. The filled scrb shows that the entry itself was parsed.
    /// </summary>
    [Fact]
    public void Working_fields_are_never_filled_from_json()
    {
        var json = """
            {"res":1,"drid":"r","m_Index":5,"m_Count":9,"m_SpecificIndex":3,
             "data":[{"dwsid":"s","dwcid":"c","scra":2,"scrb":[1,2],"mida":"m","midb":["a","b"],
                      "message":"x","messages":["y"],"m_Indexes":[0],"m_Index":1}]}
            """;
        var poe = JsonMapper.FromJson<APIDivinatePoe>(json);
        Assert.Equal(0, poe.m_Index);
        Assert.Equal(0, poe.m_Count);
        Assert.Equal(-1, poe.m_SpecificIndex);
        var d = Assert.Single(poe.data!);
        Assert.Null(d.message);
        Assert.Null(d.messages);
        Assert.Null(d.m_Indexes);
        Assert.Equal(0, d.m_Index);
        Assert.Equal([1, 2], d.scrb);
    }

    [Fact]
    public void List_iteration_and_specific_selection()
    {
        var poe = JsonMapper.FromJson<APIDivinatePoe>("""{"res":1,"data":[{"dwcid":"a"},{"dwcid":"b"}]}""");
        // The reset returns the number of entries and rewinds; each get then returns the current
        // entry and moves on, giving null past the end.
        Assert.Equal(2, poe.resetPoeData());
        Assert.Equal("a", poe.getPoeData()!.dwcid);
        Assert.Equal("b", poe.getPoeData()!.dwcid);
        Assert.Null(poe.getPoeData());
        Assert.True(poe.setSpecificPoeData("b"));
        Assert.Equal("b", poe.getSpecificPoeData()!.dwcid);
        // An unknown id also drops the earlier selection of b, setting the index back to -1.
        Assert.False(poe.setSpecificPoeData("zz"));
        Assert.Equal(-1, poe.m_SpecificIndex);

        // An answer without a data list counts as empty and does not throw.
        var sticks = JsonMapper.FromJson<APIDivinationStick>("""{"res":1}""");
        Assert.Equal(0, sticks.resetData());
        Assert.Null(sticks.getStickData());

        var cim = JsonMapper.FromJson<APIDivinateKaucim>("""{"res":1,"drid":"r9","data":[{"res":0,"dwcid":"c1","scrb":[3]}]}""");
        cim.divinationStickId = "s7";
        Assert.Equal("s7", cim.m_Dsid);
        Assert.Equal(1, cim.resetKaucimData());
        Assert.True(cim.setSpecificCimData("c1"));
        Assert.Equal("r9", cim.divinationResultId);
    }

    /// <summary>
    /// A positive argument draws that many distinct positions, while the return value is the number
    /// available, here 4. With -1 nothing is drawn: the walk restarts over the positions already
    /// chosen and their number is returned, here 1.
    /// </summary>
    [Fact]
    public void Random_reminders_choose_distinct_positions_and_minus_one_rewinds()
    {
        var seen = new HashSet<int>();
        for (var run = 0; run < 200; run++)
        {
            var d = JsonMapper.FromJson<APIDivinatePoeData>("""{"scrb":[1,2,3,4],"midb":["a","b","c","d"]}""");
            Assert.Equal(4, d.resetDivinationWordReminder(1));
            var chosen = Assert.Single(d.m_Indexes!);
            seen.Add(chosen);
            Assert.Equal(4, d.messages!.Count);
            Assert.Equal(1, d.resetDivinationWordReminder(-1));
            // The scores are 1 to 4 in order, so position 2 must give score 3.
            Assert.Equal(chosen + 1, d.divinationWordReminderScoreRandom);
            Assert.False(d.nextDivinationWordReminderRandom());

            Assert.Equal(4, d.resetDivinationWordReminder(9));   // more than there are: all four, each once
            Assert.Equal([0, 1, 2, 3], d.m_Indexes!.Order());
        }
        // With equal chances, one given position stays unseen in 200 draws about once in 10^25
        // runs, so this does not fail by bad luck.
        Assert.Equal(4, seen.Count);                                 // every position can come up

        // Without scrb there is nothing to draw from, and both forms of the reset return 0.
        var none = JsonMapper.FromJson<APIDivinatePoeData>("""{"scra":1}""");
        Assert.Equal(0, none.resetDivinationWordReminder(2));
        Assert.Equal(0, none.resetDivinationWordReminder(-1));
    }

    /// <summary>
    /// The reset already stands on the first reminder, so two reminders allow one successful next.
    /// The message is stored at the first position, and the second reset returns there without
    /// clearing it.
    /// </summary>
    [Fact]
    public void Stick_reminders_are_walked_in_order_and_set_up_once()
    {
        var d = JsonMapper.FromJson<APIDivinateCimData>("""{"scrb":[5,6],"midb":["m5","m6"]}""");
        Assert.Equal(2, d.resetDivinationWordReminder());
        d.divinationWordReminderScoreMessage = "first";
        Assert.True(d.nextDivinationWordReminder());
        Assert.Equal(6, d.divinationWordReminderScore);
        Assert.Equal("m6", d.divinationWordReminderScoreMessageId);
        Assert.False(d.nextDivinationWordReminder());
        Assert.Equal(2, d.resetDivinationWordReminder());            // messages kept on the second reset
        Assert.Equal("first", d.divinationWordReminderScoreMessage);
    }

    /// <summary>
    /// Carriage returns become line feeds, runs of breaks are shortened and outer white space is
    /// trimmed. Three line feeds leave two, so a blank line can survive. Null gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("line one\r\n\r\nline two\r\n", "line one\nline two")]
    [InlineData("a\r\rb", "a\nb")]
    [InlineData("a\n\n\nb", "a\n\nb")]
    [InlineData("  \r\n text \r\n ", "text")]
    [InlineData(null, "")]
    public void Detail_text_is_normalised(string? desc, string expected) =>
        Assert.Equal(expected, new APIDivinationWordDetail { desc = desc }.processedDivinationWordDetail);

    /// <summary>
    /// A result of 2 means the query worked but is still waiting, so ok is true for both 1 and 2,
    /// and done only for 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(2, true, true, false)]
    [InlineData(0, false, false, false)]
    public void Registration_queries(int res, bool ok, bool waiting, bool done)
    {
        var fb = new APIQueryFB { res = res };
        var line = new APIQueryLine { res = res };
        Assert.Equal((ok, waiting, done), (fb.ok, fb.waiting, fb.fbok));
        Assert.Equal((ok, waiting, done), (line.ok, line.waiting, line.lineok));
        // read as the base record, as the service client's listeners see it
        Assert.Equal(ok, ((APIResult)fb).ok);
        Assert.Equal(ok, ((APIResult)line).ok);
    }
}
