/*
 * Runs small Lua scripts against the jsontool functions and compares what they return with exact
 * JSON or Lua text. The tests go through the inherited Run, whose result holds the script's return
 * values in order, integers as long and nil as null. Most checks see a document through
 * jsontool.tostring, where an empty document shows as an empty string. They cover building and
 * writing, parsing, the depth and size limits, and calls with wrong arguments, which have to leave
 * the documents unchanged and raise no error.
 */
namespace Host.Tests.Lua.Tools;

/// <summary>JSON documents as the scripts build, read and write them.</summary>
public sealed class JsonToolTests : LuaApiLuaTestBase
{
    [Fact]
    public void A_document_is_built_read_and_written_compact_laid_out_and_as_lua()
    {
        // The list goes into d before its third item is added, so that item's presence in the
        // three expected texts rests on the stored reference. Indexes count from zero:
        // getindex(got, 2) is that third item.
        var r = Run("""
            local d = jsontool.newwithempty()
            jsontool.setkeyval(d, "name", "森林 forest")
            jsontool.setkeyval(d, "id", 9)
            local list = jsontool.newwithempty()
            jsontool.addtolist(list, 1.5)
            jsontool.addtolist(list, true)
            jsontool.setkeyval(d, "list", list)
            jsontool.setkeyval(d, "point", { 1, 2 })
            jsontool.addtolist(list, "后来 later")           -- held by reference: the document sees it
            local got = jsontool.getkeyval(d, "list")
            return jsontool.tostring(d), got == list, jsontool.getindex(got, 2), jsontool.getkeyval(d, "id"),
                   jsontool.tofilestring(d, true), jsontool.toluafilestring(d, true), type(d), tostring(d):match("^JsonData")
            """);
        Assert.Equal("""{"name":"森林 forest","id":9,"list":[1.5,true,"后来 later"],"point":[1,2]}""", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("后来 later", r[2]);
        Assert.Equal(9L, r[3]);
        // Only the outer object is spread out, one member to a line behind four spaces; arrays of
        // plain values stay on one line.
        Assert.Equal("{\n    \"name\":\"森林 forest\",\n    \"id\":9,\n    \"list\":[1.5,true,\"后来 later\"],\n    \"point\":[1,2]\n}", r[4]);
        // The Lua form is a chunk that returns the table: keys are written bare, and objects and
        // arrays both become braces.
        Assert.Equal("return\n{\n    name=\"森林 forest\",\n    id=9,\n    list={1.5,true,\"后来 later\"},\n    point={1,2}\n}", r[5]);
        Assert.Equal("userdata", r[6]);
        Assert.Equal("JsonData", r[7]);
    }

    // a text given to newwithstring, what tostring gives back
    [Theory]
    [InlineData("{\"a\":[1,2,{\"b\":null}]}", "{\"a\":[1,2,{\"b\":null}]}")]
    [InlineData("{\"a\":", "")]                    // broken: an empty document, not nil
    [InlineData("not json", "")]
    [InlineData("", "")]
    [InlineData("[1, 2] trailing", "")]
    [InlineData("\"just text\"", "\"just text\"")]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}")]      // a member named twice: its first place, its last value
    [InlineData("[{\"c\":[1],\"c\":{\"d\":0,\"d\":null}}]", "[{\"c\":{\"d\":null}}]")]
    public void Parsing_gives_the_document_or_an_empty_one(string json, string written)
    {
        // The text is stored in a global by a chunk of its own, so the script that parses it is
        // the same for each row.
        Run("s = " + LuaText(json));
        var r = Run("local d = jsontool.newwithstring(s) return d ~= nil, jsontool.tostring(d)");
        // The first value shows that even broken text yields a document, which a caller can go on
        // using without a nil check.
        Assert.Equal([true, written], r);
    }

