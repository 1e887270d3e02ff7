/*
 * Holds the service's answers as records: fields under the short names of the answer, and
 * properties that give the same values longer names. Lists are walked by a cursor kept in the
 * record itself, so a reset must come before the first step (the count is 0 until then) and two
 * walks over one record disturb each other. A divination answer can also be asked for the entry of
 * one category, and that entry has a second cursor over its own reminders. Reminder texts are not
 * answer fields: a caller sets them by position after the reset has made room for them.
 */
using System.Security.Cryptography;
using Platform.Json;

namespace Kiosk.service;

/// <summary>Base of every answer: <c>res</c> 1 is success, anything else is the service's error code.</summary>
public class APIResult
{
    public int res;

    /// <summary>
    /// An answer that never sets res keeps 0 and so counts as failed. Virtual because the query
    /// answers below also accept 2.
    /// </summary>
    public virtual bool ok => res == 1;
    public int errorCode => res;
}

/// <summary>Base of list elements.</summary>
public class APIData
{
}

public class APILogin : APIResult
{
    public string? tk;
    public string? tname;
    public string? did;
    public string? dname;
    public int shlck;
    /// <summary>
    /// Starts at 1, so the display stays on when nothing sets the field; shlck starts at 0 and
    /// leaves the luck hidden in the same case.
    /// </summary>
    public int shbgx = 1;

    public string? token => tk;
    public string? templeName => tname;
    public string? divinationStickId => did;
    public string? divinationStickName => dname;
    public bool showLuck => shlck == 1;
    public bool showBaguaGanzhiXiu => shbgx == 1;
}

/// <summary>A list answer walked one element at a time.</summary>
public abstract class APIListResult<TData> : APIResult where TData : APIData
{
    public List<TData>? data;

    /// <summary>
    /// Position of the next element to hand out, not of the one handed out last.
    /// </summary>
    [NotMapped] public int m_Index;
    [NotMapped] public int m_Count;

    /// <summary>
    /// Rewinds the cursor and takes the list's length as it is now; a missing list counts as 0
    /// elements.
    /// </summary>
    protected int resetList()
    {
        m_Index = 0;
        m_Count = data?.Count ?? 0;
        return m_Count;
    }

    /// <summary>
    /// Hands out the element under the cursor, then moves on. With two elements, a reset returns 2,
    /// the calls give data[0], data[1] and then null until the next reset.
    /// </summary>
    protected TData? nextItem()
    {
        // m_Count is the length at the last reset; the check against data.Count also covers a list
        // that has become shorter since.
        if (data is null || m_Index >= m_Count || m_Index >= data.Count) return null;
        return data[m_Index++];
    }
}

public class APIDivinationStickData : APIData
{
    public string? dsid;
    public int rnk;
    public int bga;
    public int bgb;
    public int lck;
    public string? poem;
    public string? desc;
    /// <summary>Asked in another language: the poem's lines in it (beside the Chinese verse in <see cref="poem"/>).</summary>
    public string? poemTr;
    /// <summary>Asked in another language: the language its texts are in (none from a service that does not know languages).</summary>
    public string? lang;

    public string? stickId => dsid;
    public int rank => rnk;
    public int pakuaA => bga;
    public int pakuaB => bgb;
    public int luck => lck;
    public string? poemString => poem;
    public string? description => desc;
}

public class APIDivinationStick : APIListResult<APIDivinationStickData>
{
    public int resetData() => resetList();
    public APIDivinationStickData? getStickData() => nextItem();
}

public class APIDivinationWordData : APIData
{
    public string? dwsid;
    public string? dwcid;
    public string? name;

    public string? divinationWordSortId => dwsid;
    public string? divinationWordCategoryId => dwcid;
    public string? divinationWordName => name;
}

public class APIDivinationWord : APIListResult<APIDivinationWordData>
{
    public int resetData() => resetList();
    public APIDivinationWordData? getWordData() => nextItem();
}

public class APIDivinationWordDetail : APIResult
{
    public string? desc;
    /// <summary>Asked in another language: the language the text is in (none from a service that does not know languages).</summary>
    public string? lang;

