/*
 * Exercises TableKit, whose helpers turn table cells and rows into id/amount pairs, keyed lookups
 * and icon paths, and compares the row classes with their column headers. Nearly every test of a
 * helper opens a LogCapture before the call, so the returned value and the exact error lines are
 * checked together. Tests that need files build a uniquely named folder under the temp path and
 * remove it in a finally block, which keeps runs from meeting each other's files.
 */
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Data;

public sealed class TableKitTests
{
    [Fact]
    public void A_five_entry_goods_list_has_no_contents_and_logs_one_line()
    {
        using var logs = new LogCapture();

        // Five entries leave the last id, 3006, without an amount. The whole list is then refused
        // with null, rather than returning the two complete pairs before it.
        var goods = TableKit.ReadPairs([1001, 100, 3002, 2, 3006], TableKit.GoodsError);

        Assert.Null(goods);
        Assert.Equal(["商品内容参数配置错误，必须成对！"], logs.Errors);
    }

    [Fact]
    public void An_even_list_reads_as_pairs_in_order()
    {
        using var logs = new LogCapture();

        Assert.Equal([(1001, 100), (3002, 2)], TableKit.ReadPairs([1001, 100, 3002, 2], TableKit.GoodsError)!);
        // Zero entries count as an even list, so the result is an empty list and not null, and
        // nothing is logged.
        Assert.Empty(TableKit.ReadPairs([], TableKit.TaskRewardError)!);
        Assert.Empty(logs.Errors);
    }

    /// <summary>
    /// The theory runs once per row. The last row has three entries: unlike ReadPairs, ReadPair
    /// accepts an odd length and ignores what follows the first pair.
    /// </summary>
    public static TheoryData<int[], (int, int)?> SinglePairs => new()
    {
        { [], null },
        { [1001], null },
        { [1001, 50], (1001, 50) },
        { [1001, 50, 7], (1001, 50) },
    };

    [Theory]
    [MemberData(nameof(SinglePairs))]
    public void A_price_needs_two_entries_and_reads_the_first_pair(int[] cost, (int, int)? expected)
    {
        using var logs = new LogCapture();

        var pair = TableKit.ReadPair(cost, TableKit.ItemCostError);

        Assert.Equal(expected, pair);
        // An error is expected exactly when the result is null, so an empty cost list logs just as
        // a single entry does.
        Assert.Equal(expected == null ? ["Item Cost is Error!"] : [], logs.Errors);
    }

    [Fact]
    public void Duplicate_keys_keep_the_first_row_and_name_table_and_key()
    {
        using var logs = new LogCapture();
        ItemData[] rows = [new() { Id = 1001, Name = "Coin" }, new() { Id = 3002, Name = "Hint" }, new() { Id = 1001, Name = "Copy" }];

        var byId = TableKit.ById(rows);

        Assert.Equal([1001, 3002], byId.Keys);
        Assert.Equal("Coin", byId[1001].Name);
        // Single also fails on a second error line, so one duplicate must give one message that
        // carries both the row type and the key.
        var error = Assert.Single(logs.Errors);
        Assert.Contains("ItemData", error);
        Assert.Contains("1001", error);
    }

    [Fact]
    public void Texts_are_keyed_by_their_English_and_rows_without_it_are_left_out()
    {
        using var logs = new LogCapture();
        // The ids differ and only EN repeats, so the collision comes from the key selector. The ZH
        // text then tells which of the two rows was kept.
        LocalizationData[] rows = [new() { Id = 1, EN = "Shop", ZH = "商店" }, new() { Id = 2, EN = "Shop", ZH = "重复" }];

        var byText = TableKit.ToKeyed(rows, r => r.EN);

        Assert.Equal("商店", Assert.Single(byText).Value.ZH);
        Assert.Contains("duplicate key Shop", Assert.Single(logs.Errors));
    }

    [Fact]
    public void A_single_picture_icon_is_Image_folder_and_sprite_joined()
    {
        Assert.Equal("Image/Prop/Hint", TableKit.IconPath(new IconData { AtlasName = "Prop", SpriteName = "Hint" }));
    }

