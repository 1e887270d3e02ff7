/*
 * Checks text lookup, fallback and relabelling in KioskText and KioskLanguage on a few small
 * strings files set as built-in resource overrides. The constructor resets the platform and clears
 * old overrides before it sets its own, and Dispose undoes them, because this state is static and
 * shared with other tests. Only zht and en have strings here, and en lacks one key, which gives
 * each step of the fallback a case.
 */
using System.Text;
using Kiosk.config;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.Tests.Kiosk;

/// <summary>The kiosk's texts in the visit's language, on the locale manager's built-in strings.</summary>
[Collection(PlatformState.Collection)]
public class KioskTextTests : IDisposable
{
    public KioskTextTests()
    {
        Platform.PlatformContext.Reset();
        BuiltInResources.ClearOverrides();
        // Lists six languages although only two get strings below, so "ja" is accepted as a
        // language and still has no text of its own.
        Set("langList", "zht,zhs,en,ja,ko,vi");
        Set("lang_zht_00", "\"a.title\" = \"標題\";\n\"a.only\" = \"只有中文\";\n\"a.hint\" = \"請按「{0}」。\";\n\"a.ok\" = \"確定\";");
        Set("lang_en_00", "\"a.title\" = \"Title\";\n\"a.hint\" = \"Press “{0}”.\";\n\"a.ok\" = \"OK\";");
    }

    public void Dispose()
    {
        BuiltInResources.ClearOverrides();
        Platform.PlatformContext.Reset();
    }

    private static void Set(string name, string text) => BuiltInResources.Set("kvlocaleLang/" + name, Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("zht", "a.title", "標題")]
    [InlineData("en", "a.title", "Title")]
    [InlineData("en", "a.only", "只有中文")]      // the language lacks it: Traditional Chinese
    [InlineData("ja", "a.title", "標題")]         // a language without files: Traditional Chinese throughout
    [InlineData("en", "a.none", "a.none")]        // no file has it: the key
    public void A_text_comes_in_the_visits_language_else_in_Traditional_Chinese_else_as_its_key(string entry, string key, string text)
    {
        Assert.True(KioskLanguage.use(entry));
        Assert.Equal(text, KioskText.get(key));
    }

    [Fact]
    public void Bound_labels_follow_a_switch_and_listeners_hear_it_after_them_and_an_unknown_language_changes_nothing()
    {
        var root = new SceneObject("root");
        var title = KioskText.bind(Ui.Label(root, "title", "", System.Numerics.Vector2.Zero, 400), "a.title");
        // The second key's text fills the {0} of the first: "a.hint" and "a.ok" give Press “OK”.
        // in English.
        var hint = KioskText.bindFormat(Ui.Label(root, "hint", "", System.Numerics.Vector2.Zero, 400), "a.hint", "a.ok");
        root.SetActive(false);   // hidden labels follow as well
        var heard = new List<(string, string)>();
        // Records the label's text at the moment of the event, so the pair ("en", "Title") proves
        // that the labels change before listeners are told.
        KioskLanguage.changed += entry => heard.Add((entry, title.Text));
        Assert.Equal(("標題", "請按「確定」。"), (title.Text, hint.Text));
        Assert.True(KioskLanguage.use("en"));
        Assert.Equal(("Title", "Press “OK”."), (title.Text, hint.Text));
        // "fr" is not in langList and "EN" differs in case; both are refused and leave the
        // language as it was.
        Assert.False(KioskLanguage.use("fr"));
        Assert.False(KioskLanguage.use("EN"));
        Assert.True(KioskLanguage.use("en"));   // the language of the moment: nothing to tell
        Assert.Equal("en", KioskLanguage.current);
        KioskLanguage.goHome();
        Assert.Equal(("標題", "請按「確定」。"), (title.Text, hint.Text));
        // Just two events: the refused languages and the repeated "en" raised none, while goHome
        // raised one for zht.
        Assert.Equal([("en", "Title"), ("zht", "標題")], heard);
    }
}
