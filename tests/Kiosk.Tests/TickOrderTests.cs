/*
 * Checks the tick order table from two sides. One test uses reflection to compare the table's
 * names with the manager classes that exist. The other uses the managers first in several
 * different orders, steps one frame and compares the order in which their adapters ticked with the
 * table. FirstUseOrder turns the name of a case into a list of managers, and s_FirstUse supplies
 * the call that sets each one up, so a manager added to a slot needs an entry there as well.
 */
using Kelvane;
using Kelvane.Ads;
using Kelvane.Audio;
using Kelvane.CameraEffect;
using Kelvane.CameraTexture;
using Kelvane.Core;
using Kelvane.File;
using Kelvane.FilePolling;
using Kelvane.HttpAccess;
using Kelvane.I2c;
using Kelvane.Locale;
using Kelvane.LocalNotification;
using Kelvane.MediaPicker;
using Kelvane.Obb;
using Kelvane.Ota;
using Kelvane.PL2303;
using Kelvane.QRCode;
using Kelvane.Reachable;
using Kelvane.ResourceLoad;
using Kelvane.SceneLoad;
using Kelvane.Serializer;
using Kelvane.Spi;
using Kelvane.Tts;
using Kelvane.Uart;
using Kiosk.service;
using Platform.Scene;

namespace Kiosk.Tests;

/// <summary>The managers tick in the order of <see cref="KVTickOrder"/>, whoever uses which of them first.</summary>
[Collection(PlatformState.Collection)]
public class TickOrderTests
{
    /// <summary>How each manager is first used, as its callers do (its set-up makes its adapter).</summary>
    private static readonly Dictionary<string, Action> s_FirstUse = new()
    {
        [nameof(OtaManager)] = () => _ = OtaManager.defaultManager,
        [nameof(FilePollingManager)] = () => FilePollingManager.defaultManager.initialize(4),
        [nameof(ReachableManager)] = () => ReachableManager.defaultManager.initialize(),
        [nameof(UartManager)] = () => UartManager.defaultManager.initialize(),
        [nameof(SpiManager)] = () => SpiManager.defaultManager.initialize(),
        [nameof(I2cManager)] = () => I2cManager.defaultManager.initialize(),
        [nameof(PL2303Manager)] = () => PL2303Manager.defaultManager.initialize(),
        [nameof(TtsManager)] = () => TtsManager.defaultManager.initialize(),
        [nameof(ObbManager)] = () => _ = ObbManager.defaultManager,
        [nameof(LocalNotificationManager)] = () => _ = LocalNotificationManager.defaultManager,
        [nameof(MediaPickerManager)] = () => _ = MediaPickerManager.defaultManager,
        [nameof(KVQRCodeManager)] = () => _ = KVQRCodeManager.defaultManager,
        [nameof(AdsManager)] = () => _ = AdsManager.defaultManager,
        [nameof(RuntimeExecuteManager)] = () => _ = RuntimeExecuteManager.defaultManager,
        [nameof(HttpAccessManager)] = () => HttpAccessManager.defaultManager.initialize(),
        [nameof(FileManager)] = () => FileManager.defaultManager.initialize(),
        [nameof(SerializedFileManager)] = () => SerializedFileManager.defaultManager.initialize(),
        [nameof(APIDataCenter)] = () => _ = APIDataCenter.defaultManager,
        [nameof(SceneLoadManager)] = () => SceneLoadManager.defaultManager.initialize(),
        [nameof(ResourceLoadManager)] = () => ResourceLoadManager.defaultManager.initialize(),
        [nameof(LocaleManager)] = () => LocaleManager.defaultManager.initialize(),
        [nameof(AudioManager)] = () => AudioManager.defaultManager.initialize(1, 1, null),
        [nameof(CameraTextureManager)] = () => _ = CameraTextureManager.defaultManager,
        [nameof(CameraEffectManager)] = () => _ = CameraEffectManager.defaultManager,
    };

    /// <summary>The order in which the kiosk's start makes the adapters of these managers.</summary>
    private static readonly string[] s_KioskStart =
        [nameof(HttpAccessManager), nameof(ResourceLoadManager), nameof(AudioManager), nameof(APIDataCenter),
         nameof(RuntimeExecuteManager), nameof(FileManager), nameof(CameraEffectManager)];