    public string? divinationWordDetail => desc;

    /// <summary>Line ends made LF, each pair of LFs made one (left to right, one pass), trimmed.</summary>
    public string processedDivinationWordDetail => processText(desc);

    public static string processText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // CRLF has to go first: turned CR by CR it would give two LFs, and a blank line would
        // survive the last step. "a\r\n\r\nb" becomes "a\n\nb", then "a\nb". Longer runs only
        // shrink: three LFs leave two.
        var s = text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n\n", "\n");
        return s.Trim();
    }
}

/// <summary>One category's answer of a stick divination, with its reminders.</summary>
public class APIDivinateCimData : APIResult
{
    public string? dwsid;
    public string? dwcid;
    public int scra;
    public List<int>? scrb;
    public string? mida;
    public List<string>? midb;

    /// <summary>
    /// Position of the current reminder, unlike the list cursors, which stand on the next element.
    /// </summary>
    [NotMapped] public int m_Index;
    [NotMapped] public int m_Count;
    [NotMapped] public string? message;
    /// <summary>
    /// Runs parallel to scrb, one text for each score; null until the first reset.
    /// </summary>
    [NotMapped] public List<string>? messages;

    private bool m_RemindersReady;

    public string? divinationWordSortId => dwsid;
    public string? divinationWordCategoryId => dwcid;
    public int divinationWordScore => scra;
    public string? divinationWordScoreMessageId => mida;
    public string? divinationWordScoreMessage { get => message; set => message = value; }

    public int divinationWordReminderScore => getDivinationWordReminderScore(m_Index);
    public string? divinationWordReminderScoreMessageId => getDivinationWordReminderMessageId(m_Index);
    public string? divinationWordReminderScoreMessage
    {
        get => ListAt.get(messages, m_Index);
        set => setDivinationWordReminderMessage(m_Index, value);
    }

    /// <summary>
    /// Only the first call counts the reminders and makes the empty texts. Later calls just rewind,
    /// so texts already set survive a second walk.
    /// </summary>
    public int resetDivinationWordReminder()
    {
        if (!m_RemindersReady)
        {
            m_RemindersReady = true;
            m_Count = scrb?.Count ?? 0;
            messages = Enumerable.Repeat("", m_Count).ToList();
        }
        m_Index = 0;
        return m_Count;
    }

    /// <summary>
    /// Steps first, then tests: read the reminder at 0 before the first call. With three reminders
    /// it returns true, true, false. With none there is nothing to read, which the reset's 0 tells.
    /// </summary>
    public bool nextDivinationWordReminder() => ++m_Index < m_Count;

    /// <summary>
    /// A position without a score gives 0, the same as a real score of 0.
    /// </summary>
    public int getDivinationWordReminderScore(int idx) => ListAt.get(scrb, idx);

    public string? getDivinationWordReminderMessageId(int idx) => ListAt.get(midb, idx);

    /// <summary>
    /// Null is stored as an empty text. Before the first reset there is no list to write to and the
    /// text is dropped.
    /// </summary>
    public void setDivinationWordReminderMessage(int idx, string? msg) => ListAt.set(messages, idx, msg ?? "");
}

/// <summary>One category's answer of a moon-block divination, with reminders chosen at random.</summary>
public class APIDivinatePoeData : APIData
{
    public string? dwsid;
    public string? dwcid;
    public int scra;
    public List<int>? scrb;
    public string? mida;
    public List<string>? midb;

    [NotMapped] public int m_Index;
    [NotMapped] public int m_Count;
    /// <summary>
    /// The chosen reminders as positions in scrb, in the order drawn; not their scores.
    /// </summary>
    [NotMapped] public List<int>? m_Indexes;
    [NotMapped] public string? message;
    [NotMapped] public List<string>? messages;

    public string? divinationWordSortId => dwsid;
    public string? divinationWordCategoryId => dwcid;
    public int divinationWordScore => scra;
    public string? divinationWordMessageId => mida;
    public string? divinationWordMessage { get => message; set => message = value; }

