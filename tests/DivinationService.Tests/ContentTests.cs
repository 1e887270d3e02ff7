/*
 * Checks the data folder of the checkout itself, without starting a service. The tests load it
 * through Catalogue and verify that the generated builtin files are current and that every score
 * the tests ask for has its text.
 */
using DivinationService.Content;

namespace DivinationService.Tests;

public sealed class ContentTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder with Kiosk.slnx, and throws if none is
    /// found.
    /// </summary>
    static string CheckoutData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx")))
                return Path.Combine(dir.FullName, "data");
        throw new DirectoryNotFoundException("checkout not found");
    }

    [Fact]
    public void The_committed_builtin_resources_match_the_content()
    {
        // Regenerate with: dotnet run --project src/DivinationService -- --write-builtin
        var data = CheckoutData();
        var catalogue = Catalogue.Load(data);
        foreach (var (name, text) in BuiltinWriter.Render(catalogue))
            Assert.True(text == File.ReadAllText(Path.Combine(data, "builtin", name)), $"data/builtin/{name} is stale");
    }

    [Fact]
    public void Every_reminder_score_and_every_category_score_has_a_text()
    {
        var catalogue = Catalogue.Load(CheckoutData());
        Assert.Equal(Enumerable.Range(1, 9), catalogue.RemindersByScore.Keys.Order());
        // Seven scores for each category; Single fails on a missing text as well as on a
        // duplicate.
        foreach (var c in catalogue.Categories)
            for (int s = -2; s <= 4; s++)
                Assert.Single(catalogue.Messages, m => m.Type == MessageType.StickMain && m.Dwcid == c.Dwcid && m.Score == s);
        Assert.Equal(catalogue.Messages.Count, catalogue.Messages.Select(m => m.Mid).Distinct().Count());
        Assert.All(catalogue.Messages, m => Assert.True(IdText.IsValid(m.Mid) && !m.Mid.Contains('_')));
        Assert.InRange(catalogue.Sorts.Count, 2, 9);
    }
}