    [Fact]
    public void Icons_resolve_as_single_pictures_or_atlas_sprites_and_an_unknown_id_logs()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Image", "Prop"));
            Directory.CreateDirectory(Path.Combine(root, "Atlas", "Prop"));
            // The same folder and sprite name exist under Image and Atlas, so IsAtlas alone
            // decides which path comes back.
            File.WriteAllText(Path.Combine(root, "Image", "Prop", "Hint.svg"), "<svg/>");
            File.WriteAllText(Path.Combine(root, "Atlas", "Prop", "Hint.svg"), "<svg/>");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it was given.
            using var host = new HeadlessHost(assetsPath: root);
            using var logs = new LogCapture();
            var icons = new Dictionary<int, IconData>
            {
                [1] = new() { Id = 1, AtlasName = "Prop", SpriteName = "Hint", IsAtlas = false },
                [2] = new() { Id = 2, AtlasName = "Prop", SpriteName = "Hint", IsAtlas = true },
            };

            Assert.Equal("Image/Prop/Hint", TableKit.GetIcon(icons, 1));
            Assert.Equal("Atlas/Prop/Hint", TableKit.GetIcon(icons, 2));
            Assert.Empty(logs.Errors);
            // Looked up only after the log was found empty, so the single message must belong to
            // id 77.
            Assert.Null(TableKit.GetIcon(icons, 77));
            Assert.Equal(["Not exist icon: 77"], logs.Errors);
        }
        finally
        {
            // An IOException during cleanup is swallowed so that it can't replace the test's own
            // result; other exceptions still surface.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Each header lists the properties in declaration order. Adding, renaming or moving a property
    /// in a row class needs the same change here.
    /// </summary>
    public static TheoryData<Type, string> Columns => new()
    {
        { typeof(ItemData), "Id,Name,Desc,ItemType,InitAmount,MaxAmount,RestoreTime,CanOverflow,IconId,UnlockLevel,Cost,IsHide,Effect" },
        { typeof(IconData), "Id,AtlasName,SpriteName,IsAtlas" },
        { typeof(LevelData), "Id,Level,Countdown,ModelType,TypeCount,Tutorials" },
        { typeof(ModelData), "Id,Level,Type,Payload" },
        { typeof(GuideData), "Id,Level" },
        { typeof(IAPData), "Id,Name,Desc,Type,CNPrice,USPrice,GPStoreID,APStoreID" },
        { typeof(ShopItemData), "Id,OrderIndex,Name,Desc,Recommend,IconId,Type,Goods,UnlockLevel,RestoreTime,LimitCount,LimitTime,IAPId" },
        { typeof(TaskData), "Id,Name,Desc,Checker,Goal,Param,Type,Rewards,IconIds,IsShow" },
        { typeof(ThemeData), "Id,ItemId,Type" },
        { typeof(BankData), "Id,Limit,IAPId" },
        { typeof(ActivityData), "Id,Name,Desc,IconId,LevelIconId,StartBGId,ModelType,ThemeId,StartTime,EndTime,IAPId" },
        { typeof(ActivityTaskData), "Id,Level,Goal,FreeReward,VIPReward,ActivityId" },
        { typeof(LocalizationData), "Id,EN,ZH,ZHT" },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Every_row_class_has_exactly_its_columns_and_loads(Type rowType, string header)
    {
        Assert.Contains(rowType, TableKit.RowTypes);
        // Pins the number of distinct row types. A new row class has to raise this number and gets
        // its own entry in Columns, otherwise its header goes unchecked.
        Assert.Equal(13, TableKit.RowTypes.Distinct().Count());
        // Reflection does not promise an order for GetProperties, so the properties are sorted by
        // metadata token, which follows their declaration.
        Assert.Equal(header, string.Join(",", rowType.GetProperties().OrderBy(p => p.MetadataToken).Select(p => p.Name)));
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-rowtypes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A table with a header and no rows is enough here: Check has only the columns to
            // complain about, and an empty result means they fit the class.
            File.WriteAllText(Path.Combine(dir, rowType.Name + ".csv"), header + "\n");
            using var loader = new Quorvel.Engine.Data.TableLoader(dir);
            Assert.Empty(loader.Check(rowType));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