    /// <summary>
    /// Takes the cursor as a position in scrb itself, while the Random properties below go through
    /// m_Indexes.
    /// </summary>
    public int divinationWordReminderScore => getDivinationWordReminderScore(m_Index);
    public string? divinationWordReminderScoreMessageId => getDivinationWordReminderMessageId(m_Index);
    public string? divinationWordReminderScoreMessage
    {
        get => ListAt.get(messages, m_Index);
        set => setDivinationWordReminderMessage(m_Index, value);
    }

    /// <summary>
    /// Two steps: the cursor picks a place in m_Indexes, which names the place in scrb. With
    /// m_Indexes 4, 1 and the cursor at 1, the score is scrb[1]. Outside the choice it is 0.
    /// </summary>
    public int divinationWordReminderScoreRandom =>
        m_Indexes is not null && m_Index >= 0 && m_Index < m_Indexes.Count ? getDivinationWordReminderScore(m_Indexes[m_Index]) : 0;

    public string? divinationWordReminderScoreMessageRandom =>
        m_Indexes is not null && m_Index >= 0 && m_Index < m_Indexes.Count ? ListAt.get(messages, m_Indexes[m_Index]) : null;

    /// <summary>
    /// -1: back to the first chosen reminder, returning how many were chosen. Otherwise chooses up to
    /// <paramref name="randomCount"/> reminder positions by a shuffle from the strong random source.
    /// </summary>
    public int resetDivinationWordReminder(int randomCount)
    {
        if (randomCount == -1)
        {
            m_Index = 0;
            return m_Indexes?.Count ?? 0;
        }
        // From here the return value is the number of all reminders, not of the chosen ones:
        // choosing 2 of 5 returns 5, and a following call with -1 returns 2.
        m_Count = scrb?.Count ?? 0;
        // Asking for more than there are takes them all: 3 asked of 2 gives 2.
        var n = Math.Min(randomCount, m_Count);
        if (n > 0)
        {
            // Clears earlier texts, so messages must be set after the choice. There is a slot for
            // each reminder, chosen or not, because texts are stored by position in scrb.
            messages = Enumerable.Repeat("", m_Count).ToList();
            var positions = Enumerable.Range(0, m_Count).ToArray();
            Span<byte> one = stackalloc byte[1];
            for (var j = 0; j < m_Count; j++)
            {
                RandomNumberGenerator.Fill(one);
                // The remainder stays within 0 to m_Count - 1: a byte of 200 with 7 reminders
                // gives 4. m_Count is above 0 here, since n is.
                var r = one[0] % m_Count;
                (positions[j], positions[r]) = (positions[r], positions[j]);
            }
            // Swaps only reorder the positions, so the first n are distinct and no reminder is
            // chosen twice.
            m_Indexes = positions.Take(n).ToList();
        }
        m_Index = 0;
        return m_Count;
    }

    public bool nextDivinationWordReminder() => ++m_Index < m_Count;

    /// <summary>
    /// Ends at the number chosen, where the plain step above ends at m_Count; both move the same
    /// cursor.
    /// </summary>
    public bool nextDivinationWordReminderRandom() => ++m_Index < (m_Indexes?.Count ?? 0);

    public int getDivinationWordReminderScore(int idx) => ListAt.get(scrb, idx);

    public string? getDivinationWordReminderMessageId(int idx) => ListAt.get(midb, idx);

    public void setDivinationWordReminderMessage(int idx, string? msg) => ListAt.set(messages, idx, msg ?? "");
}

/// <summary>Answer lists that can pick one category's entry.</summary>
public abstract class APIDivinateAnswer<TData> : APIResult where TData : class
{
    public string? drid;
    public List<TData>? data;

    [NotMapped] public int m_Index;
    [NotMapped] public int m_Count;
    /// <summary>
    /// -1 means no category is selected.
    /// </summary>
    [NotMapped] public int m_SpecificIndex = -1;

    public string? divinationResultId => drid;

    /// <summary>
    /// Lets the search below read the category from either entry type, as the two share no base
    /// that has it.
    /// </summary>
    protected abstract string? categoryOf(TData item);

