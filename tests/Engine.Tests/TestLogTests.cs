/*
 * Tests the log check that the other test classes inherit. The verdict function is first given
 * tables of lines, counts and fragments. Then small test bases are created and disposed by hand,
 * since the check reports by throwing from Dispose. This class does not derive from that base
 * itself, because its own deliberate errors would then be judged as well.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>The test base's log check: an error nobody expected fails the test when it ends.</summary>
public class TestLogTests
{
    private static Log.Entry E(string message) => new(LogLevel.Error, message);

    /// <summary>
    /// The count is separate from the lines because another capture can take lines away: no lines
    /// with a count of 2 is a failure. Seven errors list five and sum up the rest as "and 2 more".
    /// One expected fragment covers repeated errors, while an expected fragment that matches
    /// nothing is a problem of its own.
    /// </summary>
    public static TheoryData<Log.Entry[], int, string[], string[], string[]> Cases => new()
    {
        // lines, errors the log counted, expected fragments, allowed fragments, what the verdict says (none: passes)
        { [], 0, [], [], [] },
        { [new(LogLevel.Warning, "w"), new(LogLevel.Info, "i")], 0, [], [], [] },
        { [E("Routines -> routine failed: System.Exception: boom\n   at R()")], 1, [], [],
            ["1 unexpected error(s)", "- Routines -> routine failed: System.Exception: boom"] },
        { [E("save: disk full")], 1, ["disk full"], [], [] },
        { [E("save: disk full"), E("save: disk full")], 2, ["disk full"], [], [] },
        { [], 0, ["disk full"], [], ["expected an error containing \"disk full\", but none was logged"] },
        { [E("save: disk full"), E("other")], 2, ["disk full"], [], ["1 unexpected error(s)", "- other"] },
        { [E("a"), E("b")], 2, ["a", "c"], [], ["1 unexpected error(s)", "- b", "containing \"c\""] },
        { [], 0, [], ["bad json"], [] },
        { [E("x: bad json")], 1, [], ["bad json"], [] },
        { [E("1"), E("2"), E("3"), E("4"), E("5"), E("6"), E("7")], 7, [], [], ["7 unexpected error(s)", "- 5", "and 2 more"] },
        { [], 2, [], [], ["2 error(s) were logged past the test base's capture"] },
        { [E("seen")], 1, ["seen"], [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheVerdictNamesWhatIsWrong(Log.Entry[] lines, int counted, string[] expected, string[] allowed, string[] says)
    {
        var verdict = TestLog.Problems(lines, counted, expected, allowed);
        if (says.Length == 0)
        {
            Assert.Null(verdict);
            return;
        }
        Assert.NotNull(verdict);
        foreach (var part in says) Assert.Contains(part, verdict);
        // These two hold for each failing row: only the first line of a message is quoted, which
        // leaves out the stack trace, and the list stops after five errors.
        Assert.DoesNotContain("at R()", verdict);
        Assert.DoesNotContain("- 6", verdict);
    }

    /// <summary>
    /// Opens the protected methods of the base to the tests here. Creating one starts a world on
    /// this thread, and disposing it ends that world and gives the verdict.
    /// </summary>
    private sealed class Probe : EngineTest
    {
        public void Expect(string fragment) => ExpectError(fragment);
        public void Allow(string fragment) => AllowErrors(fragment);
    }

    /// <summary>
    /// Runs in the world of the probe created last. The routine gets past its yield in the first
    /// frame and throws there.
    /// </summary>
    private static void FailingRoutine()
    {
        IEnumerator R() { yield return null; throw new InvalidOperationException("boom"); }
        Routines.Start(R());
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    [Fact]
    public void AnErrorTheEngineCaughtFailsTheTestUnlessItWasExpected()
    {
        var plain = new Probe();
        FailingRoutine();
        // Dispose ends the world before it throws, so the next probe starts afresh.
        var failure = Assert.Throws<UnexpectedLogErrorException>(plain.Dispose);
        Assert.Contains("Routines -> routine failed: System.InvalidOperationException: boom", failure.Message);

        var expecting = new Probe();
        expecting.Expect("routine failed");
        FailingRoutine();
        expecting.Dispose();

        // Nothing is logged here: an allowed error may stay away, whereas the expected one below
        // may not.
        var allowing = new Probe();
        allowing.Allow("routine failed");
        allowing.Dispose();

        var waiting = new Probe();
        waiting.Expect("routine failed");
        Assert.Contains("none was logged", Assert.Throws<UnexpectedLogErrorException>(waiting.Dispose).Message);
    }

    [Fact]
    public void ACaptureOfTheTestsOwnIsNoWayAroundTheCheck()
    {
        var probe = new Probe();
        // The error lands in this capture and not in the base's lines, but it is still counted,
        // and the difference gives it away.
        var own = Log.Capture();
        Log.Error("hidden");
        Assert.Single(own);
        Assert.Contains("past the test base's capture", Assert.Throws<UnexpectedLogErrorException>(probe.Dispose).Message);
    }

    [Fact]
    public void AnExpectedErrorNeedsAFragment()
    {
        var probe = new Probe();
        // A blank fragment would match nearly any message. The refused one is not registered
        // either, so the Dispose below passes.
        Assert.Throws<ArgumentException>(() => probe.Expect(" "));
        probe.Dispose();
    }
}
