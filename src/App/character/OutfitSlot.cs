// The body slots a clothing part can occupy; the value is the slot's position.
namespace Tavu.App.Character;

public enum OutfitSlot
{
    Head = 0,
    Hair = 1,
    Top = 2,
    Bottom = 3,
    Shoes = 4,
    Gloves = 5,
    Accessory = 6,
    Weapon = 7,
    Cloak = 8,
}
