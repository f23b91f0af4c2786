/*
 * Checks how a Commander turns a typed line into calls on registered callbacks. Commands come in
 * as delegates, as a method looked up by name, or through a scan for ConsoleMethod marks;
 * ExecuteCommand then splits the line, converts the words to the parameter types and runs the
 * entries under that name. The constructor passes printed.Add as the print callback, so user
 * errors end up in a list the tests can read. xunit builds a new test object per case, so
 * registrations and printed lines don't carry over, while the counter in Statics does.
 */
using Core;
using Core.Log;

namespace Framework.Tests.DevConsole;

public class CommanderTests
{
    private readonly List<string> printed = new();
    private readonly Commander commander;

    public CommanderTests() => commander = new Commander(printed.Add);

    /// <summary>
    /// Puts its name in front of each recorded call, so two objects sharing one method can be told
    /// apart, as in "first:3" and "second:3".
    /// </summary>
    private sealed class Target
    {
        public readonly List<string> Calls = new();
        private readonly string name;

        public Target(string name) => this.name = name;

        public void Hit(int n) => Calls.Add($"{name}:{n}");

        /// <summary>
        /// The method is private on purpose: the instance scan has to find marked methods that are
        /// not public.
        /// </summary>
        [ConsoleMethod("mark", "a marked method")]
        private void Marked() => Calls.Add(name + ":marked");
    }

    private static class Statics
    {
        /// <summary>
        /// Static, so it outlives a test object; the test that reads it sets it to 0 first.
        /// </summary>
        public static int Runs;

        [ConsoleMethod("stat", "class-wide")]
        private static void Run(int n) => Runs += n;
    }

    /// <summary>
    /// Both methods carry the same name and note, which the static scan answers with an
    /// ArgumentException.
    /// </summary>
    private static class EqualMarks
    {
        [ConsoleMethod("dup", "same")]
        public static void One() { }

        [ConsoleMethod("dup", "same")]
        public static void Two() { }
    }

    [Fact]
    public void RegistersOnceRunsEveryEntryInOrderAndRemovesByMethod()
    {
        var first = new Target("first");
        var second = new Target("second");
        var order = new List<string>();
        // Kept in a variable so both registrations pass the same delegate. The second adds
        // nothing, which is why "hit 3" records "first:3" once and not twice.
        Action<int> hit1 = first.Hit;
        commander.AddCommand("hit", "hits", hit1);
        commander.AddCommand("hit", "hits", hit1);
        // Another object's method with the same name and parameter type joins the existing
        // command. Infos still has a single item, and its description stays "hits", since the note
        // given first is kept.
        commander.AddCommand<int>("hit", "another note", second.Hit);

        Assert.True(commander.ExecuteCommand("hit 3"));
        Assert.Equal(new[] { "first:3" }, first.Calls);
        Assert.Equal(new[] { "second:3" }, second.Calls);
        var info = Assert.Single(commander.Infos);
        Assert.Equal("hits", info.description);
        Assert.Equal(new[] { typeof(int) }, info.parameterTypes);
        Assert.Equal(new[] { "n" }, info.parameterNames);

        // Removal goes by method: the object registered first goes, whichever callback is given.
        commander.RemoveCommand<int>("hit", second.Hit);
        // A quoted name is read as the same command. Only the second target gets the 4, because
        // the first one's entry has gone.
        Assert.True(commander.ExecuteCommand("\"hit\" 4"));
        Assert.Equal(new[] { "first:3" }, first.Calls);
        Assert.Equal(new[] { "second:3", "second:4" }, second.Calls);
        // This takes the last entry, and the command disappears with it: execution fails and Infos
        // is empty.
        commander.RemoveCommand<int>("hit", second.Hit);
        Assert.False(commander.ExecuteCommand("hit 5"));
        Assert.Equal("can't find console command:hit", printed.Last());
        Assert.Empty(commander.Infos);

        // A new registration after removal makes a new key with its own note.
        commander.AddCommand("hit", "fresh", () => order.Add("x"));
        Assert.Equal("fresh", commander.Infos[0].description);
    }

