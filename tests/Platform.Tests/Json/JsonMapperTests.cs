/*
 * Pins down how JsonMapper turns JSON into objects and back. Public writable fields are matched by
 * exact name, a missing or null member leaves the field's initial value, and one bad value fails
 * the whole call. The types at the top are the targets, with initial values mostly unlike the
 * type's default, so that a kept value can be told from a zeroed one. The tests cover reading into
 * a new object, overwriting an existing one, and writing, which is checked by reading the text
 * back.
 */
using System.Text.Json;
using Platform.Json;

namespace Platform.Tests.Json;

/// <summary>
/// Read and written as its number: 2 or "2" gives Good, while the name "Good" is refused.
/// </summary>
public enum Luck
{
    Bad = 0,
    Fair = 1,
    Good = 2,
}

public class Stick
{
    public int id;
    public string? name;
    /// <summary>
    /// Fair is not the zero value, so a stick read without "luck" shows whether its initial value
    /// was kept.
    /// </summary>
    public Luck luck = Luck.Fair;
}

public class Answer
{
    public int res = -1;
    public bool ok;
    public long big;
    public float ratio = 0.5f;
    public double longitude = 121.5641;
    public string tk = "none";
    public Stick? first;
    public Stick[]? sticks;
    public List<Stick>? list;
    public int[]? numbers;
    public List<string>? words;
    /// <summary>
    /// Missing or null JSON leaves this null; a number fills it.
    /// </summary>
    public int? optional;

    /// <summary>
    /// Public, so only the attribute keeps this field out of the mapping.
    /// </summary>
    [NotMapped]
    public string m_State = "working";

    [NotMapped]
    public List<string> messages = new() { "kept" };

    // Properties are not part of the mapping, in either direction.
    public int Res { get; set; } = 42;

    /// <summary>
    /// A readonly field is left out both ways: "fixedValue": 3 in the JSON leaves the 7, and ToJson
    /// does not write it.
    /// </summary>
    public readonly int fixedValue = 7;
}

/// <summary>
/// Holds children of its own type, which serves both for nested reading and for a graph that
/// contains itself.
/// </summary>
public class Tree
{
    public string name = "";
    public List<Tree>? children;
}

/// <summary>
/// A struct, so Assert.Equal compares it by its field values.
/// </summary>
public struct Point
{
    public int x;
    public int y;
}

public class Shape
{
    public Point origin;
    public Point[]? corners;
}

public class JsonMapperTests
{
    [Fact]
    public void Fields_fill_by_exact_name_and_the_rest_keep_their_initial_values()
    {
        // "RES" and "Tk" come after the exact names, so a match that ignored case would replace 1
        // with 5 and "abc" with "wrong". The unknown nested member has to be skipped whole.
        var answer = JsonMapper.FromJson<Answer>("""
            {"res": 1, "tk": "abc", "RES": 5, "Tk": "wrong", "unknown": {"deep": [1, 2]}, "Res": 9, "fixedValue": 3}
            """);

        Assert.Equal(1, answer.res);
        Assert.Equal("abc", answer.tk);
        // "Res" names a property, so the 9 is ignored and 42 stays.
        Assert.Equal(42, answer.Res);
        Assert.Equal(7, answer.fixedValue);
        Assert.False(answer.ok);
        Assert.Equal(0.5f, answer.ratio);
        Assert.Equal(121.5641, answer.longitude);
        Assert.Null(answer.sticks);
        Assert.Null(answer.first);
    }

    [Fact]
    public void Primitives_enums_nested_records_arrays_and_lists()
    {
        var answer = JsonMapper.FromJson<Answer>("""
            {
              "ok": true, "big": 9007199254740993, "ratio": 0.25, "longitude": -1.5e2, "optional": 3,
              "first": {"id": 1, "name": "甲", "luck": 2},
              "sticks": [{"id": 2}, {"id": 3, "luck": 0}],
              "list": [{"name": "x"}, null],
              "numbers": [1, -2, 3],
              "words": ["a", null, "c"]
            }
            """);

        Assert.True(answer.ok);
        // This is 2^53 + 1, which a double cannot hold; read by way of one it would end in 992.
        Assert.Equal(9007199254740993L, answer.big);
        Assert.Equal(0.25f, answer.ratio);
        Assert.Equal(-150.0, answer.longitude);
        Assert.Equal(3, answer.optional);
        Assert.Equal("甲", answer.first!.name);
        Assert.Equal(Luck.Good, answer.first.luck);
        Assert.Equal(new[] { 2, 3 }, answer.sticks!.Select(s => s.id));
        // An element without the member keeps the element type's own initial value.
        Assert.Equal(new[] { Luck.Fair, Luck.Bad }, answer.sticks!.Select(s => s.luck));
        Assert.Equal("x", answer.list![0].name);
        // A null element stays in the list as null. In an array of int, null fails the call
        // instead.
        Assert.Null(answer.list[1]);
        Assert.Equal(new[] { 1, -2, 3 }, answer.numbers);
        Assert.Equal(new[] { "a", null, "c" }, answer.words);
    }

