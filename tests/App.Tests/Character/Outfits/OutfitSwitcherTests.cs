/*
 * Drives the outfit switcher sheet with real taps and direct calls while a companion is loaded.
 * Show starts filling the sheet and exposes that work as Populating; once it ends, OutfitCards
 * maps outfit ids to cards, and a tap on one starts a change that IsChangingOutfit reports. The
 * frame around a card marks the outfit shown as worn and is compared with the id in storage. The
 * tests also cover the moments when a tap or an answer must have no effect: during loading, after
 * the character is released, and after a switch of companion.
 */
using Tavu.App.Character;
using Tavu.App.Tests.Character.Scene;
using Tavu.Engine.UI;
using static Tavu.App.Tests.Character.Outfits.OutfitRig;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>The outfit switcher sheet over the main scene during a call's character set-up.</summary>
public class OutfitSwitcherTests
{
    /// <summary>
    /// Taps the middle of the element's bounds on screen: with X 20 and width 100 the tap lands at
    /// 70. Two frames then run so that handlers can react. The element must have stopped moving, or
    /// the point may miss it.
    /// </summary>
    static void Tap(MainSceneRig rig, Element element)
    {
        var r = element.WorldBound;
        rig.App.Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        rig.App.Host.RunFrames(2);
    }

    static bool Framed(Element card) => card.Style.BorderTopWidth == SwitchOutfitUIController.HighlightBorderWidth;

    [Fact]
    public void The_sheet_shows_the_catalog_as_cards_a_tap_dresses_the_character_and_a_tap_after_the_call_ended_does_nothing()
    {
        using var rig = StartScene(MainSceneRig.Lirra);
        var character = rig.LoadAndSetUp();
        // Nothing chosen yet: the outfit that takes clothing off is the one shown as worn.
        rig.App.Storage.SetString(ClothingManager.SelectedOutfitIdKey + "lirra", "");
        var sheet = rig.Game.switchOutfitUIController!;

        sheet.Show();
        Assert.True(rig.Game.disableInteraction);
        // Checked before Populating is awaited, while the catalog is still on its way.
        Assert.True(sheet.IsLoading);
        rig.App.Await(sheet.Populating!, 30);
        Assert.False(sheet.IsLoading);
        Assert.Equal(["none", "lirra_casual", "lirra_winter"], sheet.OutfitCards.Keys);
        Assert.Equal(3, sheet.ItemsContainer!.Children.Count);
        Assert.True(Framed(sheet.OutfitCards["none"]));
        Assert.False(Framed(sheet.OutfitCards["lirra_winter"]));
        var none = sheet.OutfitCards["none"];
        Assert.Equal(SwitchOutfitUIController.NoneMark, none.Q<Label>("outfit-card-none")!.Text);
        Assert.Equal("Winter walk", sheet.OutfitCards["lirra_winter"].Q<Label>("outfit-card-name")!.Text);
        var thumbnail = sheet.OutfitCards["lirra_winter"].Q("outfit-card-thumbnail")!;
        // Cards appear before their pictures. Waiting for this one first gives meaning to the next
        // check, that the card for no outfit has no picture.
        rig.App.RunUntil(() => thumbnail.Style.BackgroundImage is not null, 30);
        Assert.Null(none.Q("outfit-card-thumbnail")!.Style.BackgroundImage);

        rig.App.Host.RunSeconds(0.5);                                  // the sheet has risen
        Tap(rig, sheet.OutfitCards["lirra_winter"]);
        Assert.True(sheet.IsChangingOutfit);
        // The change loads parts over many frames, so the frame, the stored id and the worn coat
        // are checked after it has ended.
        rig.App.RunUntil(() => !sheet.IsChangingOutfit, 120);
        Assert.Null(rig.Game.Root!.Q("outfit-full-screen-spinner"));
        Assert.True(Framed(sheet.OutfitCards["lirra_winter"]));
        Assert.False(Framed(none));
        Assert.Equal("lirra_winter", rig.Game.clothingManager!.GetSelectedOutfitId());
        AssertWornOn(character, rig.Game.clothingManager.currentClothInstances[OutfitSlot.Cloak], "the coat");
        Assert.True(sheet.Sheet!.IsVisible);                           // the sheet stays open

        // The call ends with the sheet still open: a tap finds no character and changes nothing.
        rig.App.Await(rig.Game.HideAndReleaseCharacter(), 30);
        Tap(rig, sheet.OutfitCards["lirra_casual"]);
        // Extra frames would let a wrongly started change show up before the checks.
        rig.App.Host.RunFrames(5);
        Assert.False(sheet.IsChangingOutfit);
        Assert.True(Framed(sheet.OutfitCards["lirra_winter"]));
        Assert.Equal("lirra_winter", rig.App.Storage.GetString(ClothingManager.SelectedOutfitIdKey + "lirra"));

        sheet.Sheet.Dismiss();
        // Interaction comes back some frames after Dismiss, not at once.
        rig.App.RunUntil(() => !rig.Game.disableInteraction);
    }

    [Fact]
    public void A_tap_while_the_catalog_loads_is_ignored_and_a_companion_switched_meanwhile_gets_no_cards()
    {
        using var rig = StartScene(MainSceneRig.Torvin);
        var character = rig.LoadAndSetUp();
        var sheet = rig.Game.switchOutfitUIController!;
        var before = rig.Game.clothingManager!.GetSelectedOutfitId();

        sheet.Show();
        // Called directly because there are no cards to tap yet. A task that is already complete
        // on return shows that the click was turned away without starting any loading.
        var early = sheet.OnOutfitClicked(EverySlot("torvin"));
        Assert.True(early.IsCompleted);
        Assert.False(sheet.IsChangingOutfit);
        rig.App.Await(sheet.Populating!, 30);
        Assert.Equal(3, sheet.OutfitCards.Count);
        // The ignored outfit has the id every_slot, so an unchanged id shows that it was not
        // stored.
        Assert.Equal(before, rig.Game.clothingManager.GetSelectedOutfitId());
        Assert.True(character.ActiveSelf);
        sheet.Sheet!.Dismiss();
        rig.App.RunUntil(() => !rig.Game.disableInteraction);

        sheet.Show();
        // The switch happens after Show has asked for Torvin's catalog and before the answer is
        // used, so the cards would belong to the wrong companion.
        rig.App.Storage.SetLong(Tavu.App.Foundation.LSKey.SelectedCharacterID, MainSceneRig.Lirra);
        rig.App.Await(sheet.Populating!, 30);
        Assert.Empty(sheet.OutfitCards);
        Assert.Empty(sheet.ItemsContainer!.Children);
        // The text for an empty catalog must be missing too: a dropped answer is not the same as a
        // companion without outfits.
        Assert.Null(rig.Game.Root!.Q("outfit-empty-text"));
    }
}
