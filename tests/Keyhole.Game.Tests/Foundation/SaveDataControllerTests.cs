/*
 * Checks, with real files in the fixture's data folder, when a saved game counts as present, what
 * a reset removes and how an entry looks on disk. SaveFiles.Save takes a key, a value and a file
 * name; the controller then looks at the files and clears those that hold progress. The fixture
 * must exist first, since its world supplies the folder.
 */
using Keyhole.Engine.Storage;
using AppProperty;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class SaveDataControllerTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly SaveDataController _controller;

    public SaveDataControllerTests()
    {
        _controller = _game.Add<SaveDataController>();
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(Define.FILE_NAME_ROOMS)]
    [InlineData(Define.FILE_NAME_ITEMS)]
    [InlineData(Define.FILE_NAME_KEY_EVENTS)]
    [InlineData(Define.FILE_NAME_SYSTEM_EVENTS)]
    [InlineData(Define.FILE_NAME_GIMMICKS)]
    public void Any_one_progress_file_means_there_is_a_game_to_continue(string file)
    {
        // The system and settings files are written first to show that they alone do not make a
        // game to continue.
        SaveFiles.Save(Define.STR_SYSTEM, new SaveSystem(), Define.FILE_NAME_SYSTEM);
        SaveFiles.Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        Assert.False(_controller.IsSaveDataExist());

        // The entry is no valid room or item, which shows that the file only has to be there and
        // its content is not judged.
        SaveFiles.Save("x", "y", file);

        Assert.True(_controller.IsSaveDataExist());
    }

    [Fact]
    public void Reset_removes_the_progress_and_keeps_settings_and_reached_endings()
    {
        SaveFiles.Save(Define.STR_CONFIG, new SaveConfig { configBgmVolume = 2, configSe = false }, Define.FILE_NAME_CONFIG);
        SaveFiles.Save(Define.STR_SYSTEM, new SaveSystem { systemClearedEd2 = true, systemClearedEdAny = true }, Define.FILE_NAME_SYSTEM);
        SaveFiles.Save(SN.SN_SCENE_GAME, "room03", Define.FILE_NAME_ROOMS);
        SaveFiles.Save(Define.STR_ITEMS, new List<SaveItem> { new() { itemId = "key", itemCount = 1 } }, Define.FILE_NAME_ITEMS);
        SaveFiles.Save("ke01", new SaveKeyEvent { keyEventId = "ke01", isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);
        SaveFiles.Save("gimmick01", new SaveGimmick { gimmickId = "gimmick01", inputValueList = [1, 2] }, Define.FILE_NAME_GIMMICKS);
        // A second save of the same file leaves the earlier content behind as its previous
        // version. The gimmick file and the system file are both saved twice, so that the reset
        // has one such copy to remove and one to keep.
        SaveFiles.Save("gimmick01", new SaveGimmick { gimmickId = "gimmick01", inputValueList = [1, 3] }, Define.FILE_NAME_GIMMICKS);
        SaveFiles.Save(Define.STR_SYSTEM, new SaveSystem { systemClearedEd2 = true, systemClearedEdAny = true, systemGameStarted = true }, Define.FILE_NAME_SYSTEM);

        _controller.ResetSaveData();

        Assert.False(_controller.IsSaveDataExist());
        // A progress file's previous version goes with it; the system file keeps its own.
        Assert.Equal([Define.FILE_NAME_SYSTEM + SaveStore.PreviousSuffix],
            Directory.GetFiles(_game.DataFolder, "*" + SaveStore.PreviousSuffix).Select(Path.GetFileName));
        var config = SaveFiles.Load<SaveConfig>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG);
        // configBgm was not set above, so true is its default, while volume 2 and the switched-off
        // effects must survive the reset.
        Assert.Equal((2f, false, true), (config.configBgmVolume, config.configSe, config.configBgm));
        var system = SaveFiles.Load<SaveSystem>(Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        // Only the ending flags are checked; systemGameStarted was saved as true too, but this
        // test does not settle what a reset does with it.
        Assert.True(system.systemClearedEd2 && system.systemClearedEdAny);
    }

    [Fact]
    public void A_key_event_is_saved_under_its_id_as_exactly_one_key_and_loads_back_with_both_fields()
    {
        SaveFiles.Save("ke_drawer", new SaveKeyEvent { keyEventId = "ke_drawer", isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);
        // Saving the same id again must replace the entry.
        SaveFiles.Save("ke_drawer", new SaveKeyEvent { keyEventId = "ke_drawer", isExecuted = true }, Define.FILE_NAME_KEY_EVENTS);

        var text = File.ReadAllText(Path.Combine(_game.DataFolder, Define.FILE_NAME_KEY_EVENTS));
        using var document = System.Text.Json.JsonDocument.Parse(text);
        // EnumerateObject lists repeated names one by one, so a duplicate key would fail here,
        // where reading into a dictionary could hide it.
        var entry = Assert.Single(document.RootElement.EnumerateObject());
        Assert.Equal("ke_drawer", entry.Name);
        // The names are compared in order, so renaming, adding or moving a saved field fails the
        // test.
        Assert.Equal(["keyEventId", "isExecuted"], entry.Value.EnumerateObject().Select(p => p.Name));
        var loaded = SaveFiles.Load<SaveKeyEvent>("ke_drawer", Define.FILE_NAME_KEY_EVENTS);
        Assert.Equal(("ke_drawer", true), (loaded.keyEventId, loaded.isExecuted));
    }
}