    [Fact]
    public void Recursive_records_and_struct_records()
    {
        var tree = JsonMapper.FromJson<Tree>("""{"name":"root","children":[{"name":"a","children":[{"name":"b"}]},{"name":"c"}]}""");
        Assert.Equal("b", tree.children![0].children![0].name);
        Assert.Null(tree.children[1].children);

        var shape = JsonMapper.FromJson<Shape>("""{"origin":{"x":1,"y":2},"corners":[{"x":3},{"y":4}]}""");
        Assert.Equal(new Point { x = 1, y = 2 }, shape.origin);
        // The coordinate a corner does not name stays 0: {"x":3} reads as (3, 0).
        Assert.Equal(new[] { new Point { x = 3 }, new Point { y = 4 } }, shape.corners);
    }

    [Fact]
    public void Json_null_keeps_the_initial_value()
    {
        var answer = JsonMapper.FromJson<Answer>("""{"res": null, "tk": null, "ratio": null, "sticks": null, "optional": null}""");
        Assert.Equal(-1, answer.res);
        Assert.Equal("none", answer.tk);
        Assert.Equal(0.5f, answer.ratio);
        Assert.Null(answer.sticks);
        Assert.Null(answer.optional);
    }

    /// <summary>
    /// Whitespace around a quoted number is allowed. 2147483647 is the largest int; one more is
    /// among the refused cases of the wrong-types test.
    /// </summary>
    [Theory]
    [InlineData("""{"res": "12"}""", 12)]
    [InlineData("""{"res": " -3 "}""", -3)]
    [InlineData("""{"res": 2147483647}""", int.MaxValue)]
    public void Numeric_strings_are_accepted_for_numbers(string json, int expected)
    {
        Assert.Equal(expected, JsonMapper.FromJson<Answer>(json).res);
    }

    [Fact]
    public void Numeric_strings_fill_every_number_kind()
    {
        // Covers long, float, double and enum; the int case has its own test.
        var answer = JsonMapper.FromJson<Answer>("""{"big":"-5","ratio":"1.5","longitude":"2e3","first":{"luck":"2"}}""");
        Assert.Equal(-5L, answer.big);
        Assert.Equal(1.5f, answer.ratio);
        Assert.Equal(2000.0, answer.longitude);
        Assert.Equal(Luck.Good, answer.first!.luck);
    }

    /// <summary>
    /// Conversion is strict: no rounding (1.5 for an int), no overflow (1e39 is beyond float's
    /// range of about 3.4e38), no number for a bool or a string. Null is fine as a member's value
    /// but not as the whole document, and text after the closing brace is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"numbers": "1,2"}""")]
    [InlineData("""{"numbers": [1, "x"]}""")]
    [InlineData("""{"numbers": [1, null]}""")]
    [InlineData("""{"res": "twelve"}""")]
    [InlineData("""{"res": ""}""")]
    [InlineData("""{"res": 1.5}""")]
    [InlineData("""{"res": 2147483648}""")]
    [InlineData("""{"res": {}}""")]
    [InlineData("""{"res": true}""")]
    [InlineData("""{"ok": 1}""")]
    [InlineData("""{"ok": "true"}""")]
    [InlineData("""{"tk": 5}""")]
    [InlineData("""{"ratio": 1e39}""")]
    [InlineData("""{"longitude": "NaN"}""")]
    [InlineData("""{"first": [1]}""")]
    [InlineData("""{"sticks": {"id": 1}}""")]
    [InlineData("""{"list": [{"id": "x"}]}""")]
    [InlineData("""{"first": {"luck": "Good"}}""")]
    [InlineData("""[{"res": 1}]""")]
    [InlineData("""null""")]
    [InlineData("""{"res": 1""")]
    [InlineData("""{"res": 1} trailing""")]
    [InlineData("")]
    // half a surrogate pair escaped: no text, though System.Text.Json's reader takes it
    [InlineData("""{"tk": "\ud800"}""")]
    [InlineData("""{"tk": "a\udc00b"}""")]
    [InlineData("""{"r\ud800es": 1}""")]
    [InlineData("""{"res": "\ud800"}""")]
    [InlineData("""{"longitude": "1\udc00"}""")]
    [InlineData("""{"first": {"\ud83d": 1}}""")]
    public void Wrong_types_and_malformed_json_fail_the_whole_call(string json)
    {
        Assert.False(JsonMapper.TryFromJson<Answer>(json, out var value));
        Assert.Null(value);
        // ThrowsAny also takes types derived from JsonException, which System.Text.Json's own
        // parser throws for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonMapper.FromJson<Answer>(json));
    }

