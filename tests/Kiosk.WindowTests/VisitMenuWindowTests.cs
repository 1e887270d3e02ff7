/*
 * Walks one booted kiosk through the menu, the worship panel and the kind-of-question panel, and
 * takes a shot at each stage for a person to look at. The asserts here cover only the waits
 * between the steps, not the pictures. The steps share the window, the data center's verb and the
 * panels' instances, so their order matters.
 */
using Platform.Resources;
using Raylib_cs;

namespace Kiosk.WindowTests;

/// <summary>The main menu, the worship panel with its tablets, and the kind-of-question panel with its picker, drawn.</summary>
[Collection("window")]
public class VisitMenuWindowTests : KioskWindowTest
{
    public VisitMenuWindowTests(WindowFixture window)
        : base(window, "visitwin")
    {
        // The deity packs are written to the test's own folder before the kiosk boots.
        ResourceFetch.StreamingAssetsPath = Path.Combine(_dir, "streaming");
        DeityPacks.Write(ResourceFetch.StreamingAssetsPath);
    }

    [WindowFact]
    public void The_menu_the_worship_panel_and_the_kind_of_question_with_its_picker_are_drawn()
    {
        _window.Run(host =>
        {
            var built = BootToMenu(host);
            Shoot(host, ShotPath("visit-menu.png"));

            var dc = APIDataCenter.defaultManager;
            dc.apiVerb = "poe";
            // The toggles are filled while frames run, so the test waits for them before it picks
            // a deity.
            Assert.True(RunUntil(host, () => godPanel.instance?.selectToggles.Count > 0), "no deity group");
            built.Controller.changeUI(WorshipPanel);
            Assert.True(RunUntil(host, () => Settled(built, WorshipPanel)));
            Shoot(host, ShotPath("visit-worship-none.png"));          // no deity yet: the worship button waits
            godPanel.instance!.selectToggles[1].SetOn(true);
            Shoot(host, ShotPath("visit-worship.png"));

            built.Controller.changeUI(CategoryPanel);
            Assert.True(RunUntil(host, () => Settled(built, CategoryPanel)));
            Shoot(host, ShotPath("visit-category.png"));
            categoryPanel.instance!.butCategory();
            Assert.True(RunUntil(host, () => categoryPanel.instance.m_CategoryPicker!.SceneObject.ActiveInHierarchy));
            Shoot(host, ShotPath("visit-category-picker.png"));
            // The picker's handler is called directly, without a click; index 4 needs at least
            // five categories.
            categoryPanel.instance.m_CategoryPicker!.onItemClicked(dc.retrieveAllCategories()[4]);
            Shoot(host, ShotPath("visit-category-chosen.png"));

            // The verb changes before the panel is opened again, so this shot shows it for a month
            // visit.
            dc.apiVerb = "month";
            built.Controller.changeUI(CategoryPanel);
            Assert.True(RunUntil(host, () => Settled(built, CategoryPanel)));
            Shoot(host, ShotPath("visit-category-month.png"));
        });
    }
}