    /// <summary>
    /// Backslashes have to be doubled before quotes are escaped: in the other order the backslash
    /// put before a quote would be doubled too, and the quote would end the Lua string. Line breaks
    /// are not escaped, so a row has to stay on one line.
    /// </summary>
    private static string LuaText(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    [Fact]
    public void Too_deep_and_invalid_utf8_give_an_empty_document()
    {
        // The nesting limit lies between the two depths: 65 levels give an empty document, while
        // 60 come back whole as 60 + 60 = 120 characters. The escapes are Lua's decimal ones:
        // bytes 255 and 254 occur nowhere in UTF-8, and 192 128 is an overlong form of the zero
        // character. The last call shows that newwithbytes does accept valid text.
        var r = Run("""
            local deep = string.rep("[", 65) .. string.rep("]", 65)
            local fine = string.rep("[", 60) .. string.rep("]", 60)
            return jsontool.tostring(jsontool.newwithstring(deep)), #jsontool.tostring(jsontool.newwithstring(fine)),
                   jsontool.tostring(jsontool.newwithstring('{"a":"\255\254"}')), jsontool.tostring(jsontool.newwithbytes('{"a":"\192\128"}')),
                   jsontool.tostring(jsontool.newwithbytes('{"a":"ok"}'))
            """);
        Assert.Equal(["", 120L, "", "", "{\"a\":\"ok\"}"], r);
    }

    // Documents are held by reference, so one may sit twice in another, and that one twice in the next:
    // forty levels would write a terabyte. Past the limit the text is empty (logged), at once.
    [Fact]
    public void A_document_shared_level_after_level_writes_as_empty_text_not_without_end()
    {
        // The deep list takes about 1.2 million characters when compact, but at 60 levels of four
        // spaces each of its 300,001 leaves needs some 240 more, around 72 million in all. So the
        // limit has to hold for the text as written, not for the number of values. The last result
        // shows that a refused write leaves the document readable.
        var r = Run("""
            local a = jsontool.newwithstring('[1]')
            for i = 1, 40 do local b = jsontool.newwithempty() jsontool.addtolist(b, a) jsontool.addtolist(b, a) a = b end
            -- compact it is short, laid out every leaf of a deep list takes a line of indents
            local deep = jsontool.newwithstring(string.rep("[", 60) .. string.rep("[1],", 300000) .. "[1]" .. string.rep("]", 60))
            return jsontool.tostring(a), #jsontool.tostring(deep) > 0, jsontool.tofilestring(deep, true),
                   jsontool.getindex(jsontool.getindex(a, 1), 0) ~= nil
            """);
        Assert.Equal(["", true, "", true], r);
        // The log line has to name the tool and the limit; the number is taken from the constant,
        // so changing the limit does not break this check.
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("jsontool") && l.Message.Contains(JsonData.MaxTextBytes.ToString()));
    }

    [Fact]
    public void Misuse_does_nothing()
    {
        // The refused calls are mixed with good ones, so the final texts show both that nothing
        // slipped in and that the documents still work. Since obj already holds inner when obj is
        // offered to inner, accepting it would close a loop and writing would not end; inner
        // therefore stays empty. The table under "t" raises an error if its __index is called, so
        // reading it must bypass the metamethod.
        var r = Run("""
            local obj = jsontool.newwithstring('{"a":1}')
            local arr = jsontool.newwithstring('[10,20]')
            jsontool.addtolist(obj, 5)                       -- not an array
            jsontool.setkeyval(arr, "k", 5)                  -- not an object
            jsontool.setindex(arr, 2, 99)                    -- index = count
            jsontool.setindex(arr, -1, 99)
            jsontool.setkeyval(obj, "self", obj)             -- into itself
            local inner = jsontool.newwithempty()
            jsontool.setkeyval(obj, "inner", inner)
            jsontool.setkeyval(inner, "outer", obj)          -- a cycle through another document
            jsontool.setkeyval(obj, "f", print)              -- no JSON form
            jsontool.setkeyval(obj, "nan", 0/0)
            jsontool.setkeyval(obj, "t", setmetatable({}, { __index = function() error("x") end }))
            local loop = {} loop[1] = loop
            jsontool.addtolist(arr, loop)
            jsontool.setkeyval(obj, "other", udragoperate and udragoperate.getscrollcomponent(0, nil))
            jsontool.setkeyval(nil, "a", 1) jsontool.addtolist(nil, 1) jsontool.setindex(nil, 0, 1)
            jsontool.setindex(arr, 1, 21)
            return jsontool.tostring(obj), jsontool.tostring(arr), jsontool.getindex(arr, 2), jsontool.getindex(arr, -1),
                   jsontool.getkeyval(arr, "a"), jsontool.getindex(obj, 0), jsontool.getkeyval(nil, "a"), jsontool.tostring(nil),
                   jsontool.tofilestring(nil, true), jsontool.toluafilestring(jsontool.newwithempty(), false), jsontool.getindex(arr, 0)
            """);
        // an empty document inside another is null; an empty table an empty array
        Assert.Equal(["{\"a\":1,\"inner\":null,\"t\":[]}", "[10,21]", null, null, null, null, null, "", "", "", 10L], r);
    }

    [Fact]
    public void A_host_value_of_another_kind_is_no_document()
    {
        // The script returns sv ~= nil first, because a lookup that found nothing would pass the
        // other three checks just as well. The last value shows that a scroll view cannot be put
        // into a list either: d stays empty.
        var (o, id) = Make("scroll", ui: true);
        o.AddComponent<Engine.UI.Controls.ScrollRect>();
        var r = Run($"""
            local sv = udragoperate.getscrollcomponent({id}, nil)
            jsontool.setkeyval(sv, "a", 1)
            local d = jsontool.newwithempty()
            jsontool.addtolist(d, sv)
            return sv ~= nil, jsontool.tostring(sv), jsontool.getkeyval(sv, "a"), jsontool.tostring(d)
            """);
        Assert.Equal([true, "", null, ""], r);
    }
}