    protected int resetAnswers()
    {
        m_Index = 0;
        m_Count = data?.Count ?? 0;
        return m_Count;
    }

    protected TData? nextAnswer()
    {
        if (data is null || m_Index >= m_Count || m_Index >= data.Count) return null;
        return data[m_Index++];
    }

    /// <summary>
    /// The first entry with this category wins. No match, or no list, sets -1 and so drops an
    /// earlier selection.
    /// </summary>
    protected bool selectCategory(string? dwcid)
    {
        m_SpecificIndex = data?.FindIndex(d => categoryOf(d) == dwcid) ?? -1;
        return m_SpecificIndex >= 0;
    }

    /// <summary>
    /// Independent of the walking cursor, so it can be read in the middle of a walk.
    /// </summary>
    protected TData? selected() =>
        data is not null && m_SpecificIndex >= 0 && m_SpecificIndex < data.Count ? data[m_SpecificIndex] : null;
}

public class APIDivinatePoe : APIDivinateAnswer<APIDivinatePoeData>
{
    protected override string? categoryOf(APIDivinatePoeData item) => item.dwcid;

    public int resetPoeData() => resetAnswers();
    public APIDivinatePoeData? getPoeData() => nextAnswer();
    public bool setSpecificPoeData(string? dwcid) => selectCategory(dwcid);
    public APIDivinatePoeData? getSpecificPoeData() => selected();
}

public abstract class APIDivinateCim : APIDivinateAnswer<APIDivinateCimData>
{
    /// <summary>
    /// Not part of the answer; it stays null until a caller sets it.
    /// </summary>
    [NotMapped] public string? m_Dsid;

    public string? divinationStickId { get => m_Dsid; set => m_Dsid = value; }

    protected override string? categoryOf(APIDivinateCimData item) => item.dwcid;

    public bool setSpecificCimData(string? dwcid) => selectCategory(dwcid);
    public APIDivinateCimData? getSpecificCimData() => selected();
}

public class APIDivinateKaucim : APIDivinateCim
{
    public int resetKaucimData() => resetAnswers();
    public APIDivinateCimData? getKaucimData() => nextAnswer();
}

public class APIDivinateGaaicim : APIDivinateCim
{
    public int resetGaaicimData() => resetAnswers();
    public APIDivinateCimData? getGaaicimData() => nextAnswer();
}

public class APIregisterFB : APIResult
{
    public string? fbrid;
    public string? url;

    public string? FBResisterId => fbrid;
    public string? registerUrl => url;
}

public class APIregisterLine : APIResult
{
    public string? lnrid;
    public string? url;

    public string? LineResisterId => lnrid;
    public string? registerUrl => url;
}

public class APIQueryFB : APIResult
{
    /// <summary>
    /// 2 means still waiting and is no failure, so ok alone does not tell that the query is
    /// finished; fbok does.
    /// </summary>
    public override bool ok => res is 1 or 2;
    public bool waiting => res == 2;
    public bool fbok => res == 1;
}

public class APIQueryLine : APIResult
{
    /// <summary>
    /// Accepts the waiting code 2 as well; only lineok tells success.
    /// </summary>
    public override bool ok => res is 1 or 2;
    public bool waiting => res == 2;
    public bool lineok => res == 1;
}

public class APIEnquete : APIResult;

public class APIDonate : APIResult;

public class APIReport : APIResult;

/// <summary>Reading a list of an answer by position: nothing (0 or none) where the service sent fewer entries.</summary>
internal static class ListAt
{
    /// <summary>
    /// The default is 0 for the scores and null for texts and ids.
    /// </summary>
    public static T? get<T>(List<T>? list, int idx) => list is not null && idx >= 0 && idx < list.Count ? list[idx] : default;

    /// <summary>
    /// Never grows the list: a write outside it, or to a missing list, is ignored.
    /// </summary>
    public static void set<T>(List<T>? list, int idx, T value)
    {
        if (list is not null && idx >= 0 && idx < list.Count) list[idx] = value;
    }
}
