/*
 * Holds the built-in category JSON against the platform data and checks the picker pages made from
 * it. The first test parses each table entry and compares it with the children of the same
 * first-level category. The second passes in a hand-made first-level list and reads back the tabs
 * and their items. Both use static data and need no engine.
 */
using System.Text.Json;
using Cate1 = Mivra.App.Views.Page_DataProvider.GetCate1List_ReturnData;
using Mivra.App.Catalogue;
using Mivra.App.Views;

namespace Mivra.App.Tests.Catalogue;

/// <summary>The built-in second-level table and the picker pages built from it.</summary>
public sealed class CategoryPickerTableTests
{
    [Fact]
    public void The_built_in_table_holds_the_eight_first_level_ids_with_the_platforms_names_in_order()
    {
        var data = Mivra.Platform.Data.PlatformData.Create();
        Assert.Equal([1, 15, 9, 2, 8, 11, 13, 18], Page_DataProvider.CacheJson.Keys);
        // Counts stand in the same order as the ids above: id 1 has 64 children, id 15 has 14, and
        // id 8 has just one.
        Assert.Equal([64, 14, 98, 8, 1, 9, 1, 1], Page_DataProvider.CacheJson.Values.Select(j => Parse(j).Count));
        foreach (var level in data.Categories1)
        {
            var table = Parse(Page_DataProvider.CacheJson[level.Id]);
            Assert.Equal(level.Children.Select(c => (c.Id, c.Name, c.ShortName)), table.Select(c => (c.cate2_id, c.cate2_name, c.cate2_short_name)));
        }
        // Read from the raw JSON, because these two flags are not among the fields compared above.
        var yz = JsonDocument.Parse(Page_DataProvider.CacheJson[8]).RootElement.GetProperty("data").GetProperty("cate2_list")[0];
        Assert.Equal((1, 1), (yz.GetProperty("push_nearby").GetInt32(), yz.GetProperty("is_vertical").GetInt32()));
    }

    /// <summary>
    /// Goes through the app's own parser with a check that the list is present, so a table entry
    /// the app could not read fails here.
    /// </summary>
    private static List<Cate2List_RetData.Cate2Item> Parse(string json)
    {
        Assert.True(RoomListRequests.TryParse<Cate2List_RetData>(json, r => r.data?.cate2_list != null, out var record, out _));
        return record.data!.cate2_list!;
    }

    /// <summary>
    /// The record holds only first-level ids and names, so the items on each page must come from
    /// the built-in table, looked up by id.
    /// </summary>
    [Fact]
    public void Only_a_category_with_several_children_leads_with_its_whole_category_item()
    {
        var record = new Cate1
        {
            data = new Cate1.Cate1ListData
            {
                cate1_list = [new() { cate1_id = 1, cate1_name = "网游竞技" }, new() { cate1_id = 8, cate1_name = "颜值" }, new() { cate1_id = 77, cate1_name = "新区" }],
            },
        };
        var pages = Page_DataProvider.PickerPages(record);

        Assert.Equal(["网游竞技", "颜值", "新区"], pages.Select(p => p.TabName));
        var first = pages[0].Items;
        // The 64 children of id 1 plus the whole-category item in front, which carries the
        // first-level id and the Mix type.
        Assert.Equal(65, first.Count);
        Assert.Equal(("网游竞技[类别聚合]", CateIdTypeEnum.Mix, 1, "网游竞技"), (first[0].Label, first[0].IdType, first[0].cateid, first[0].cateName));
        Assert.All(first.Skip(1), i => Assert.Equal(CateIdTypeEnum.Normal, i.IdType));
        Assert.Equal(1, first[1].cateid);
        Assert.Equal(330, first[^1].cateid);

        // With a single child there is no leading item, and the child keeps its own id, 201, not
        // the first-level id 8.
        var single = Assert.Single(pages[1].Items);
        Assert.Equal(("颜值", CateIdTypeEnum.Normal, 201), (single.Label, single.IdType, single.cateid));
        Assert.Empty(pages[2].Items); // not in the table: an empty page
    }
}
