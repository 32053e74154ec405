/*
 * Keys of the save record's settings map, with fixed numbers.
 */
namespace Sawdust.Game.Settings;

public enum ESettingsType { Null = 0, Sound = 1, Music = 2, Haptics = 3 }
