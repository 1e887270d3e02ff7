/*
 * Boots the kiosk to its menu, switches languages there and on the worship panel, and saves a
 * picture after each step. Languages are changed both through the chooser and directly through
 * KioskLanguage. ShootTitled checks the label's ink at once, while the base class checks at
 * disposal that the files exist.
 */
using Platform.Resources;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>The language chooser over the main menu and the worship panel, and both panels in the languages that read across.</summary>
[Collection("window")]
public class LanguageWindowTests : KioskWindowTest
{
    public LanguageWindowTests(WindowFixture window)
        : base(window, "langwin")
    {
        // The base constructor has already made _dir, so the packs written here are deleted with
        // it.
        ResourceFetch.StreamingAssetsPath = Path.Combine(_dir, "streaming");
        DeityPacks.Write(ResourceFetch.StreamingAssetsPath);
    }

    /// <summary>
    /// Inactive objects are searched too, so a closed chooser is found; Single throws unless the
    /// panel has exactly one.
    /// </summary>
    private static languageChooser ChooserOf(KioskScene.Built built, int panel) =>
        built.Panels[panel]!.GetComponentsInChildren<languageChooser>(includeInactive: true).Single();

    [WindowFact]
    public void The_chooser_and_the_menu_and_worship_panels_in_each_language_are_drawn()
    {
        _window.Run(host =>
        {
            var built = BootToMenu(host);
            var menu = ChooserOf(built, MenuPanel);
            menu.open();
            ShootTitled(host, ShotPath("lang-chooser-menu.png"), "caption");
            menu.choose(2);   // English
            ShootTitled(host, ShotPath("lang-menu-en.png"));
            KioskLanguage.use("vi");
            ShootTitled(host, ShotPath("lang-menu-vi.png"));
            KioskLanguage.use("ja");
            ShootTitled(host, ShotPath("lang-menu-ja.png"));

            APIDataCenter.defaultManager.apiVerb = "kaucim";
            // While there is no instance the comparison with null is false, so the wait goes on.
            // The first toggle is used below.
            Assert.True(RunUntil(host, () => godPanel.instance?.selectToggles.Count > 0), "no deity group");
            built.Controller.changeUI(WorshipPanel);
            Assert.True(RunUntil(host, () => Settled(built, WorshipPanel)));
            KioskLanguage.use("en");
            godPanel.instance!.selectToggles[0].SetOn(true);
            ShootTitled(host, ShotPath("lang-worship-en.png"));
            ChooserOf(built, WorshipPanel).open();
            ShootTitled(host, ShotPath("lang-chooser-worship.png"), "caption");
            ChooserOf(built, WorshipPanel).choose(4);   // Korean
            // hangul draws once a font with it is installed: the shot is taken, its title not checked
            Shoot(host, ShotPath("lang-worship-ko.png"));
        });
    }
}
