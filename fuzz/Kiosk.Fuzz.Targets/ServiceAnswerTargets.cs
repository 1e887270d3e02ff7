using Kelvane.HttpAccess;
using Kiosk.service;

namespace Kiosk.Fuzz;

/// <summary>
/// The divination service's JSON answers, one target per answer kind: the bytes are the body of an
/// HTTP 200 answer taken by the endpoint's entry (strict UTF-8, the JSON mapper, paging), then walked
/// the way the panels walk them. The entry's refusal is a negative result.
/// </summary>
internal static class ServiceAnswerTargets
{
    public static IEnumerable<FuzzTarget> All =>
        // every endpoint of the service client's catalogue whose answer it reads
        APIEndpoints.catalogue.Where(k => k.type is not null).Select(k =>
            new FuzzTarget("answer-" + k.key, "the service's answer of " + k.path, input => Answer(k.key, k.path, k.type!, k.page, input)));

    private static void Answer(string kind, string path, Type type, Type? page, byte[] input)
    {
        var e = new APIDataCenter.apiEntry(kind, path, type, page)
        {
            // waiting for the answer #1, no retry left (nothing is sent); a list stops after its first page
            m_Working = true,
            m_HAId = 1,
            m_Retry = 0,
            m_IssueIndex = 0,
            m_IssueLength = 1,
        };
        var r = e.updateAPI(httpAccessState.OK, 1, 200, input);
        if (r < 0 && r is not (-100 or -101)) return;
        Walk(e.getResponsedObject());
    }

    /// <summary>What the panels read of an answer.</summary>
    private static void Walk(object? answer)
    {
        switch (answer)
        {
            case APILogin l:
                _ = (l.ok, l.token, l.templeName, l.divinationStickId, l.divinationStickName, l.showLuck, l.showBaguaGanzhiXiu);
                break;
            case APIDivinationStickData[] sticks:
                foreach (var s in sticks) _ = (s.stickId, s.rank, s.pakuaA, s.pakuaB, s.luck, s.poemString, s.description);
                break;
            case APIDivinationWordData[] words:
                foreach (var w in words) _ = (w.divinationWordSortId, w.divinationWordCategoryId, w.divinationWordName);
                break;
            case APIDivinationWordDetail d:
                _ = d.processedDivinationWordDetail;
                break;
            case APIDivinatePoe poe:
                for (var n = poe.resetPoeData(); n > 0; n--)
                {
                    var item = poe.getPoeData();
                    if (item is null) break;
                    poe.setSpecificPoeData(item.dwcid);
                    _ = poe.getSpecificPoeData();
                    item.resetDivinationWordReminder(3);
                    do
                    {
                        _ = (item.divinationWordReminderScoreRandom, item.divinationWordReminderScoreMessageRandom, item.divinationWordReminderScoreMessageId);
                    }
                    while (item.nextDivinationWordReminderRandom());
                }
                break;
            case APIDivinateKaucim k:
                for (var n = k.resetKaucimData(); n > 0; n--)
                    if (k.getKaucimData() is { } c) Reminders(k, c);
                break;
            case APIDivinateGaaicim g:
                for (var n = g.resetGaaicimData(); n > 0; n--)
                    if (g.getGaaicimData() is { } c) Reminders(g, c);
                break;
            case APIregisterFB fb:
                _ = (fb.ok, fb.FBResisterId, fb.registerUrl);
                break;
            case APIregisterLine line:
                _ = (line.ok, line.LineResisterId, line.registerUrl);
                break;
            case APIQueryFB q:
                _ = (q.ok, q.waiting, q.fbok);
                break;
            case APIQueryLine q:
                _ = (q.ok, q.waiting, q.lineok);
                break;
            case APIResult res:
                _ = res.ok;
                break;
        }
    }

    private static void Reminders(APIDivinateCim answer, APIDivinateCimData c)
    {
        answer.setSpecificCimData(c.dwcid);
        _ = answer.getSpecificCimData();
        _ = (c.divinationWordScore, c.divinationWordScoreMessageId);
        if (c.resetDivinationWordReminder() == 0) return;
        do
        {
            _ = (c.divinationWordReminderScore, c.divinationWordReminderScoreMessageId);
            c.divinationWordReminderScoreMessage = "";
        }
        while (c.nextDivinationWordReminder());
    }
}
