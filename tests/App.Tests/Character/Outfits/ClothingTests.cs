/*
 * Exercises outfits from the catalog down to the parts worn on a character, and what is kept in
 * storage between loads. Most scene tests follow one path: StartScene waits for the live activity,
 * LoadAndSetUp yields the character, ChangeSceneAsync dresses it, and the checks read
 * currentClothInstances and the stored keys. Those keys belong to a companion and a slot, so a
 * choice outlives the character object that wore it. The parsing and storage tests at the end call
 * static ClothingManager methods and need no loaded character.
 */
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.Tests.Character.Scene;
using Tavu.Engine.Core;
using Tavu.Engine.World;
using static Tavu.App.Tests.Character.Outfits.OutfitRig;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>The outfit catalog and clothing on the built characters, in the real main scene against the app's
/// own local backend, which serves the built clothing.</summary>
public class ClothingTests
{
    [Fact]
    public void The_catalog_lists_the_companions_outfits_in_order_and_an_unknown_companion_gives_an_empty_list()
    {
        using var rig = new CompanionRig();
        var outfits = rig.App.Await(OutfitCatalog.GetOutfits(MainSceneRig.Lirra), 30);
        Assert.Equal(["none", "lirra_casual", "lirra_winter"], outfits.Select(o => o.id));
        var winter = outfits[2];
        Assert.Equal("Winter walk", winter.name);
        Assert.Equal(["Top", "Bottom", "Cloak", "Head"], winter.parts!.Select(p => p.slot));
        Assert.Equal("lirra_coat_wool", winter.parts![2].addressable_key);
        Assert.EndsWith("/media/companions/lirra/outfits/lirra_winter.png", winter.preview_image_url);
        Assert.EndsWith("/media/companions/lirra/outfits/lirra_winter_background.png", winter.background_image_url);
        Assert.Equal([MainSceneRig.Lirra], winter.supported_tavus!);
        // The outfit that takes clothing off has an empty preview address rather than null.
        Assert.Equal("", outfits[0].preview_image_url);

        Assert.Empty(rig.App.Await(OutfitCatalog.GetOutfits(987654), 30));
    }

    [Theory]
    [InlineData("dovran")]
    [InlineData("torvin")]
    [InlineData("lirra")]
    public void A_part_goes_on_every_slot_of_each_companions_skeleton_and_a_failed_slot_leaves_the_character_shown(string who)
    {
        using var rig = StartScene(IdOf(who));
        var character = rig.LoadAndSetUp();
        var clothing = rig.Game.clothingManager!;
        // The game's clothing manager is the component on the loaded character, so it has to be
        // read again after another character is loaded.
        Assert.Same(character.Get<ClothingManager>(), clothing);
        Assert.True(clothing.jointMap.Count > 20);

        var everything = EverySlot(who);
        var change = clothing.ChangeSceneAsync(character, everything);
        // Checked before the change is awaited: the character must already be hidden by the time
        // the call hands back its task.
        Assert.False(character.ActiveSelf);                       // hidden while the parts load
        rig.App.Await(change, 120);
        Assert.True(character.ActiveSelf);
        foreach (var part in everything.parts!)
        {
            // Enum.Parse is case-sensitive here, which works because EverySlot writes the slot
            // names exactly as the enum does.
            var slot = Enum.Parse<OutfitSlot>(part.slot!);
            AssertWornOn(character, clothing.currentClothInstances[slot], $"{who} {slot}");
            Assert.Equal(part.addressable_key, ClothingManager.GetSlotAssetKeyForCharacter(who, slot));
        }
        Assert.Equal(9, clothing.currentClothInstances.Count);
        Assert.False(DefaultShown(character, ClothingManager.DefaultTopName));
        Assert.False(DefaultShown(character, ClothingManager.DefaultBottomName));
        Assert.Equal("every_slot", clothing.GetSelectedOutfitId());

        // "none" takes the top off and leaves no default top; a part that cannot load leaves its slot empty with
        // the default shown, and the character is shown again.
        var sweater = clothing.currentClothInstances[OutfitSlot.Top]!;
        using (var log = DevLog.Capture())
        {
            rig.App.Await(clothing.ChangeSceneAsync(character, Outfit("broken", "Broken", ("Top", "none"), ("Bottom", "no_such_part"))), 60);
            Assert.Contains(WardrobeService.LoadFailedPrefix + "no_such_part", log.Texts);
        }
        // A frame passes before IsAlive is read, so the check also holds if the old object goes
        // away only at the end of a frame.
        rig.App.Host.RunFrame();
        Assert.True(character.ActiveSelf);
        Assert.False(sweater.IsAlive);
        Assert.Null(clothing.currentClothInstances[OutfitSlot.Top]);
        Assert.Null(clothing.currentClothInstances[OutfitSlot.Bottom]);
        Assert.False(DefaultShown(character, ClothingManager.DefaultTopName));
        Assert.True(DefaultShown(character, ClothingManager.DefaultBottomName));
        // A change touches the slots its outfit names. The broken outfit names Top and Bottom, so
        // the coat from the first change is still worn.
        AssertWornOn(character, clothing.currentClothInstances[OutfitSlot.Cloak], "the coat, untouched");
    }

