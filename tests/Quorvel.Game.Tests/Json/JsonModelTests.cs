/*
 * Exercises the in-memory JSON token tree: storing and finding members, array access, merging,
 * copying, equality, conversion from .NET values, and the lenient parse helpers. A token carries
 * its own name, which a containing object sets when the token is stored, and the error messages
 * quote that name, so many tests store a token first and read it back. Expected trees are mostly
 * compared through their printed JSON, which checks values, order and nesting in one assertion.
 * The theories take their rows from static members that build fresh tokens, and the helpers List
 * and Named supply tokens that already have a name.
 */
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Json;

public class JsonModelTests
{
    /// <summary>
    /// The same JInt instance goes in under two names, and since the name lives on the token, the
    /// later store wins and it reads "second". An integer key on an object is turned into its
    /// decimal text, so obj[3] and obj["3"] reach one member. A null is stored as a named JNull and
    /// counts as a member, which makes the count four.
    /// </summary>
    [Fact]
    public void Storing_in_an_object_names_the_token()
    {
        var obj = new JObject();
        var value = new JInt(1);

        obj["first"] = value;
        obj.Add("second", value);
        obj[3] = "three";
        obj["nothing"] = null;

        Assert.Same(value, obj["second"]);
        Assert.Equal("second", value.Name);
        Assert.Equal("three", obj["3"].OptString());
        Assert.Equal("3", obj[3].Name);
        Assert.IsType<JNull>(obj["nothing"]);
        Assert.Equal("nothing", obj["nothing"].Name);
        Assert.Equal(4, obj.Count);
    }

