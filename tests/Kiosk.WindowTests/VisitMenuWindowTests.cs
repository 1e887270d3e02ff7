using DivinationService;
using Kelvane;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Loop;
using Platform.Os;
using Platform.Resources;
using Platform.Storage;
using Raylib_cs;
using static Kiosk.scenes.KioskSceneConfig;

namespace Kiosk.WindowTests;

/// <summary>The main menu, the worship panel with its tablets, and the kind-of-question panel with its picker, drawn.</summary>
[Collection("window")]
public class VisitMenuWindowTests : KioskWindowTest
{
    public VisitMenuWindowTests(WindowFixture window)
        : base(window, "visitwin")
    {
        ResourceFetch.StreamingAssetsPath = Path.Combine(_dir, "streaming");
        DeityPacks.Write(ResourceFetch.StreamingAssetsPath);
    }

    [WindowFact]
    public void The_menu_the_worship_panel_and_the_kind_of_question_with_its_picker_are_drawn()
    {
        _window.Run(host =>
        {
            var built = KioskScene.Build(host.Loop);
            bool Shown(int i) => built.Panels[i]!.ActiveInHierarchy && built.Controller.state == 0;
            Assert.True(RunUntil(host, () => Shown(MenuPanel), 60), "no main menu");
            Shoot(host, ShotPath("visit-menu.png"));

            var dc = APIDataCenter.defaultManager;
            dc.apiVerb = "poe";
            Assert.True(RunUntil(host, () => godPanel.instance?.selectToggles.Count > 0), "no deity group");
            built.Controller.changeUI(WorshipPanel);
            Assert.True(RunUntil(host, () => Shown(WorshipPanel)));
            Shoot(host, ShotPath("visit-worship-none.png"));          // no deity yet: the worship button waits
            godPanel.instance!.selectToggles[1].SetOn(true);
            Shoot(host, ShotPath("visit-worship.png"));

            built.Controller.changeUI(CategoryPanel);
            Assert.True(RunUntil(host, () => Shown(CategoryPanel)));
            Shoot(host, ShotPath("visit-category.png"));
            categoryPanel.instance!.butCategory();
            Assert.True(RunUntil(host, () => categoryPanel.instance.m_CategoryPicker!.SceneObject.ActiveInHierarchy));
            Shoot(host, ShotPath("visit-category-picker.png"));
            categoryPanel.instance.m_CategoryPicker!.onItemClicked(dc.retrieveAllCategories()[4]);
            Shoot(host, ShotPath("visit-category-chosen.png"));

            dc.apiVerb = "month";
            built.Controller.changeUI(CategoryPanel);
            Assert.True(RunUntil(host, () => Shown(CategoryPanel)));
            Shoot(host, ShotPath("visit-category-month.png"));
        });
    }
}