    [Fact]
    public void An_outfit_without_parts_changes_and_stores_nothing_and_an_unknown_slot_text_dresses_the_top()
    {
        using var rig = StartScene(MainSceneRig.Torvin);
        var character = rig.LoadAndSetUp();
        var clothing = rig.Game.clothingManager!;
        // Starting the scene may already have stored a choice, so the test compares with what it
        // finds rather than with a fixed id.
        var before = clothing.GetSelectedOutfitId();

        rig.App.Await(clothing.ChangeSceneAsync(character, new OutfitItemResponse { id = "empty", name = "Empty", parts = [] }), 30);
        Assert.Equal(before, clothing.GetSelectedOutfitId());

        // Hat is not a slot name, so the part falls to Top, and the outfit still counts as chosen.
        rig.App.Await(clothing.ChangeSceneAsync(character, Outfit("hat_on_top", "Hat", ("Hat", "torvin_top_casual"))), 60);
        AssertWornOn(character, clothing.currentClothInstances[OutfitSlot.Top], "a part of an unknown slot");
        Assert.Equal("hat_on_top", clothing.GetSelectedOutfitId());
    }

    [Fact]
    public void The_choice_is_remembered_per_companion_and_dresses_the_next_load_before_it_is_shown()
    {
        using var rig = StartScene(MainSceneRig.Lirra);
        var lirra = rig.LoadAndSetUp();
        var winter = rig.App.Await(OutfitCatalog.GetOutfits(MainSceneRig.Lirra), 30).Single(o => o.id == "lirra_winter");
        rig.App.Await(rig.Game.clothingManager!.ChangeSceneAsync(lirra, winter), 120);
        Assert.Equal("lirra_winter", rig.Game.clothingManager.GetSelectedOutfitId());

        // Torvin keeps his own choice.
        rig.App.Await(rig.Game.CleanupPreviousCharacter(), 30);
        // Written straight to storage, with no slot keys beside it, so the next load has just this
        // id to go by.
        rig.App.Storage.SetString(ClothingManager.SelectedOutfitIdKey + "torvin", "torvin_casual");
        rig.Choose(MainSceneRig.Torvin);
        rig.LoadAndSetUp();
        Assert.Equal("torvin_casual", rig.Game.clothingManager!.GetSelectedOutfitId());
        // Lirra's coat is stored at this point, so an empty cloak key for Torvin shows that slot
        // keys are not shared between companions.
        Assert.Equal("", ClothingManager.GetSlotAssetKeyForCharacter("torvin", OutfitSlot.Cloak));

        rig.App.Await(rig.Game.CleanupPreviousCharacter(), 30);
        rig.Choose(MainSceneRig.Lirra);
        var again = rig.LoadAndSetUp();
        var clothing = rig.Game.clothingManager!;
        Assert.True(again.ActiveSelf);
        Assert.Equal("lirra_winter", clothing.GetSelectedOutfitId());
        // The test makes no ChangeSceneAsync call after this load: the parts must come from the
        // stored choice, and LoadAndSetUp must return with them already on.
        foreach (var slot in new[] { OutfitSlot.Top, OutfitSlot.Bottom, OutfitSlot.Cloak, OutfitSlot.Head })
            AssertWornOn(again, clothing.currentClothInstances[slot], $"re-dressed {slot}");
        Assert.Equal("lirra_top_sweater", clothing.GetSlotAssetKey(OutfitSlot.Top));
        Assert.Equal(winter.background_image_url, clothing.GetSavedBackgroundImageUrl());
        var background = rig.Engine.FindObject("Background", includeInactive: true)!;
        // The picture arrives some time after the character is shown, and its width is needed for
        // the size check.
        rig.App.RunUntil(() => background.Get<BackgroundPicture>()?.Texture is not null, 30);
        // The picture counts 100 pixels to a unit, so its width in units is scale × pixels / 100.
        // A 2000 pixel picture is 20 units wide at scale 1 and therefore needs a scale of
        // BackgroundSize / 20. The comparison is to three decimals.
        Assert.Equal(ClothingManager.BackgroundSize, background.Transform.LocalScale.X * background.Get<BackgroundPicture>()!.Texture!.Width / 100f, 3);

        // Taking the character apart takes its clothing with it.
        var coat = clothing.currentClothInstances[OutfitSlot.Cloak]!;
        rig.App.Await(rig.Game.CleanupPreviousCharacter(), 30);
        rig.App.Host.RunFrame();
        Assert.Null(rig.Game.clothingManager);
        Assert.False(coat.IsAlive);
        // Cleanup must also release the loaded assets, not just destroy the worn objects; a count
        // above zero means a part is still held.
        Assert.Equal(0, WardrobeService.Of(rig.Engine).CachedAssetCount);
    }

