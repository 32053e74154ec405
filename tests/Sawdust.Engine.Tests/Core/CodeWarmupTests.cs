/*
 * Checks that code warm-up can run in the background beside a live runtime, and that a save record
 * of nested collections can be prepared.
 */
namespace Sawdust.Engine.Tests;

public class CodeWarmupTests
{
    private sealed class Record
    {
        public Dictionary<DayOfWeek, int> counts = new();
        public List<Inner> inner = new();
        public int[] plain = [];
    }

    private sealed class Inner
    {
        public Dictionary<string, List<int>> named = new();
    }

    [Fact]
    public async Task RunsBesideALiveRuntimeWithoutTouchingItOrLeavingFiles()
    {
        int before = Directory.GetDirectories(Path.GetTempPath(), "sawdust-warmup-*").Length;
        int extra = 0;
        // The task outlives the using block, so warm-up may still be running when the test's
        // runtime is disposed.
        Task done;
        using (var t = new TestRuntime())
        {
            done = CodeWarmup.Start([typeof(CodeWarmupTests).Assembly], () => Interlocked.Increment(ref extra));
            t.Step(30);
            // its own runtime lives on its own thread
            Assert.Same(t.rt, Runtime.Current);
        }
        // The time limit turns a hung warm-up into a failure.
        await done.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(1, extra);
        Assert.True(Directory.GetDirectories(Path.GetTempPath(), "sawdust-warmup-*").Length <= before);
    }

    [Fact]
    public void PreparesARecordOfNestedDictionariesAndLists() => Storage.SaveStore.Prepare<Record>();
}
