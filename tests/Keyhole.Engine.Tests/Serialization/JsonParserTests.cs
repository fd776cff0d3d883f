/*
 * Checks that JsonParser keeps the text, line and column of each value and can write the document
 * back in compact form.
 */
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Serialization;

public class JsonParserTests
{
    [Fact]
    public void Values_keep_their_text_and_place_after_a_byte_order_mark()
    {
        var doc = JsonParser.Parse("\uFEFF{\n  \"a\": [1.50, -2e3, \"x\\u00e9\\n\", \"plain\"],\n\t\"b\": { \"a\": 1.50, \"c\": [] } }");
        var list = doc["a"]!;
        Assert.Equal(["1.50", "-2e3", "x\u00e9\n", "plain"], list.Items.Select(i => i.Text));
        // Columns count from 1: two spaces, "a", the colon, a space and the bracket fill eight, so
        // 1.50 starts at 9.
        Assert.Equal((2, 9), (list.Items[0].Line, list.Items[0].Column));
        // A member's place is that of its key, not of its value.
        Assert.Equal((3, 2), (doc.Members[1].Line, doc.Members[1].Column)); // the tab takes one column
        Assert.Equal((1, 1), (doc.Line, doc.Column));
        Assert.Equal(JsonKind.Number, doc["b"]!["a"]!.Kind);
        Assert.Empty(doc["b"]!["c"]!.Items);
        // A number is written back exactly as it was read.
        Assert.Equal("""{"a":[1.50,-2e3,"xé\n","plain"],"b":{"a":1.50,"c":[]}}""", doc.ToCompactJson());
    }
}