    /// <summary>
    /// The second row holds the traps. Enum.TryParse would accept "2" as a number and would trim "
    /// Head" to a valid name, so a parser that relied on it alone would fail these cases. Both must
    /// give Top, as null, empty and unknown texts do.
    /// </summary>
    public static TheoryData<string?, OutfitSlot> SlotTexts => new()
    {
        { "Top", OutfitSlot.Top }, { "cloak", OutfitSlot.Cloak }, { "SHOES", OutfitSlot.Shoes }, { "wEaPoN", OutfitSlot.Weapon },
        { "Hat", OutfitSlot.Top }, { "2", OutfitSlot.Top }, { "", OutfitSlot.Top }, { null, OutfitSlot.Top }, { " Head", OutfitSlot.Top },
    };

    [Theory]
    [MemberData(nameof(SlotTexts))]
    public void Slot_texts_name_a_slot_in_any_letter_case_and_anything_else_is_the_top(string? text, OutfitSlot slot) =>
        Assert.Equal(slot, ClothingManager.ParseOutfitSlot(text));

    [Fact]
    public void Slot_keys_stored_in_either_letter_case_read_back_and_unnamed_slots_keep_theirs()
    {
        using var rig = new CompanionRig();
        var storage = rig.App.Storage;
        // Written under the received text before slot names were made one form.
        storage.SetString(ClothingManager.SlotAddressableKeyKey + "lirra_shoes", "lirra_shoes_sneakers");
        // One key is all lower case and the other all upper case, while the enum names are Shoes
        // and Gloves. Reading by slot must find both spellings.
        storage.SetString(ClothingManager.SlotAddressableKeyKey + "lirra_GLOVES", "lirra_gloves_wool");

        // The slot texts differ in case from the enum names on purpose. Shoes and Gloves are not
        // in the list, so their older keys must survive the save.
        ClothingManager.SaveSceneSelectionForCharacter("lirra",
            [new() { slot = "top", addressable_key = "lirra_top_casual" }, new() { slot = "BOTTOM", addressable_key = "none" }],
            "lirra_casual", null);

        // The received text "top" is stored under the enum's spelling, Top.
        Assert.Equal("lirra_top_casual", storage.GetString(ClothingManager.SlotAddressableKeyKey + "lirra_Top"));
        Assert.Equal("lirra_top_casual", ClothingManager.GetSlotAssetKeyForCharacter("lirra", OutfitSlot.Top));
        Assert.Equal("none", ClothingManager.GetSlotAssetKeyForCharacter("lirra", OutfitSlot.Bottom));
        Assert.Equal("lirra_shoes_sneakers", ClothingManager.GetSlotAssetKeyForCharacter("lirra", OutfitSlot.Shoes));
        Assert.Equal("lirra_gloves_wool", ClothingManager.GetSlotAssetKeyForCharacter("lirra", OutfitSlot.Gloves));
        // A slot with nothing stored reads as empty, which differs from the stored text "none"
        // that Bottom holds.
        Assert.Equal("", ClothingManager.GetSlotAssetKeyForCharacter("lirra", OutfitSlot.Cloak));
        Assert.Equal("", ClothingManager.GetSlotAssetKeyForCharacter("torvin", OutfitSlot.Top));
        Assert.Equal("lirra_casual", storage.GetString(ClothingManager.SelectedOutfitIdKey + "lirra"));
        // The null background passed to the save reads back as an empty string.
        Assert.Equal("", storage.GetString(ClothingManager.BackgroundImageUrlKey + "lirra"));

        // Without a companion name the key would be the bare prefix, shared by nobody, so the save
        // must write nothing there.
        ClothingManager.SaveSceneSelectionForCharacter("", [new() { slot = "Top", addressable_key = "x" }], "x", "x");
        Assert.Equal("", storage.GetString(ClothingManager.SelectedOutfitIdKey));
    }
}
