using System.Text.Json.Serialization;
using Sawdust.Game.Cheats;
using Sawdust.Game.Devices;
using Sawdust.Game.Effects;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.Fps;
using Sawdust.Game.Goals;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Menu;
using Sawdust.Game.Money;
using Sawdust.Game.Music;
using Sawdust.Game.Props;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Tooltip;
using Sawdust.Game.Tutorial;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Content;

/// <summary>
/// The reading code of every data file's type, made when the game is compiled: building it by reflection on first use
/// cost most of the start-up's content time. The reading rules stay <see cref="ContentLoader.Json"/>'s; a type read
/// through <see cref="ContentLoader.LoadJson{T}"/> must be listed here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(BlocksFile))]
[JsonSerializable(typeof(CheatsFile))]
[JsonSerializable(typeof(DevicesFile))]
[JsonSerializable(typeof(ExperienceFile))]
[JsonSerializable(typeof(FinishFile))]
[JsonSerializable(typeof(FpsConfig))]
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(GarageFile))]
[JsonSerializable(typeof(GoalsConfig))]
[JsonSerializable(typeof(LootboxFile))]
[JsonSerializable(typeof(MapData))]
[JsonSerializable(typeof(MenuConfig))]
[JsonSerializable(typeof(MoneyFile))]
[JsonSerializable(typeof(MusicFile))]
[JsonSerializable(typeof(ParticlesFile))]
[JsonSerializable(typeof(PropsFile))]
[JsonSerializable(typeof(SettlementFile))]
[JsonSerializable(typeof(Dictionary<string, SoundDef>))]
[JsonSerializable(typeof(TasksFile))]
[JsonSerializable(typeof(TimerFile))]
[JsonSerializable(typeof(TooltipsConfig))]
[JsonSerializable(typeof(TutorialConfig))]
[JsonSerializable(typeof(UpgradesFile))]
[JsonSerializable(typeof(WorldsFile))]
// nested types of one name, told apart
[JsonSerializable(typeof(MoneyFile.Entry), TypeInfoPropertyName = "MoneyEntry")]
[JsonSerializable(typeof(List<MoneyFile.Entry>), TypeInfoPropertyName = "MoneyEntries")]
[JsonSerializable(typeof(TasksFile.Entry), TypeInfoPropertyName = "TasksEntry")]
[JsonSerializable(typeof(List<TasksFile.Entry>), TypeInfoPropertyName = "TasksEntries")]
internal sealed partial class ContentJson : JsonSerializerContext;
