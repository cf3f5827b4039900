/*
 * Pins down how the JSON helper extensions read fields from parsed values, and what they give when
 * a field is missing, null or of another type. Most tests read one shared document, parsed once
 * into dictionaries, lists and scalars. The lenient readers fall back to a default, the strict
 * number readers throw when there is nothing to read, and the object readers hand the value to a
 * converter.
 */
namespace SlideRush.Tests.Util;

public class JsonHelperTests
{
    /// <summary>
    /// Parsed once for the class and only read by the tests, so their order does not matter. A test
    /// that changed it would affect the others.
    /// </summary>
    private static readonly object? Doc = JsonValues.Parse("""
        {
          "int": 42, "intText": "42", "float4": "4.0", "word": "abc", "thousands": "1,234.5",
          "paren": "(12)", "num": 3, "real": 2.5, "none": null, "yes": "Yes", "upper": "TRUE",
          "zero": "0", "two": "2", "flag": true, "huge": "99999999999",
          "list": [5, 7, 9], "objs": [{ "v": 1 }, { "v": 2 }], "inner": { "v": 8 }
        }
        """);

    /// <summary>
    /// Two fallbacks are kept apart. A missing or null field gives the default, -1, while text that
    /// is present but unreadable ("abc") or too large for 32 bits (99999999999) gives 0.
    /// Parentheses mean a negative number, so "(12)" is -12.
    /// </summary>
    [Theory]
    [InlineData("missing", -1)]
    [InlineData("int", 42)]
    [InlineData("intText", 42)]
    [InlineData("float4", 4)]
    [InlineData("word", 0)]
    [InlineData("paren", -12)]
    [InlineData("huge", 0)]
    [InlineData("none", -1)]
    public void Integers_parse_leniently_and_missing_fields_give_the_default(string field, int expected)
    {
        Assert.Equal(expected, Doc.tryParseJsonInt(field));
    }

    [Theory]
    [InlineData("missing", -1f)]
    [InlineData("thousands", 1234.5f)]
    [InlineData("real", 2.5f)]
    [InlineData("word", 0f)]
    public void Floats_parse_the_invariant_way_whatever_the_locale(string field, float expected)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German formatting swaps the two separators, with a comma for decimals and a dot for
            // thousands. A reader that followed the thread's culture would not get 1234.5 from
            // "1,234.5".
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, Doc.tryParseJsonFloat(field));
            Assert.Equal(0.5f, Doc.tryParseJsonFloat("missing", 0.5f));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion fails.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("yes", true)]
    [InlineData("upper", true)]
    [InlineData("flag", true)]
    [InlineData("zero", false)]
    [InlineData("two", false)]
    [InlineData("none", false)]
    [InlineData("missing", false)]
    public void Booleans_accept_yes_true_y_and_1_in_any_case(string field, bool expected)
    {
        // Both readers must agree on every case. The number text "2" counts as false, so this is
        // not a test for non-zero.
        Assert.Equal(expected, Doc.parseJsonBool(field));
        Assert.Equal(expected, Doc.tryParseJsonBool(field));
    }

    [Fact]
    public void Strings_are_the_text_form_of_any_value_and_empty_when_missing()
    {
        Assert.Equal("3", Doc.parseJsonString("num"));
        Assert.Equal("2.5", Doc.parseJsonString("real"));
        Assert.Equal("abc", Doc.tryParseJsonString("word"));
        Assert.Equal("", Doc.parseJsonString("none"));
        Assert.Equal("", Doc.parseJsonString("missing"));
        // A receiver that is not a map is treated like a missing field and gives empty text, not
        // an exception.
        Assert.Equal("", ((object?)"not an object").parseJsonString("num"));
    }

    [Fact]
    public void Strict_number_reads_fail_only_without_an_object_field_or_value()
    {
        Assert.Equal(42, Doc.parseJsonInt("int"));
        // Strict does not mean strict about the text: an unreadable word still gives 0, as in the
        // lenient reader.
        Assert.Equal(0, Doc.parseJsonInt("word"));
        Assert.Equal(1234.5f, Doc.parseJsonFloat("thousands"));
        // Each failure has its own exception: no such field, no object to read from, and a field
        // holding null. Assert.Throws wants the exact type, so a derived exception such as
        // ArgumentNullException would fail the second line.
        Assert.Throws<KeyNotFoundException>(() => Doc.parseJsonInt("missing"));
        Assert.Throws<ArgumentException>(() => ((object?)null).parseJsonFloat("int"));
        Assert.Throws<FormatException>(() => Doc.parseJsonInt("none"));
    }

    [Fact]
    public void Int_lists_are_copied_only_from_lists_of_32_bit_integers()
    {
        var built = new Dictionary<string, object?> { ["ids"] = new List<int> { 5, 7, 9 } };
        var copy = built.parseJsonIntList("ids");
        Assert.Equal(new[] { 5, 7, 9 }, copy);
        // The result must be a new list, so that a caller can change it without changing the
        // source map.
        Assert.NotSame(built["ids"], copy);
        Assert.Null(Doc.parseJsonIntList("list")); // parsed arrays hold generic values
        Assert.Null(Doc.parseJsonIntList("missing"));
    }

    [Fact]
    public void Objects_and_object_lists_go_through_the_converter()
    {
        // Reads "v" with the default of -1, which is where the -1 for the missing object below
        // comes from.
        int V(object? o) => o.tryParseJsonInt("v");
        Assert.Equal(new[] { 1, 2 }, Doc.parseJsonObjList("objs", V));
        // "inner" is a single object, not a list, so the result is null and not a list of one.
        Assert.Null(Doc.parseJsonObjList("inner", V));
        Assert.Equal(8, Doc.parseJsonObj("inner", V));
        Assert.Equal(-1, Doc.parseJsonObj("missing", V)); // the converter sees none
        Assert.Equal(8, Doc.parseJsonKey("inner").convertJsonObj(V));
        Assert.Null(((object?)42).parseJsonKey("v"));
    }

    [Fact]
    public void Parsed_values_are_plain_maps_lists_and_scalars()
    {
        var dict = Assert.IsType<Dictionary<string, object?>>(Doc);
        // Whole numbers arrive as long, not int, which is why the parsed "list" holds 5L, 7L and
        // 9L and is no list of 32-bit integers.
        Assert.IsType<long>(dict["int"]);
        Assert.IsType<double>(dict["real"]);
        Assert.IsType<bool>(dict["flag"]);
        Assert.Null(dict["none"]);
        Assert.Equal(new object?[] { 5L, 7L, 9L }, Assert.IsType<List<object?>>(dict["list"]));
    }
}