    [Fact]
    public void Every_manager_of_the_framework_and_the_kiosk_has_one_place_in_the_tick_order()
    {
        // Concrete classes from both assemblies, by simple name and in ordinal order, so that the
        // result does not depend on the order in which reflection returns types.
        var managers = new[] { typeof(KVFramework).Assembly, typeof(APIDataCenter).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && IsManager(t))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        // A slot pairs one adapter with a list of managers, so the names are flattened; managers
        // that do not tick stand in a list of their own.
        var named = KVTickOrder.slots.SelectMany(s => s.managers).Concat(KVTickOrder.unticked).ToList();

        // Duplicates are checked apart from the comparison below, so a name listed twice fails
        // here first.
        Assert.Equal(named.Count, named.Distinct().Count());
        Assert.Equal(KVTickOrder.slots.Count, KVTickOrder.slots.Select(s => s.adapter).Distinct().Count());
        // Equality works both ways: a manager class absent from the table fails, and so does a
        // table name with no class behind it.
        Assert.Equal(managers, named.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("table")]
    [InlineData("reversed")]
    [InlineData("kiosk start")]
    [InlineData("shuffled 1")]
    [InlineData("shuffled 2")]
    public void The_adapters_tick_in_the_table_order_whichever_manager_is_used_first(string firstUse)
    {
        using var w = new KioskWorld(build: false);
        var order = FirstUseOrder(firstUse);
        // A root made ahead of the adapters, so they need not start at the first sibling place.
        new SceneObject("panel before");
        for (var i = 0; i < order.Count; i++)
        {
            s_FirstUse[order[i]]();
            // scene objects made between first uses do not split the adapters
            if (i == order.Count / 2) new SceneObject("panel between");
        }

        var ticked = new List<string>();
        // Taken from the scene roots after all first uses, so the list follows the roots' order
        // and leaves out the two panels.
        var adapters = SceneWorld.Roots.Where(r => r.GetComponent<KVManagerBasicGO>() is not null).ToList();
        foreach (var a in adapters)
        {
            var name = a.Name;
            a.GetComponent<KVManagerBasicGO>()!.onTimetick += () => ticked.Add(name);
        }
        // One step only: a second could add each name again and break the comparison of whole
        // lists.
        w.Host.StepFrame(); // every adapter is due in the first frame after its interval is set

        var expected = KVTickOrder.slots.Select(s => s.adapter).ToList();
        // Compares length as well as order, so an adapter that does not tick, or ticks twice,
        // fails too.
        Assert.Equal(expected, ticked);
        var places = adapters.Select(a => a.SiblingIndex).ToList();
        // The places must run without a gap: three adapters starting at 1 must sit at 1, 2 and 3.
        // A panel among them would leave a hole.
        Assert.Equal(Enumerable.Range(places[0], places.Count), places);
    }

    private static List<string> FirstUseOrder(string firstUse)
    {
        // Guards the dictionary before it is used: its keys must be exactly the managers in the
        // slots. A missing one would otherwise fail later as a key lookup, and managers listed as
        // unticked do not belong in it.
        Assert.Equal(KVTickOrder.slots.SelectMany(s => s.managers).Order(StringComparer.Ordinal), s_FirstUse.Keys.Order(StringComparer.Ordinal));
        // A new list, so the in-place reversal below leaves the table itself alone.
        var table = KVTickOrder.slots.SelectMany(s => s.managers).ToList();
        switch (firstUse)
        {
            case "table":
                return table;
            case "reversed":
                table.Reverse();
                return table;
            case "kiosk start":
                // Except keeps the table's order for the rest, so the seven start managers come
                // first and the others follow as listed.
                return [.. s_KioskStart, .. table.Except(s_KioskStart)];
            default:
                var shuffled = table.ToArray();
                // The number after the prefix is the seed: "shuffled 2" gives 2, so a failing
                // order comes back on the next run.
                new Random(int.Parse(firstUse["shuffled ".Length..], System.Globalization.CultureInfo.InvariantCulture)).Shuffle(shuffled);
                return [.. shuffled];
        }
    }

    private static bool IsManager(Type t)
    {
        // Climbs the base classes, since a manager may derive indirectly. A base is a constructed
        // type such as KVManagerBasic<X>, so its generic definition is what gets compared.
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(KVManagerBasic<>)) return true;
        return false;
    }
}
