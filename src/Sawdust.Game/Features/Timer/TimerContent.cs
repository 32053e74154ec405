/*
 * Holds the settings of the countdown and the time-out offer; Load reads them from the timer
 * config and checks them before TimerScene copies them into the systems.
 */
namespace Sawdust.Game.Timer;

/// <summary>content/config/timer.json: the countdown and the time-out offer.</summary>
public sealed class TimerFile
{
    public sealed class TimerEntry
    {
        public int levelRequired = 1;
        public int warningThreshold = 10;
        public int defaultTime = 300;
        public string startSound = "whoosh";
        public string warningSound = "tab";
    }

    public sealed class TimeoutEntry
    {
        public int time = 30;
        public int price = 100;
        public string bonusSound = "success";
        public string timeoutSound = "deny";
    }

    public TimerEntry timer = new();
    public TimeoutEntry timeout = new();

    public const string Name = "timer";

    public static TimerFile Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<TimerFile>(Name);
        // Both sections are checked before their fields, because the later checks read through
        // them.
        ContentLoader.Check(file.timer != null, Name, "timer", "timer", "the section is missing");
        ContentLoader.Check(file.timeout != null, Name, "timeout", "timeout", "the section is missing");
        ContentLoader.Check(file.timer!.warningThreshold > 0, Name, "timer", "warningThreshold", "must be above 0");
        ContentLoader.Check(file.timer.defaultTime > 0, Name, "timer", "defaultTime", "must be above 0");
        ContentLoader.Check(file.timeout!.time > 0, Name, "timeout", "time", "must be above 0");
        // A price of 0 is allowed and makes the offer free, while the offered time must be
        // positive, since adding 0 seconds would leave the countdown at zero.
        ContentLoader.Check(file.timeout.price >= 0, Name, "timeout", "price", "must be 0 or more");
        return file;
    }
}