    [Fact]
    public void A_failed_overwrite_leaves_the_target_untouched()
    {
        var target = new Answer { res = 5, tk = "before" };
        // Members before the bad one convert fine, but nothing may be assigned.
        Assert.False(JsonMapper.TryFromJsonOverwrite("""{"res": 1, "tk": "after", "numbers": ["x"]}""", target));
        // The bad member comes last, so assigning field by field would already have changed res
        // and tk. Throws wants exactly JsonException, not a derived type.
        Assert.Throws<JsonException>(() => JsonMapper.FromJsonOverwrite("""{"res": 1, "tk": "after", "first": 3}""", target));
        Assert.Equal(5, target.res);
        Assert.Equal("before", target.tk);
        Assert.Null(target.numbers);
        Assert.Null(target.first);
    }

    [Fact]
    public void Overwrite_fills_an_existing_object_and_keeps_the_other_fields()
    {
        var target = new Answer { res = 5, tk = "before", big = 8 };
        JsonMapper.FromJsonOverwrite("""{"res": 1, "numbers": [4]}""", target);
        Assert.Equal(1, target.res);
        Assert.Equal("before", target.tk);
        Assert.Equal(8, target.big);
        // The array replaces a null field; the fields the JSON does not name keep what the caller
        // had set.
        Assert.Equal(new[] { 4 }, target.numbers);
    }

    [Fact]
    public void Not_mapped_fields_are_never_filled_nor_written()
    {
        var answer = JsonMapper.FromJson<Answer>("""{"m_State": "from json", "messages": ["injected"], "res": 1}""");
        Assert.Equal("working", answer.m_State);
        Assert.Equal(new[] { "kept" }, answer.messages);

        var target = new Answer();
        // 5 is no list, yet the call must not throw: a field marked NotMapped is skipped before
        // its value is checked against its type.
        JsonMapper.FromJsonOverwrite("""{"m_State": "from json", "messages": 5}""", target);
        Assert.Equal("working", target.m_State);

        var json = JsonMapper.ToJson(answer);
        Assert.DoesNotContain("m_State", json, StringComparison.Ordinal);
        Assert.DoesNotContain("messages", json, StringComparison.Ordinal);
    }

    [Fact]
    public void ToJson_writes_public_fields_by_name_and_reads_back()
    {
        // The values are chosen to strain the round trip: the largest long, a float with no exact
        // binary form, and text with a quote and a backslash that need escaping.
        var answer = new Answer
        {
            res = 1,
            ok = true,
            big = long.MaxValue,
            ratio = 0.1f,
            tk = "引號\"與\\",
            first = new Stick { id = 3, luck = Luck.Good },
            sticks = new[] { new Stick { id = 4, name = "n" } },
            list = new List<Stick> { new() { id = 5 } },
            numbers = new[] { 1, 2 },
            words = new List<string> { "w" },
            optional = 6,
        };

        var json = JsonMapper.ToJson(answer);
        // System.Text.Json reads the text independently, so a mistake shared by the mapper's
        // writer and reader would still show.
        using (var document = JsonDocument.Parse(json))
        {
            var root = document.RootElement;
            Assert.Equal(2, root.GetProperty("first").GetProperty("luck").GetInt32());
            Assert.False(root.TryGetProperty("Res", out _));
            Assert.False(root.TryGetProperty("fixedValue", out _));
        }
        Assert.Contains("引號", json, StringComparison.Ordinal);

        var back = JsonMapper.FromJson<Answer>(json);
        // Answer has no equality of its own, so the two objects are compared through their JSON,
        // which covers the mapped fields only.
        Assert.Equal(JsonMapper.ToJson(back), json);
        Assert.Equal(answer.tk, back.tk);
        Assert.Equal(0.1f, back.ratio);
        Assert.Equal(long.MaxValue, back.big);
        Assert.Equal(5, back.list![0].id);
    }

    [Fact]
    public void ToJson_refuses_a_graph_that_refers_to_itself()
    {
        var tree = new Tree { name = "loop", children = new List<Tree>() };
        // The tree is its own child. Following it without a check would recurse until the stack
        // overflowed, which .NET cannot catch and which would end the whole test process.
        tree.children.Add(tree);
        Assert.Throws<JsonException>(() => JsonMapper.ToJson(tree));
    }
}