    /// <summary>
    /// One row per way a line can fail: no words at all, an unknown name, one argument where two
    /// are needed, a word that is no float, and a vector with four components. In "two 1 x" the 1
    /// converts to int, so the message names x and System.Single.
    /// </summary>
    [Theory]
    [InlineData(" , ", "console command input text error: , ")]
    [InlineData("nope 1", "can't find console command:nope")]
    [InlineData("two 1", "two->console command take parameters error,method parameters count is:2,but input parameters count is :1")]
    [InlineData("two 1 x", "two->console method argument:x parse type:System.Single fail")]
    [InlineData("vec (1,2,3,4)", "vec->console method parse argument exception:Invalid Vector3 index ")]
    public void UserErrorsArePrintedLinesAndCallNothing(string line, string message)
    {
        int calls = 0;
        commander.AddCommand<int, float>("two", "", (a, b) => calls++);
        commander.AddCommand<Engine.Vector3>("vec", "", v => calls++);
        Assert.False(commander.ExecuteCommand(line));
        // Compares the whole list, so an extra printed line would fail as well as a wrong one.
        Assert.Equal(new[] { message }, printed);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// With a null callback the failed lookup must still return false and not throw.
    /// </summary>
    [Fact]
    public void WithoutAPrintCallbackErrorsAreDropped()
        => Assert.False(new Commander(null).ExecuteCommand("missing"));

    [Fact]
    public void ScansMarkedMethodsAndRegistersByName()
    {
        var target = new Target("t");
        commander.AddInstanceCommands(target);
        commander.AddStaticCommands(typeof(Statics));
        // Looks the method up by its name, so Hit needs no mark. The unknown name and the null
        // target that follow must register nothing and must not throw.
        commander.AddInstanceCommand("byname", "", "Hit", target);
        commander.AddInstanceCommand("missing", "", "NoSuchMethod", target);
        commander.AddInstanceCommands(null);
        // Infos lists commands in the order they were registered.
        Assert.Equal(new[] { "mark", "stat", "byname" }, commander.Infos.Select(i => i.command));

        Statics.Runs = 0;
        Assert.True(commander.ExecuteCommand("mark"));
        Assert.True(commander.ExecuteCommand("stat 2"));
        Assert.True(commander.ExecuteCommand("byname 9"));
        Assert.Equal(new[] { "t:marked", "t:9" }, target.Calls);
        Assert.Equal(2, Statics.Runs);

        // Removing by scan drops the marked methods. "byname" stays, although it belongs to the
        // same target, because Hit carries no mark.
        commander.RemoveInstanceCommands(target);
        commander.RemoveStaticCommands(typeof(Statics));
        Assert.Equal(new[] { "byname" }, commander.Infos.Select(i => i.command));

        // Two equal marks make the scan fail before anything is registered.
        Assert.ThrowsAny<ArgumentException>(() => commander.AddStaticCommands(typeof(EqualMarks)));
        Assert.DoesNotContain(commander.Infos, i => i.command == "dup");
    }

    [Fact]
    public void AnInstanceMethodWithoutInstanceIsSkippedAndAFailureStopsTheRest()
    {
        // Registers an instance method with no object to call it on. The line still returns true:
        // the command is found and its argument parsed, while the entry itself is passed over.
        commander.AddMethod("inst", "", typeof(Target).GetMethod(nameof(Target.Hit))!, null);
        Assert.True(commander.ExecuteCommand("inst 1"));

        var after = new Target("after");
        commander.AddCommand("boom", "", () => throw new InvalidOperationException("broken"));
        commander.AddCommand("boom", "", () => after.Calls.Add("ran"));
        // Assert.Throws wants the exact type, so a TargetInvocationException wrapped around the
        // callback's exception would fail here. The exception leaves ExecuteCommand, the second
        // entry never runs and nothing is printed.
        var e = Assert.Throws<InvalidOperationException>(() => commander.ExecuteCommand("boom"));
        Assert.Equal("broken", e.Message);
        Assert.Empty(after.Calls);
        Assert.Empty(printed);
    }

    [Fact]
    public void ACommandMayRemoveItselfWhileItRuns()
    {
        int runs = 0;
        // Declared before the lambda is assigned so that the lambda can capture the variable and
        // remove itself through it.
        Action? self = null;
        self = () =>
        {
            runs++;
            commander.RemoveCommand("once", self!);
        };
        commander.AddCommand("once", "", self);
        commander.AddCommand("once", "", () => runs += 10);
        Assert.True(commander.ExecuteCommand("once"));
        // The first run gives 1 + 10 = 11: the second entry still runs although the first removed
        // itself midway. The next run adds just 10, making 21.
        Assert.Equal(11, runs);
        Assert.True(commander.ExecuteCommand("once"));
        Assert.Equal(21, runs);
    }
}
