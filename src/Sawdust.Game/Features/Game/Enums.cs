/*
 * Gathers the game's shared enums, whose explicit numbers keep their values when members are
 * reordered. Each has Null at 0, so a field that was never set reads as Null and not as a real
 * choice.
 */
namespace Sawdust.Game;

public enum EGameState
{
    Null = 0,
    Home = 10,
    Finish = 20,
    Timeout = 30,
    Gameplay = 40,
    Upgrades = 50,
    Goals = 101,
    Worlds = 102,
    Garage = 103,
    Settlement = 104,
    DebugDefeat = 105,
}

/// <summary>
/// Values 700 to 712 run without a gap from Building to Bull, so the next free number in that run
/// is 713.
/// </summary>
public enum EItemType
{
    Null = 0,
    Sand = 100, Stone = 101, Grass = 102,
    Snow = 110, Ice = 111, Glacier = 112,
    Tree = 200,
    Plant = 300,
    Jewel = 400, Ruby = 401, Diamond = 402, Amethyst = 403,
    Vehicle = 500,
    Creature = 600, Villager = 601,
    Building = 700, Chicken = 701, Octopus = 702, Mouse = 703, Penguine = 704, Pepe = 705, Pig = 706, Unicorn = 707,
    Head = 708, Frog = 709, Dino = 710, Creeper = 711, Bull = 712,
    Custom = 800,
}

public enum EMoneyType { Null = 0, Coins = 1 }

public enum EUpgradeType
{
    Null = 0,
    Saw = 100, Duck = 101, Rockets = 102, Mjolnir = 103, Torpedos = 104, Grenades = 105, Autocannon = 106,
    Hauler = 200,
    Damage = 300, MoveSpeed = 301, PickupRange = 302,
    BonusTime = 400,
    MegaSaw = 1000,
}

public enum EUpgradeRarity { Null = 0, Common = 1, Rare = 2, Epic = 3, Legendary = 4 }

public enum EStructureType
{
    Null = 0,
    Landscape = 100, Beach = 101, Ground = 102,
    Building = 200, Bank = 201, Garage = 202, Workshop = 203,
    Decoration = 300, Garden = 301,
}

public enum EGoalType
{
    Null = 0,
    LevelUp = 100, PickupItems = 101,
    DestroyTrees = 200, DestroyJewels = 201, DestroyBlocks = 202, DestroyVehicles = 203,
    CompleteTasks = 300, CompleteLevels = 301,
}

public enum EEquipmentCategory { Null = 0, Vehicle = 1, Weapon = 2 }

public enum ESettingsType { Null = 0, Sound = 1, Music = 2, Haptics = 3 }

/// <summary>
/// The stages count up from 1 while Complete stands at 1000, so a fifth stage fits without
/// renumbering.
/// </summary>
public enum ETutorialStage
{
    Null = 0,
    Stage1_DepositItems = 1,
    Stage2_StartGame = 2,
    Stage3_ClaimGoal = 3,
    Stage4_BuyWeapon = 4,
    Complete = 1000,
}

/// <summary>
/// Default is 10, not 0: an unset value reads as Null.
/// </summary>
public enum EDamageType { Null = 0, Manual = 1, Default = 10 }
