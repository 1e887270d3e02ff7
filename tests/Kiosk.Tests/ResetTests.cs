/*
 * Checks by reflection that PlatformContext.Reset restores the static state of the product
 * assemblies. The main test takes each mutable static field in turn, stores a value made by
 * otherValue, resets, and lets same compare the field with its value from before. Two dictionaries
 * name the fields it skips, each with a reason, and a second test keeps their names in step with
 * the code. A new static field is therefore covered without being registered anywhere, and fails
 * the main test until the reset restores it or a list explains it.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform;

namespace Kiosk.Tests;

/// <summary>
/// Every process-wide field the product can change is put back by the one reset: each one in turn is
/// changed to another value, the reset runs, and the field must hold what it held after a reset before.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class ResetTests : IDisposable
{
    /// <summary>The static fields the reset leaves alone, each with the reason it may.</summary>
    private static readonly Dictionary<string, string> s_LeftAlone = new()
    {
        ["Kiosk.Program.s_SinceStart"] = "the time since the process started, read by the boot's timing line",
        ["Platform.Log.Log.s_file"] = c_Log,
        ["Platform.Log.Log.s_folder"] = c_Log,
        ["Platform.Log.Log.s_name"] = c_Log,
        ["Platform.Log.Log.s_fileBytes"] = c_Log,
        ["Platform.Log.Log.<MaxFileBytes>k__BackingField"] = c_Log,
        ["Platform.Log.Log.<KeptFiles>k__BackingField"] = c_Log,
        ["Platform.Log.Log.<ToConsole>k__BackingField"] = c_Log,
        ["Platform.Log.Log.<MinimumLevel>k__BackingField"] = c_Log,
        ["Platform.Log.Log.LineWritten"] = c_Log,
        ["Platform.Time.Clock.<StartEpoch>k__BackingField"] = "counts the starts: each reset begins a new epoch, so nothing of an older one passes for current",
        ["Platform.Loop.WorkerJobs.s_generation"] = "counts the starts: a late result of a job from before a reset is known by its generation",
        ["Platform.Loop.FrameLoop.s_moduleCount"] = "the frame modules of the process, registered once",
        ["Platform.UI.UiFrameModule.s_registered"] = "the frame modules of the process, registered once",
        ["Platform.UI.Canvas.s_orderStale"] = "a cache flag: set, the next draw only sorts the live canvases again",
        ["Platform.Rendering.Text.FontLibrary.s_files"] = "the fonts found on this machine, looked up once",
        ["Platform.Rendering.Text.FontLibrary.s_latinIndex"] = "the fonts found on this machine, looked up once",
        ["Platform.Rendering.Text.FontLibrary.s_hangulIndex"] = "the fonts found on this machine, looked up once",
        ["Platform.Rendering.Text.FontLibrary.s_kanaIndex"] = "the fonts found on this machine, looked up once",
        ["Platform.Rendering.Text.FontLibrary.s_reportedNone"] = "a machine without fonts is logged once per process",
        ["Platform.Rendering.GlyphRasterizer.GlyphsRasterized"] = "a running count of the process; its readers take differences",
        ["Platform.Os.NativeHeap.s_running"] = "a trim of the C heap in flight on a pool thread; it ends on its own",
        ["Platform.Os.NativeHeap.s_missing"] = "whether the C library has malloc_trim, found once per process",
        ["Platform.Os.NativeHeap.s_trims"] = "a running count of the process; its readers take differences",
        ["Platform.Physics.PhysicsWorld.s_warmUp"] = "the physics engine's warm-up, once per process",
        ["Kelvane.Cryptography.PBKDF.s_RNG"] = "a random source made on first use; it keeps nothing",
        ["Kelvane.Utility.RegexMatcher.s_Mail"] = "a compiled fixed pattern, made on first use",
    };

    /// <summary>
    /// Being a constant, it can be used by the dictionary above whatever the order of static
    /// initialisation. The keys there are reflection names, so an auto-property appears as its
    /// backing field.
    /// </summary>
    private const string c_Log = "the process's log: opened by the program, kept over resets (tests read it through LogFile)";

    /// <summary>
    /// Fields the reset itself works on (it stops or replaces what they hold), so that the value this test puts
    /// in makes the reset throw: they are seen to by the reset's own code, not by this test.
    /// </summary>
    private static readonly Dictionary<string, string> s_ResetWorksOn = new()
    {
        ["Platform.Storage.SettingsStore.s_default"] = "the reset disposes the default store and forgets it",
        ["Platform.Physics.PhysicsWorld.s_instance"] = "the reset disposes the world and forgets it",
        ["Platform.Audio.AudioSystem.s_device"] = "the reset releases the old device's clips and puts a silent one in its place",
        ["Kelvane.Serializer.SerializedFileManager.s_Live"] = c_Worker,
        ["Kelvane.File.FileManager.s_Live"] = c_Worker,
        ["Kelvane.QRCode.KVQRCodeManager.s_Live"] = c_Worker,
        ["Kelvane.HttpAccess.HttpAccessManager.s_Live"] = c_Worker,
    };

    private const string c_Worker = "the reset stops the live manager's worker and forgets it";

    /// <summary>
    /// Only these assemblies are searched, both for fields to test and for concrete classes to put
    /// into fields of an abstract type.
    /// </summary>
    private static readonly Assembly[] s_Product =
    [
        typeof(PlatformContext).Assembly,
        typeof(Kelvane.KVFramework).Assembly,
        typeof(global::Kiosk.scenes.KioskScene).Assembly,
        typeof(DivinationService.Api.ServiceApi).Assembly,
    ];

    /// <summary>
    /// Resetting before and after each test gives it a known start and keeps a changed field from
    /// reaching the next test.
    /// </summary>
    public ResetTests() => PlatformContext.Reset();

    public void Dispose() => PlatformContext.Reset();

    [Fact]
    public void The_one_reset_puts_back_every_process_wide_field_of_the_product()
    {
        PlatformContext.Reset();
        // Faults are collected and not asserted one by one, so a single run names all the fields
        // that need attention.
        var faults = new List<string>();
        foreach (var f in mutableStatics())
        {
            var name = f.DeclaringType!.FullName + "." + f.Name;
            if (s_LeftAlone.ContainsKey(name) || s_ResetWorksOn.ContainsKey(name)) continue;
            // The last reset has just run or the field was put back by hand, so this is the value
            // a reset is expected to leave.
            var before = f.GetValue(null);
            if (!otherValue(f.FieldType, before, out var changed))
            {
                // A field for which no value can be made counts as a fault, so it cannot drop out
                // of the test unnoticed.
                faults.Add(name + ": no other value to try (put it on the list of fields left alone, with the reason)");
                continue;
            }
            f.SetValue(null, changed);
            try
            {
                PlatformContext.Reset();
            }
            catch (Exception ex)
            {
                faults.Add($"{name}: the reset threw with the field changed ({ex.GetType().Name}: {ex.Message})");
                // The failed reset may have stopped halfway. The old value goes back first, so
                // that the second reset can run to its end and the next field starts from a full
                // one.
                f.SetValue(null, before);
                PlatformContext.Reset();
                continue;
            }
            var after = f.GetValue(null);
            if (!same(before, after))
            {
                faults.Add($"{name}: {show(after)} after the reset, {show(before)} before");
                // Put back by hand because the reset did not do it; otherwise this one fault could
                // show up again in the fields tested after it.
                f.SetValue(null, before);
            }
        }
        Assert.True(faults.Count == 0, "fields the one reset does not put back:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_list_of_fields_left_alone_names_fields_that_exist()
    {
        var names = mutableStatics().Select(f => f.DeclaringType!.FullName + "." + f.Name).ToHashSet();
        // A field that was renamed, removed or made readonly makes its entry fail here, so neither
        // list can keep a name that excuses nothing.
        Assert.All(s_LeftAlone.Keys.Concat(s_ResetWorksOn.Keys), k => Assert.Contains(k, names));
    }

    /// <summary>
    /// The non-readonly static fields of the product's own code (closed generic types as the product uses them),
    /// without the compiler's caches of lambdas and method groups (made once, never changed) and per-thread
    /// scratch buffers.
    /// </summary>
    private static IEnumerable<FieldInfo> mutableStatics()
    {
        var types = s_Product.SelectMany(a => a.GetTypes()).ToArray();
        // Static fields of a generic type exist once per closed form, and the open definition has
        // no value to read. The closed forms come from base classes: a class Foo : Base<Foo>
        // brings in Base<Foo>. Distinct drops forms that several classes share.
        var closed = types.SelectMany(baseTypes).Where(t => t.IsConstructedGenericType && s_Product.Contains(t.Assembly)).Distinct();
        foreach (var t in types.Where(t => !t.IsGenericTypeDefinition).Concat(closed))
        {
            if (compilerCache(t)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Leaves out readonly fields, constants and per-thread fields. A readonly
                // collection is thus not tested, even though its contents can change.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                yield return f;
            }
        }
    }

    private static IEnumerable<Type> baseTypes(Type t)
    {
        // Starts at the parent, so the type itself is not returned; an interface has no base type
        // and gives nothing.
        for (var b = t.BaseType; b is not null; b = b.BaseType) yield return b;
    }

    private static bool compilerCache(Type t)
    {
        // Walks outward, so a type nested in a generated one is left out as well. Only types are
        // tested for the attribute: generated backing fields of auto-properties sit in ordinary
        // types and stay in.
        for (var d = t; d is not null; d = d.DeclaringType)
            if (d.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    /// <summary>A value of the field's type other than <paramref name="value"/>.</summary>
    private static bool otherValue(Type type, object? value, out object? other)
    {
        // Null is the starting answer, which the branch for non-null references below relies on.
        other = null;
        // Works for null too, as null + "~changed" gives "~changed".
        if (type == typeof(string)) { other = value + "~changed"; return true; }
        // Must come before the primitive branch: true counts as 1 there, and 1 + 1 converts back
        // to true, which is no change.
        if (type == typeof(bool)) { other = !(bool)value!; return true; }
        if (type.IsEnum)
        {
            var n = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            // The new number need not be a named member of the enum; it only has to differ from
            // the old one.
            other = Enum.ToObject(type, n + 1);
            return true;
        }
        if (type.IsPrimitive)
        {
            // Goes through double so that one line serves the numeric types: an int 5 becomes 6.
            other = Convert.ChangeType(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) + 1,
                type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(TimeSpan)) { other = (TimeSpan)value! + TimeSpan.FromTicks(1); return true; }
        if (type.IsValueType)
        {
            // a copy with its first field of a type that can change changed
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            // Copies all the fields first, so that the result differs from the old value in one
            // field only. The copy is a boxed struct, which SetValue changes in place.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, f.GetValue(value));
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // The recursion also handles structs within structs. If no field can be changed,
                // the struct has no other value and the caller reports it.
                if (!otherValue(f.FieldType, f.GetValue(value), out var o)) continue;
                f.SetValue(copy, o);
                other = copy;
                return true;
            }
            return false;
        }
        // From here on the field holds null, so the remaining branches must create an object.
        if (value is not null) return true;   // null is another value
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            // Builds a delegate with the field's own signature that ignores its arguments and
            // returns the default of its return type.
            other = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }
        // Must come before the abstract case, since reflection reports interfaces as abstract too.
        if (type.IsInterface) { other = DispatchProxy.Create(type, typeof(nothingDone)); return true; }
        if (type.IsArray) { other = Array.CreateInstance(type.GetElementType()!, 0); return true; }
        // For an abstract class any concrete product class that fits will do; if there is none,
        // the caller reports the field.
        var concrete = type.IsAbstract
            ? s_Product.SelectMany(a => a.GetTypes()).FirstOrDefault(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
            : type;
        if (concrete is null) return false;
        // No constructor runs, so creating the object has no side effects, but its fields are all
        // at their defaults. A reset that calls into such an object can throw, which is what
        // s_ResetWorksOn is for.
        other = RuntimeHelpers.GetUninitializedObject(concrete);
        GC.SuppressFinalize(other);   // never constructed: nothing of it to finalise
        return true;
    }

    /// <summary>The same value, or for objects an object of the same kind (a reset makes new ones).</summary>
    private static bool same(object? before, object? after)
    {
        // Null matches only null: a field that was empty must be empty again, and one that held an
        // object must hold one again.
        if (before is null || after is null) return before is null && after is null;
        var type = before.GetType();
        if (type.IsValueType || type == typeof(string)) return before.Equals(after);
        // Identity and contents are not compared, only the exact runtime type, so a subclass in
        // its place counts as a difference.
        return type == after.GetType();
    }

    /// <summary>An implementation of any interface that does nothing.</summary>
    public class nothingDone : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy sends each interface call here, so one class can stand behind any
        /// interface.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }

    /// <summary>
    /// Objects are shown by type name only, because ToString could fail on one that was made
    /// without its constructor.
    /// </summary>
    private static string show(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        _ when value.GetType().IsValueType => value.ToString()!,
        _ => "a " + value.GetType().Name,
    };
}
