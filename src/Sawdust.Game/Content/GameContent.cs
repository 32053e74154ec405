using Sawdust.Engine.Audio;
using Sawdust.Game.Effects;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Money;
using Sawdust.Game.Music;
using Sawdust.Game.Props;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Content;

/// <summary>Start-up values of the game's own managers.</summary>
public sealed class GameConfig : Config
{
    public EGameState defaultState = EGameState.Settlement;
    public EGameState debugState = EGameState.DebugDefeat;
    /// <summary>World units around a map's spawn point that must hold no block: more than the idle saw reaches.</summary>
    public float spawnClearance = 4f;
}

/// <summary>Everything read from content/ once at start; scenes built later share it.</summary>
public sealed class GameContent
{
    public ContentLoader loader { get; }
    public GameConfig game { get; }
    public SoundBank sounds { get; }
    public MusicBank music { get; }
    public TasksConfig tasks { get; }
    public TasksFile tasksFile { get; }
    public MoneyFile money { get; }
    public TimerFile timer { get; }
    public FinishFile finish { get; }
    public GoalsConfig goals { get; }
    public ExperienceFile experience { get; }
    public UpgradesFile upgradesFile { get; }
    public UpgradesConfig upgrades { get; }
    public LootboxFile lootbox { get; }
    public PropsContent props { get; }
    public Dictionary<string, Engine.Particles.ParticleSettings[]> particles { get; }
    public AudioMixer mixer { get; }
    public AudioMixerGroup musicGroup { get; }
    public AudioMixerGroup soundGroup { get; }

    public GameContent(string directory)
    {
        loader = new ContentLoader(directory);
        // The files that need no other are read side by side from the start; each is taken (or its fault raised)
        // at its place below, so a fault is still the first one in this order.
        var musicFile = Task.Run(() => MusicBank.Load(loader));
        var taskFiles = Task.Run(() => TasksFile.Load(loader, loader.LoadConfig<BlocksFile>("blocks").Blocks?.Select(b => b.ItemType) ?? []));
        var moneyFile = Task.Run(() => MoneyFile.Load(loader));
        var timerFile = Task.Run(() => TimerFile.Load(loader));
        var finishFile = Task.Run(() => FinishFile.Load(loader));
        var goalsFile = Task.Run(() => GoalsConfig.Load(loader));
        var upgradesRead = Task.Run(() => loader.LoadConfig<UpgradesFile>(UpgradesFile.Name));
        var particlesFile = Task.Run(() => ParticlesFile.Load(loader));
        game = loader.LoadConfig<GameConfig>("game");
        ContentLoader.Check(game.spawnClearance >= 0 && float.IsFinite(game.spawnClearance), "game", "game", "spawnClearance", "a distance of 0 or more");
        sounds = SoundBank.Load(loader);
        // Every sound a data file names is checked now, before any loader asks for one, so the message names the file and entry.
        ContentReferences.Check(loader, sounds, null);
        var lootboxFile = Task.Run(() => LootboxFile.Load(loader, sounds));
        music = Take(musicFile);
        (tasksFile, tasks) = Take(taskFiles);
        money = Take(moneyFile);
        timer = Take(timerFile);
        finish = Take(finishFile);
        goals = Take(goalsFile);
        experience = ExperienceFile.Load(loader, sounds);
        upgradesFile = Take(upgradesRead);
        upgrades = UpgradesFile.Build(upgradesFile, sounds, out _, out _);
        lootbox = Take(lootboxFile);
        particles = Take(particlesFile);
        props = new PropsContent(this);
        mixer = new AudioMixer("Master");
        var master = mixer.AddGroup("Master");
        musicGroup = mixer.AddGroup("Music", master, "Music Volume");
        soundGroup = mixer.AddGroup("Sound", master, "Sound Volume");
    }

    private static T Take<T>(Task<T> read) => read.GetAwaiter().GetResult();

    /// <summary>A pooled sound object playing on the sound group.</summary>
    public Template SoundTemplate() => new("Sound", () =>
    {
        // soundGroup is read when the template builds an object, not when SoundTemplate is called.
        var go = new GameObject("Sound");
        var source = go.AddComponent<AudioSource>();
        source.outputAudioMixerGroup = soundGroup;
        go.AddComponent(new SoundComponent { audioSource = source });
        return go;
    });
}