    // Small and large objects are stored differently (a name index appears past a few members).
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(40)]
    public void Members_keep_insertion_order_through_replace_remove_and_copy(int size)
    {
        // With size 4 the steps run like this: m0 to m3 go in, m1 is replaced in place, m0 and m3
        // are removed, and m0 returns at the end, leaving m1, m2, m0.
        var obj = new JObject();
        var expected = new List<string>();
        for (int i = 0; i < size; i++)
        {
            obj["m" + i] = i;
            expected.Add("m" + i);
        }

        obj["m1"] = "replaced";
        Assert.True(obj.Remove("m0"));
        Assert.True(obj.Remove("m" + (size - 1)));
        // Removing a name that has already gone reports false instead of throwing.
        Assert.False(obj.Remove("m0"));
        // A removed name that is stored again counts as new, so it goes to the end and does not
        // get its old first place back. Replacing m1 above, in contrast, keeps its position.
        obj["m0"] = "back";
        expected.Remove("m0");
        expected.Remove("m" + (size - 1));
        expected.Add("m0");
        // The copy is taken after the removals and then given a member of its own. The assertions
        // below need "extra" in the copy only, and m0 must still be found by name there, so the
        // copy's lookup has to match its own members.
        JToken copy = obj.Copy();
        copy["extra"] = true;

        Assert.Equal(expected, obj.Select(t => t.Name));
        Assert.Equal(expected.Count, obj.Count);
        Assert.Equal("replaced", obj["m1"].OptString());
        Assert.Equal("back", obj["m0"].OptString());
        Assert.Equal(size - 2, obj["m" + (size - 2)].OptInt(-1));
        Assert.True(obj["m" + (size - 1)].IsNone);
        Assert.Equal(obj.ToString(), JToken.Parse(obj.ToString()).ToString());
        Assert.Equal(expected.Append("extra"), copy.AsObject().Select(t => t.Name));
        Assert.Equal("back", copy["m0"].OptString());
        Assert.True(obj["extra"].IsNone);

        // After a clear, a lookup entry left over from the old members would send m5 to a position
        // that no longer exists. For sizes 9 and 40 the name m5 was in use before, so this store
        // would meet such an entry.
        obj.Clear();
        obj["m5"] = 5;
        Assert.Equal("{\"m5\":5}", obj.ToString());
    }

    [Fact]
    public void Enumerating_an_object_allows_replacing_values_but_not_adding_members()
    {
        var obj = new JObject { { "a", 1 }, { "b", 2 } };

        // Replacing the value of an existing name leaves the set of members as it was, so the loop
        // may go on: 1 becomes 10 and 2 becomes 20.
        foreach (JToken member in obj)
        {
            obj[member.Name] = member.OptInt(0) * 10;
        }

        Assert.Equal("{\"a\":10,\"b\":20}", obj.ToString());
        int added = 0;
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Storing under a new name such as "ax" changes the set of members, and the
            // enumeration must answer with InvalidOperationException, as the standard .NET
            // collections do.
            foreach (JToken member in obj)
            {
                // Bounded, so a missing check fails the assertion instead of looping forever.
                if (++added > 10)
                {
                    break;
                }

                obj[member.Name + "x"] = 0;
            }
        });
    }

    [Fact]
    public void Missing_member_reads_as_named_none_without_changing_the_object()
    {
        var obj = new JObject { { "a", 1 } };

        // Reading an unknown name gives a JNone that remembers the name asked for. That lets Opt
        // calls fall back to their default, and lets a further lookup on it fail with a message
        // naming "x", the link that was missing. The read must not insert anything, hence the
        // count and text checks.
        JToken missing = obj["x"];

        Assert.IsType<JNone>(missing);
        Assert.Equal("x", missing.Name);
        Assert.Equal(7, missing.OptInt(7));
        Assert.Equal(1, obj.Count);
        Assert.Equal("{\"a\":1}", obj.ToString());
        var e = Assert.Throws<JInvalidTypeException>(() => obj["x"]["y"]);
        Assert.Equal("Try to do Get[string]() on None token! (name=\"x\")", e.Message);
    }

    [Fact]
    public void Array_elements_are_reached_by_index_or_decimal_name()
    {
        // Traced step by step: [a,B,c] after the name store, [a,B,null] after the index store,
        // [a,B,null,null] after Add, and Insert then shifts everything up by one. So "a" ends at
        // index 1, where the decimal name "1" finds it.
        var list = new JArray { "a", "b", "c" };

        list["1"] = "B";
        list[2] = null;
        list.Add(null);
        list.Insert(0, null);

        Assert.Equal("[null,\"a\",\"B\",null,null]", list.ToString());
        Assert.Equal("a", list["1"].OptString());
        Assert.False(list.IsReadOnly);
    }

    [Fact]
    public void Array_search_and_removal_use_token_equality()
    {
        // The four elements look alike but have four different classes: JInt, JLong, JString and
        // JDouble. Searching for a JLong therefore skips index 0 and stops at 1, and a JFloat of
        // the same value matches nothing.
        var list = new JArray { 1, 1L, "1", 1.0 };

        Assert.Equal(1, list.IndexOf(new JLong(1)));
        Assert.Equal(3, list.IndexOf(new JDouble(1)));
        bool containsFloat = list.Contains(new JFloat(1));
        bool containsLong = list.Contains(new JLong(1));
        Assert.False(containsFloat);
        Assert.True(containsLong);
        // Removal by value takes out the string at index 2, then index 0 drops the JInt, which
        // leaves the JLong and the JDouble. The double prints as 1.0 inside JSON, so the two stay
        // distinguishable in the text.
        Assert.True(list.Remove(new JString("1")));
        list.RemoveAt(0);

        Assert.Equal("[1,1.0]", list.ToString());
        var copy = new JToken[3];
        // Copying starts at slot 1, so list[1] lands in copy[2], and the array receives the same
        // token instances.
        list.CopyTo(copy, 1);
        Assert.Same(list[1], copy[2]);
    }

    /// <summary>
    /// Returns a two-element array that has been stored in an object, so its name is "list", as the
    /// expected messages require. Each call builds a new one, so a failing case cannot affect
    /// another.
    /// </summary>
    private static JArray List()
    {
        var obj = new JObject { { "list", new JArray { 1, 2 } } };
        return obj["list"].AsArray();
    }

    /// <summary>
    /// Gives a token a name by storing it in a throwaway object and reading it back under that
    /// name.
    /// </summary>
    private static JToken Named(JToken token, string name) => new JObject { { name, token } }[name];

    /// <summary>
    /// Each row holds a label, the failing call, the exact exception type and the full message. For
    /// arrays, a name that is a whole decimal number is treated as an index, so "5" gives a range
    /// error, while "x" and "1.5" give a type error. The valid indexes of the two-element list are
    /// 0 and 1, so 2 already fails. Creating from a list reports the type of the unsupported
    /// element, not of the list.
    /// </summary>
    public static TheoryData<string, Action, Type, string> Failures => new()
    {
        { "none by name", () => _ = new JNone("x")["y"], typeof(JInvalidTypeException), "Try to do Get[string]() on None token! (name=\"x\")" },
        { "number by index", () => _ = Named(new JInt(5), "n")[0], typeof(JInvalidTypeException), "Try to do Get[int]() on Number token! (name=\"n\")" },
        { "string set by name", () => Named(new JString("s"), "t")["k"] = 1, typeof(JInvalidTypeException), "Try to do Set[string]() on String token! (name=\"t\")" },
        { "bool set by index", () => Named(new JBool(true), "b")[0] = 1, typeof(JInvalidTypeException), "Try to do Set[int]() on Bool token! (name=\"b\")" },
        { "null count", () => _ = Named(new JNull(), "z").Count, typeof(JInvalidTypeException), "Try to do Count() on Null token! (name=\"z\")" },
        { "object as array", () => Named(new JObject(), "o").AsArray(), typeof(JInvalidTypeException), "Try to do AsArray() on Object token! (name=\"o\")" },
        { "array as object", () => List().AsObject(), typeof(JInvalidTypeException), "Try to do AsObject() on Array token! (name=\"list\")" },
        { "object as int", () => Named(new JObject(), "o").AsInt(), typeof(JInvalidTypeException), "Try to do AsInt() on Object token! (name=\"o\")" },
        { "unnamed root", () => new JArray().AsObject(), typeof(JInvalidTypeException), "Try to do AsObject() on Array token! (name=\"\")" },
        { "array by word", () => _ = List()["x"], typeof(JInvalidTypeException), "Try to do Get[string]() on Array token! (name=\"list\")" },
        { "array set by fraction", () => List()["1.5"] = 1, typeof(JInvalidTypeException), "Try to do Set[string]() on Array token! (name=\"list\")" },
        { "array past end", () => _ = List()[3], typeof(JIndexOutOfRangeException), "Index 3 out of array range! (count=2,name=\"list\")" },
        { "array at count", () => _ = List()[2], typeof(JIndexOutOfRangeException), "Index 2 out of array range! (count=2,name=\"list\")" },
        { "array set negative", () => List()[-1] = 1, typeof(JIndexOutOfRangeException), "Index -1 out of array range! (count=2,name=\"list\")" },
        { "array by name past end", () => _ = List()["5"], typeof(JIndexOutOfRangeException), "Index 5 out of array range! (count=2,name=\"list\")" },
        { "create object", () => JToken.Create(new object()), typeof(JInvalidTypeException), "Can not cast from Object to JToken!" },
        { "create decimal", () => JToken.Create(1.5m), typeof(JInvalidTypeException), "Can not cast from Decimal to JToken!" },
        { "create list of unsupported", () => JToken.Create(new List<DateTime> { default }), typeof(JInvalidTypeException), "Can not cast from DateTime to JToken!" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unsupported_operations_throw_with_exact_messages(string label, Action action, Type type, string message)
    {
        // Assert.Throws accepts only the exact type, so the next check is what shows that both
        // exception types can be caught as JException.
        var e = Assert.Throws(type, action);
        Assert.IsAssignableFrom<JException>(e);
        // The label is put into the failure text because the action itself does not show which row
        // went wrong.
        Assert.True(message == e.Message, label + ": " + e.Message);
    }

    /// <summary>
    /// Objects merge by name, so x survives while y becomes 5. Arrays merge by index, so [9]
    /// overwrites only the first of three elements. A name new to the target is appended, and the
    /// call returns the target itself, which allows chaining.
    /// </summary>
    [Fact]
    public void Merge_recurses_into_objects_and_arrays_and_replaces_the_rest()
    {
        var target = new JObject
        {
            { "a", new JObject { { "x", 1 }, { "y", 2 } } },
            { "b", new JArray { 1, 2, 3 } },
        };
        var other = new JObject
        {
            { "a", new JObject { { "y", 5 } } },
            { "b", new JArray { 9 } },
            { "c", true },
        };

        Assert.Same(target, target.Merge(other));

        Assert.Equal("{\"a\":{\"x\":1,\"y\":5},\"b\":[9,2,3],\"c\":true}", target.ToString());
    }

    /// <summary>
    /// When the two sides differ in kind, the source wins outright, as with "o", "arr" and "v".
    /// Inside "list" the rule applies per index: the objects combine, [1,2] with [9] gives [9,2], 5
    /// becomes "s", and 7 is appended because the target has no fourth element.
    /// </summary>
    [Fact]
    public void Merge_replaces_mismatched_kinds_and_merges_array_elements()
    {
        var target = JToken.Parse("{\"o\":{\"k\":1},\"arr\":[1],\"v\":1,\"list\":[{\"a\":1},[1,2],5]}").AsObject();
        var other = JToken.Parse("{\"o\":[2],\"arr\":{\"z\":1},\"v\":{\"q\":2},\"list\":[{\"b\":2},[9],\"s\",7]}").AsObject();

        target.Merge(other);

        Assert.Equal("{\"o\":[2],\"arr\":{\"z\":1},\"v\":{\"q\":2},\"list\":[{\"a\":1,\"b\":2},[9,2],\"s\",7]}", target.ToString());
    }

    /// <summary>
    /// Here the container being written is also the one being read, so a merge that appended or
    /// altered members while walking its source would show up as an exception or a changed text.
    /// </summary>
    [Fact]
    public void Merging_a_container_into_itself_changes_nothing()
    {
        var obj = new JObject { { "a", new JObject { { "x", 1 } } }, { "b", new JArray { 1 } } };
        var list = new JArray { 1, new JArray { 2 } };

        obj.Merge(obj);
        list.Merge(list);

        Assert.Equal("{\"a\":{\"x\":1},\"b\":[1]}", obj.ToString());
        Assert.Equal("[1,[2]]", list.ToString());
    }

    [Fact]
    public void Merge_stores_copies_so_later_changes_to_the_source_do_not_leak()
    {
        var target = new JObject { { "keep", new JArray { 0 } } };
        var sourceChild = new JObject { { "x", 1 } };
        var sourceList = new JArray { new JObject { { "y", 1 } } };
        var source = new JObject { { "child", sourceChild }, { "list", sourceList }, { "keep", new JArray { 1, new JObject { { "z", 1 } } } } };

        // Three routes are covered: a whole new object, a whole new array, and an object appended
        // to an existing array. For "keep", index 0 is replaced and index 1 is new. The edits that
        // follow touch every one of these on the source side, and none may appear in the target.
        target.Merge(source);
        sourceChild["x"] = 99;
        sourceList[0]["y"] = 99;
        sourceList.Add(3);
        source["keep"][1]["z"] = 99;

        Assert.Equal("{\"keep\":[1,{\"z\":1}],\"child\":{\"x\":1},\"list\":[{\"y\":1}]}", target.ToString());
        Assert.NotSame(sourceChild, target["child"]);
        Assert.Equal("child", target["child"].Name);
    }

    [Fact]
    public void Copy_is_deep_and_keeps_the_name()
    {
        JObject original = JToken.Parse("{\"p\":{\"list\":[1,{\"q\":\"s\"}],\"f\":1.5}}").AsObject();

        // Copies a child rather than the root, because only a stored token has a name to keep. The
        // edits afterwards reach two levels down, so a copy that shared any nested container would
        // change with the original.
        JToken copy = original["p"].Copy();
        original["p"]["list"][1]["q"] = "changed";
        original["p"]["f"] = 0;

        Assert.Equal("{\"list\":[1,{\"q\":\"s\"}],\"f\":1.5}", copy.ToString());
        Assert.Equal("p", copy.Name);
        Assert.Equal("list", copy["list"].Name);
    }

    /// <summary>
    /// The shared obj and list are locals so that one row can hold the same instance twice, which
    /// is the only way containers compare equal. Two NaN doubles count as equal, unlike with the ==
    /// operator on double. Two JNone tokens are equal whatever their names, but JNone and JNull
    /// differ.
    /// </summary>
    public static TheoryData<JToken, JToken, bool> Pairs()
    {
        var obj = new JObject();
        var list = new JArray();
        return new TheoryData<JToken, JToken, bool>
        {
            { new JInt(1), new JInt(1), true },
            { new JInt(1), new JInt(2), false },
            { new JInt(1), new JLong(1), false },
            { new JLong(1), new JDouble(1.0), false },
            { new JInt(1), new JDouble(1.0), false },
            { new JFloat(1), new JDouble(1.0), false },
            { new JLong(7), new JLong(7), true },
            { new JFloat(0.5f), new JFloat(0.5f), true },
            { new JDouble(0.5), new JDouble(0.5), true },
            { new JDouble(double.NaN), new JDouble(double.NaN), true },
            { new JString("a"), new JString("a"), true },
            { new JString("a"), new JString("A"), false },
            { new JString("1"), new JInt(1), false },
            { new JBool(true), new JBool(true), true },
            { new JBool(true), new JBool(false), false },
            { new JNull(), new JNull(), true },
            { new JNone("a"), new JNone("b"), true },
            { new JNull(), new JNone(), false },
            { new JObject(), new JObject(), false },
            { obj, obj, true },
            { new JArray(), new JArray(), false },
            { list, list, true },
        };
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Equality_is_same_class_and_value_for_values_and_identity_for_containers(JToken a, JToken b, bool equal)
    {
        // Equality is checked in both directions, through both operators and through Equals, so
        // none of them can drift from the others. Equal tokens must also share a hash code, or
        // hash-based collections would lose them.
        Assert.Equal(equal, a == b);
        Assert.Equal(equal, b == a);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals(b));
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        // Null on either side of the operator must give false instead of being dereferenced.
        Assert.False(a == null);
        Assert.False(null == a);
        Assert.False(a.Equals(null));
    }

    /// <summary>
    /// The first column is written as plain .NET values; the implicit conversion to JToken happens
    /// as each row is added, so building the table is itself the operation under test. Empty
    /// nullables and a null string become JNull.
    /// </summary>
    public static TheoryData<JToken, Type, object?> Conversions => new()
    {
        { true, typeof(JBool), true },
        { 5, typeof(JInt), 5 },
        { 5L, typeof(JLong), 5L },
        { 2.5f, typeof(JFloat), 2.5f },
        { 2.5, typeof(JDouble), 2.5 },
        { "s", typeof(JString), "s" },
        { (string?)null, typeof(JNull), null },
        { (bool?)false, typeof(JBool), false },
        { (bool?)null, typeof(JNull), null },
        { (int?)3, typeof(JInt), 3 },
        { (int?)null, typeof(JNull), null },
        { (long?)4L, typeof(JLong), 4L },
        { (long?)null, typeof(JNull), null },
        { (float?)1.5f, typeof(JFloat), 1.5f },
        { (float?)null, typeof(JNull), null },
        { (double?)0.5, typeof(JDouble), 0.5 },
        { (double?)null, typeof(JNull), null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Implicit_conversions_pick_the_matching_token(JToken token, Type type, object? value)
    {
        Assert.IsType(type, token);
        // Rows with a null value are checked for their class only. For the rest, Create on the
        // boxed value must agree with the implicit conversion.
        if (value is not null)
        {
            Assert.Equal(value, ((JValue)token).Value);
            Assert.Equal(token, JToken.Create(value));
        }
    }

    [Fact]
    public void Create_builds_arrays_from_collections_and_keeps_tokens()
    {
        var token = new JInt(1);

        JToken list = JToken.Create(new List<int> { 1, 2, 3 });
        // Boxing turns (int?)4 into a plain int, and the inner int[] becomes a nested array. An
        // existing token is kept by reference, not copied, which the Same check on index 8
        // confirms.
        JToken mixed = JToken.Create(new object?[] { "a", null, true, 2L, 1.5, 2.5f, (int?)4, new[] { 1 }, token });

        Assert.IsType<JArray>(list);
        Assert.All(list.AsArray(), t => Assert.IsType<JInt>(t));
        Assert.Equal("[1,2,3]", list.ToString());
        Assert.Equal("[\"a\",null,true,2,1.5,2.5,4,[1],1]", mixed.ToString());
        Assert.Same(token, mixed[8]);
        Assert.Same(token, JToken.Create(token));
        Assert.IsType<JNull>(JToken.Create(null));
        Assert.Equal("[]", new JArray(null).ToString());
    }

    /// <summary>
    /// The result is an empty object in each case, whether the text is broken, missing, or valid
    /// JSON of another kind such as [1]. "{}xyz" succeeds because reading stops after the first
    /// value. Every call must return a new instance, so that a caller filling one result does not
    /// alter another's.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{}xyz")]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"a\":1")]
    public void Object_OptParse_without_default_never_gives_up(string? json)
    {
        JObject result = JObject.OptParse(json);
        Assert.Empty(result);
        Assert.NotSame(result, JObject.OptParse(json));
    }

    /// <summary>
    /// A given default is returned as the same instance, and an explicit null default comes back as
    /// null, whereas the overload without a default makes an empty object. Trailing text does not
    /// count as a failure here.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData("{\"a\":1} trailing", true)]
    [InlineData("[1]", false)]
    [InlineData("5", false)]
    [InlineData("garbage", false)]
    [InlineData(null, false)]
    public void Object_OptParse_with_default_gives_the_parsed_object_or_the_default(string? json, bool parsed)
    {
        var def = new JObject();

        JObject result = JObject.OptParse(json, def);

        if (parsed)
        {
            Assert.NotSame(def, result);
            Assert.Equal(1, result["a"].OptInt(0));
        }
        else
        {
            Assert.Same(def, result);
            Assert.Null(JObject.OptParse(json, null));
        }
    }

    [Fact]
    public void Token_OptParse_swallows_errors_that_Parse_reports()
    {
        var def = new JString("def");

        Assert.Same(def, JToken.OptParse("{\"a\":", def));
        // The nesting limit turns this into an ordinary parse error, which can be swallowed. A
        // real stack overflow would end the process, since .NET cannot catch it.
        Assert.Same(def, JToken.OptParse(new string('[', 10_000), def));
        Assert.Equal("[1]", JToken.OptParse("[1]", def).ToString());
        Assert.Throws<JParseException>(() => JToken.Parse("{\"a\":"));
    }

    /// <summary>
    /// Values print as bare .NET text, so a string has no quotes or escapes, a bool reads "True"
    /// and the double 2.0 reads "2". Inside a container the same values follow JSON rules: escaped
    /// strings and a lower-case true.
    /// </summary>
    public static TheoryData<JToken, string> Texts => new()
    {
        { new JString("a\"b"), "a\"b" },
        { new JBool(true), "True" },
        { new JInt(-4), "-4" },
        { new JDouble(2.0), "2" },
        { new JNull(), "null" },
        { new JNone("x"), "null" },
        { new JObject { { "s", "a\"b" } }, "{\"s\":\"a\\\"b\"}" },
        { new JArray { 1, true, 1.5f }, "[1,true,1.5]" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ToString_gives_plain_text_for_values_and_json_for_containers(JToken token, string expected)
    {
        Assert.Equal(expected, token.ToString());
    }

    [Fact]
    public void Enumeration_yields_members_with_their_names_and_elements_in_order()
    {
        var obj = new JObject { { "b", 1 }, { "a", 2 } };
        var list = new JArray { "x", "y" };

        // The names are deliberately not in alphabetical order, so sorting the members would fail
        // the test.
        Assert.Equal(new[] { "b:1", "a:2" }, obj.Select(t => t.Name + ":" + t));
        Assert.Equal(new[] { "x", "y" }, list.Select(t => t.ToString()));

        obj.Clear();
        list.Clear();
        Assert.Empty(obj);
        Assert.Empty(list);
    }
}
