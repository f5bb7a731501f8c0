/*
 * Checks how the platform's JSON becomes entity objects and how they are written back, with every
 * conversion going through ApiJson.Options. The cases pin three rules: child_id keeps the JSON
 * value it was sent, text fields accept scalars of other kinds, and field names are written
 * exactly as declared. The tests share no state, so each builds its own JSON and can run alone.
 */
using System.Text.Json;
using Mivra.Api;
using Mivra.Api.Entity;

namespace Mivra.SDK.Tests.Api;

public class EntityJsonTests
{
    [Theory]
    [InlineData("5", "5", JsonValueKind.Number)]
    [InlineData("\"12\"", "12", JsonValueKind.String)]
    [InlineData("\"\"", "", JsonValueKind.String)]
    [InlineData("[1,2]", "[1,2]", JsonValueKind.Array)]
    [InlineData("{\"a\":1}", "{\"a\":1}", JsonValueKind.Object)]
    [InlineData("true", "true", JsonValueKind.True)]
    public void Child_id_keeps_whatever_json_value_came(string json, string text, JsonValueKind kind)
    {
        // The fragment is inserted without added quotes, so each case brings its own. The fans
        // field after it shows that reading child_id stops at the end of its value: with [1,2] the
        // closing bracket must be consumed before fans can be read.
        var room = JsonSerializer.Deserialize<SearchRoomsEntity>($"{{\"room_id\":3,\"child_id\":{json},\"fans\":\"7\"}}", ApiJson.Options)!;
        Assert.Equal(3, room.room_id);
        Assert.Equal(kind, room.child_id!.Value.ValueKind);
        // ToText drops the quotes of a JSON string but returns other kinds as their JSON text, so
        // "12" in quotes gives 12 and [1,2] stays [1,2].
        Assert.Equal(text, EntityUtils.ToText(room.child_id));
        Assert.Equal("7", room.fans);
    }

    [Theory]
    [InlineData("{\"room_id\":3,\"child_id\":null}")]
    [InlineData("{\"room_id\":3}")]
    public void Child_id_null_or_absent_reads_as_no_value(string json)
    {
        // An explicit null and a missing field must both end as a null child_id, which ToText
        // turns into an empty string.
        var room = JsonSerializer.Deserialize<SearchRoomsEntity>(json, ApiJson.Options)!;
        Assert.Null(room.child_id);
        Assert.Equal("", EntityUtils.ToText(room.child_id));
    }

    [Fact]
    public void Texts_stay_texts_whatever_scalar_the_platform_sent()
    {
        const string json = """
            {"error":0,"data":{"room_id":"77","online":"1234","fans_num":12,"owner_weight":1.50,
             "room_status":null,"cate_name":true,"room_name":"深夜 \u0026 chill","gift":[{"id":1,"pc":"0.5"}]}}
            """;
        // The target type is an interface, which System.Text.Json cannot create by default, so
        // this also checks that a concrete envelope gets chosen.
        var entity = JsonSerializer.Deserialize<IEntity<RoomEntity>>(json, ApiJson.Options)!;
        var room = entity.data!;
        // Conversion works in both directions: the quoted "77" fills a numeric field, while the
        // bare number 12 fills a text field below.
        Assert.Equal(77, room.room_id);
        Assert.Equal(1234, room.online);
        Assert.Equal("12", room.fans_num);
        Assert.Equal("1.50", room.owner_weight); // the literal as written, not a reformatted number
        Assert.Equal("", room.room_status);
        Assert.Equal("true", room.cate_name);
        Assert.Equal("深夜 & chill", room.room_name);
        Assert.Equal("1", room.gift![0].id);
        Assert.Equal(0.5f, room.gift[0].pc);
        Assert.Equal("", room.start_time); // absent text stays empty, never null
    }

    [Fact]
    public void Envelope_and_records_round_trip_under_their_exact_field_names()
    {
        var user = new Entity<UserEntity>
        {
            error = 0,
            Msg = "ok",
            data = new UserEntity { uid = "8", token_exp = 42, avatar = new AvatarEntity { big = "b" }, level = new LevelEntity { next = new LevelDetailEntity { lv = 3 } } },
        };
        var json = JsonSerializer.Serialize(user, ApiJson.Options);
        using (var doc = JsonDocument.Parse(json))
        {
            // GetProperty matches case exactly and throws when the name is missing, so a naming
            // policy that wrote msg for Msg would fail here.
            Assert.Equal("8", doc.RootElement.GetProperty("data").GetProperty("uid").GetString());
            Assert.Equal(3, doc.RootElement.GetProperty("data").GetProperty("level").GetProperty("next").GetProperty("lv").GetInt32());
            Assert.Equal("ok", doc.RootElement.GetProperty("Msg").GetString());
        }
        var back = JsonSerializer.Deserialize<Entity<UserEntity>>(json, ApiJson.Options)!;
        Assert.Equal("b", back.data!.avatar!.big);
        Assert.Equal(42, back.data.token_exp);
    }

    [Fact]
    public void An_object_where_a_text_belongs_is_a_json_error()
    {
        // Only scalars turn into text; an object must raise an error instead of being stored as
        // its raw JSON.
        Assert.Throws<JsonException>(() =>
            JsonSerializer.Deserialize<RoomEntity>("{\"room_name\":{\"x\":1}}", ApiJson.Options));
    }
}
